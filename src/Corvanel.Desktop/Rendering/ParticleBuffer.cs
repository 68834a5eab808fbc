using System.Numerics;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// The GPU buffers of one particle effect's billboards. Texture coordinates and triangles of the quads never change,
/// so they are written once; each frame only corners and colours of the live particles are sent, into the same
/// buffers, which grow only when the effect has more particles than ever before.
/// </summary>
internal sealed unsafe class ParticleBuffer : IDisposable
{
    private RL.Mesh mMesh;
    private int mCapacity; // quads

    public int Quads { get; private set; }

    /// <summary>Room for <paramref name="quads"/> billboards; the corners and colours are then written with <see cref="Corners"/> and <see cref="Colors"/>.</summary>
    public void Begin(int quads)
    {
        quads = Math.Min(quads, (ushort.MaxValue + 1) / 4);
        if (quads > mCapacity) Grow(Math.Min(Math.Max(quads, mCapacity * 2), (ushort.MaxValue + 1) / 4));
        Quads = quads;
    }

    public Span<Vector3> Corners => new(mMesh.Vertices, Quads * 4);
    public Span<uint> Colors => new(mMesh.Colors, Quads * 4);

    /// <summary>Sends the first <paramref name="quads"/> of what <see cref="Begin"/> made room for and sets how many
    /// triangles a draw takes.</summary>
    public void Upload(int quads)
    {
        Quads = Math.Clamp(quads, 0, Quads);
        int n = Quads * 4;
        RL.Raylib.UpdateMeshBuffer(mMesh, 0, new ReadOnlySpan<Vector3>(mMesh.Vertices, n), 0);
        RL.Raylib.UpdateMeshBuffer(mMesh, 3, new ReadOnlySpan<uint>(mMesh.Colors, n), 0);
        mMesh.TriangleCount = Quads * 2;
    }

    public ref RL.Mesh Mesh => ref mMesh;

    private void Grow(int quads)
    {
        Release();
        mCapacity = quads;
        int v = quads * 4;
        mMesh = new RL.Mesh(v, quads * 2);
        mMesh.AllocVertices(); mMesh.AllocTexCoords(); mMesh.AllocNormals(); mMesh.AllocColors(); mMesh.AllocIndices();
        new Span<Vector3>(mMesh.Vertices, v).Clear();
        new Span<Vector3>(mMesh.Normals, v).Fill(Vector3.UnitY);
        new Span<uint>(mMesh.Colors, v).Clear();
        var uv = new Span<Vector2>(mMesh.TexCoords, v);
        var idx = new Span<ushort>(mMesh.Indices, quads * 6);
        for (int q = 0; q < quads; q++)
        {
            int c = q * 4;
            uv[c] = new Vector2(0, 0); uv[c + 1] = new Vector2(1, 0); uv[c + 2] = new Vector2(1, 1); uv[c + 3] = new Vector2(0, 1);
            int t = q * 6;
            idx[t] = (ushort)c; idx[t + 1] = (ushort)(c + 1); idx[t + 2] = (ushort)(c + 2);
            idx[t + 3] = (ushort)c; idx[t + 4] = (ushort)(c + 2); idx[t + 5] = (ushort)(c + 3);
        }
        RL.Raylib.UploadMesh(ref mMesh, true);
    }

    private void Release()
    {
        if (mCapacity == 0) return;
        RL.Raylib.UnloadMesh(mMesh);
        mMesh = default;
        mCapacity = 0;
    }

    public void Dispose() => Release();
}
