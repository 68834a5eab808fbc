/*
 * Keeps engine meshes and textures in step with their copies on the graphics card. SceneRenderer
 * asks GpuResources for a mesh or texture while drawing; a table entry is made on first use,
 * stamped with the current frame and synced, which compares version numbers and sends data only
 * when they differ. EndFrame advances the frame counter on which both the last-mesh shortcut and
 * the release of idle entries depend. Load must come before the first draw, because it makes the
 * white texture handed out for a null one. These calls belong on the thread that owns the OpenGL
 * context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Rendering;

/// <summary>
/// The GPU copy of one engine mesh. Re-uploaded only when the mesh's version moves; a mesh that changes again is
/// treated as dynamic: its buffers get spare room and are updated in place (UpdateMeshBuffer) rather than recreated.
/// Triangles are handed to OpenGL with their winding reversed, since the engine's front faces run clockwise.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private RL.Mesh mMesh;
    private bool mUploaded;
    /// <summary>
    /// Sizes the buffers were created with, not the part in use. Release leaves them as they are,
    /// so they count only while mUploaded is true.
    /// </summary>
    private int mVertexCapacity, mIndexCapacity;
    private bool mDynamic;
    private int mVersion = int.MinValue;
    private bool mWarned;

    /// <summary>
    /// SceneRenderer packs only the low 19 bits of an id into its sort key; a collision can split a
    /// batch but not mix meshes, since batching compares the GpuMesh itself.
    /// </summary>
    private static int sNextId;

    /// <summary>Orders draws so renderers of one mesh are neighbours (and can be drawn as instances).</summary>
    public readonly int Id = Interlocked.Increment(ref sNextId);
    public int LastUsedFrame;
    public bool Drawable { get; private set; }
    /// <summary>
    /// Returned by reference because a stored copy would keep pointers that Release frees when the
    /// buffers are recreated.
    /// </summary>
    public ref RL.Mesh Mesh => ref mMesh;

    /// <summary>Number of times buffers were created (tests and the benchmark read it).</summary>
    public int Uploads { get; private set; }
    /// <summary>Number of in-place updates.</summary>
    public int Updates { get; private set; }

    public void Sync(Corvanel.Engine.Rendering.Mesh src)
    {
        if (src.Version == mVersion) return;
        bool changedAgain = mVersion != int.MinValue;
        mVersion = src.Version;
        int n = src.VertexCount, idx = src.IndexCount;
        // Indices are stored as ushort, so 65536 vertices (indices 0 to 65535) is the most a mesh
        // can address.
        Drawable = src.IsDrawable && n <= ushort.MaxValue + 1;
        if (n > ushort.MaxValue + 1 && !mWarned)
        {
            mWarned = true;
            Log.Warning($"Mesh '{src.Name}' has {n} vertices; meshes of more than 65536 vertices are not drawn (split it)");
        }
        // Buffers from an earlier version stay allocated but draw nothing. The version is already
        // recorded, so the mesh is not examined again until it moves.
        if (!Drawable) { mMesh.TriangleCount = 0; return; }
        if (changedAgain || src.Dynamic) mDynamic = true;

        if (!mUploaded || n > mVertexCapacity || idx > mIndexCapacity)
        {
            Release();
            // Dynamic room is half as much again: 100 vertices get 150, 4 get the minimum of 16,
            // 50000 stop at 65536. Indices are rounded down to whole triangles: 63 gives 94, then
            // 93.
            mVertexCapacity = mDynamic ? Math.Min(ushort.MaxValue + 1, Math.Max(n + n / 2, 16)) : n;
            mIndexCapacity = mDynamic ? Math.Max(idx + idx / 2, 48) / 3 * 3 : idx;
            mMesh = new RL.Mesh(mVertexCapacity, mIndexCapacity / 3);
            mMesh.AllocVertices(); mMesh.AllocTexCoords(); mMesh.AllocNormals(); mMesh.AllocColors(); mMesh.AllocIndices();
            // Fill writes only the live part, while the upload below sends the whole capacity, so
            // the spare tail is zeroed first.
            new Span<byte>(mMesh.Vertices, mVertexCapacity * 12).Clear();
            new Span<byte>(mMesh.TexCoords, mVertexCapacity * 8).Clear();
            new Span<byte>(mMesh.Normals, mVertexCapacity * 12).Clear();
            new Span<byte>(mMesh.Colors, mVertexCapacity * 4).Clear();
            new Span<byte>(mMesh.Indices, mIndexCapacity * 2).Clear();
            Fill(src);
            // The mesh still carries its full capacity as counts here, which is what sizes the GPU
            // buffers. TriangleCount is cut to the live triangles only afterwards.
            RL.Raylib.UploadMesh(ref mMesh, mDynamic);
            mUploaded = true;
            Uploads++;
        }
        else
        {
            Fill(src);
            // The second argument is raylib's buffer slot within the mesh. Only the live elements
            // are sent; stale data behind them is not drawn, because TriangleCount stops short of
            // it.
            RL.Raylib.UpdateMeshBuffer(mMesh, 0, new ReadOnlySpan<Vector3>(mMesh.Vertices, n), 0);
            RL.Raylib.UpdateMeshBuffer(mMesh, 1, new ReadOnlySpan<Vector2>(mMesh.TexCoords, n), 0);
            RL.Raylib.UpdateMeshBuffer(mMesh, 2, new ReadOnlySpan<Vector3>(mMesh.Normals, n), 0);
            RL.Raylib.UpdateMeshBuffer(mMesh, 3, new ReadOnlySpan<uint>(mMesh.Colors, n), 0);
            RL.Raylib.UpdateMeshBuffer(mMesh, 6, new ReadOnlySpan<ushort>(mMesh.Indices, idx), 0);
            Updates++;
        }
        mMesh.TriangleCount = idx / 3;
    }

    private void Fill(Corvanel.Engine.Rendering.Mesh src)
    {
        int n = src.VertexCount;
        src.Vertices.CopyTo(new Span<Vector3>(mMesh.Vertices, n));
        var uv = new Span<Vector2>(mMesh.TexCoords, n);
        // Missing channels are written too, since a reused buffer may still hold values from a
        // version that had them.
        if (src.HasUVs) src.UVs.CopyTo(uv); else uv.Clear();
        var nr = new Span<Vector3>(mMesh.Normals, n);
        if (src.HasNormals) src.Normals.CopyTo(nr); else nr.Fill(Vector3.UnitY);
        var col = new Span<uint>(mMesh.Colors, n);
        if (src.HasColors)
        {
            var c = src.Colors;
            for (int i = 0; i < n; i++)
            {
                var p = c[i].To32();
                // Red goes in the lowest byte, so a little-endian machine stores R, G, B, A in
                // that order: (255, 128, 0, 255) becomes 0xFF0080FF.
                col[i] = p.R | (uint)p.G << 8 | (uint)p.B << 16 | (uint)p.A << 24;
            }
        }
        else col.Fill(0xFFFFFFFFu);
        var t = src.Triangles;
        var dst = new Span<ushort>(mMesh.Indices, t.Length);
        // Swapping the last two corners turns 0, 1, 2 into 0, 2, 1.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            dst[i] = (ushort)t[i];
            dst[i + 1] = (ushort)t[i + 2];
            dst[i + 2] = (ushort)t[i + 1];
        }
    }

    private void Release()
    {
        if (!mUploaded) return;
        // Frees the CPU arrays as well as the GPU buffers, so the struct is reset to drop its
        // dangling pointers.
        RL.Raylib.UnloadMesh(mMesh);
        mMesh = default;
        mUploaded = false;
    }

    public void Dispose() => Release();
}

/// <summary>The GPU copy of one engine texture, refreshed when its version moves.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private int mVersion = int.MinValue;
    public RL.Texture2D Texture;
    public int LastUsedFrame;

    public void Sync(Corvanel.Engine.Rendering.Texture2D src)
    {
        // An Id of zero means nothing is loaded, so a failed load is tried again on the next call
        // even if the version is unchanged.
        if (src.Version == mVersion && Texture.Id != 0) return;
        bool fresh = Texture.Id == 0;
        mVersion = src.Version;
        var pixels = src.Pixels;
        if (fresh)
        {
            // Pinned so the garbage collector cannot move the pixels while raylib reads them
            // through the raw pointer.
            fixed (Color32* p = pixels)
            {
                var img = new RL.Image { Data = p, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                Texture = RL.Raylib.LoadTextureFromImage(img);
            }
            bool repeat = src.Wrap == TextureWrap.Repeat;
            // Trilinear filtering blends between mipmap levels, so they must exist before that
            // filter is set.
            if (repeat) RL.Raylib.GenTextureMipmaps(ref Texture);
            RL.Raylib.SetTextureFilter(Texture, src.Filter == TextureFilter.Point ? RL.TextureFilter.Point
                : repeat ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(Texture, repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        }
        else
        {
            // Only pixels are replaced; size, filter and wrap stay as the first load set them.
            RL.Raylib.UpdateTexture(Texture, (ReadOnlySpan<Color32>)pixels);
        }
    }

    public void Dispose()
    {
        if (Texture.Id != 0) RL.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>GPU copies of engine meshes and textures, dropped some frames after they were last drawn.</summary>
internal sealed class GpuResources : IDisposable
{
    private const int KeepFrames = 600;
    private readonly Dictionary<Corvanel.Engine.Rendering.Mesh, GpuMesh> mMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Corvanel.Engine.Rendering.Texture2D, GpuTexture> mTextures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> mStale = [];
    private int mFrame;

    public RL.Texture2D White { get; private set; }

    public unsafe void Load()
    {
        uint white = 0xFFFFFFFF;
        var img = new RL.Image { Data = &white, Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        White = RL.Raylib.LoadTextureFromImage(img);
    }

    public int MeshCount => mMeshes.Count;
    /// <summary>Buffers created for meshes so far (first uploads and regrowths).</summary>
    public int MeshUploads { get; private set; }
    /// <summary>Meshes refreshed in their existing buffers so far.</summary>
    public int MeshUpdates { get; private set; }

    // the mesh asked for last: renderers of one mesh come in runs, so most asks skip the table
    private Corvanel.Engine.Rendering.Mesh? mLastMesh;
    private GpuMesh? mLastGpu;
    private int mLastVersion, mLastFrame = -1;

    public GpuMesh Mesh(Corvanel.Engine.Rendering.Mesh mesh)
    {
        // Comparing the frame makes the first ask of each frame go through Lookup, which renews
        // LastUsedFrame, and keeps an entry freed by EndFrame from being returned.
        if (ReferenceEquals(mesh, mLastMesh) && mesh.Version == mLastVersion && mFrame == mLastFrame) return mLastGpu!;
        var gpu = Lookup(mesh);
        (mLastMesh, mLastGpu, mLastVersion, mLastFrame) = (mesh, gpu, mesh.Version, mFrame);
        return gpu;
    }

    private GpuMesh Lookup(Corvanel.Engine.Rendering.Mesh mesh)
    {
        // One hash lookup both finds and adds. The ref holds only while the table is not changed,
        // so nothing before the return may add or remove meshes.
        ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(mMeshes, mesh, out _);
        g ??= new GpuMesh();
        g.LastUsedFrame = mFrame;
        int uploads = g.Uploads, updates = g.Updates;
        g.Sync(mesh);
        // Adds only what this Sync did, so the totals survive when a GpuMesh is dropped.
        MeshUploads += g.Uploads - uploads;
        MeshUpdates += g.Updates - updates;
        return g;
    }

    public RL.Texture2D Texture(Corvanel.Engine.Rendering.Texture2D? texture)
    {
        if (texture is null) return White;
        ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(mTextures, texture, out _);
        g ??= new GpuTexture();
        g.LastUsedFrame = mFrame;
        g.Sync(texture);
        return g.Texture;
    }

    /// <summary>Ends a frame; every few seconds frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        mFrame++;
        // With a sweep every 120 frames, an idle entry goes 601 to 720 frames after its last use:
        // one last used in frame 0 survives the sweep at 600 and goes at 720. Released objects go
        // at the next sweep.
        if (mFrame % 120 != 0) return;
        foreach (var kv in mMeshes) if (mFrame - kv.Value.LastUsedFrame > KeepFrames || kv.Key.IsReleased) mStale.Add(kv.Key);
        foreach (var kv in mTextures) if (mFrame - kv.Value.LastUsedFrame > KeepFrames || kv.Key.IsReleased) mStale.Add(kv.Key);
        foreach (var k in mStale)
        {
            if (k is Corvanel.Engine.Rendering.Mesh m && mMeshes.Remove(m, out var gm)) gm.Dispose();
            else if (k is Corvanel.Engine.Rendering.Texture2D t && mTextures.Remove(t, out var gt)) gt.Dispose();
        }
        // Also lets go of the engine objects, which the list would otherwise keep alive.
        mStale.Clear();
    }

    public void Dispose()
    {
        foreach (var g in mMeshes.Values) g.Dispose();
        foreach (var g in mTextures.Values) g.Dispose();
        mMeshes.Clear();
        mTextures.Clear();
        (mLastMesh, mLastGpu, mLastFrame) = (null, null, -1);
        if (White.Id != 0) RL.Raylib.UnloadTexture(White);
        White = default;
    }
}
