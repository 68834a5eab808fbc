using System.Numerics;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The ship-specific parts a <see cref="MeshBuilder"/> can add: a hull and a bellied sail.</summary>
public static class ShipMeshes
{
    /// <summary>
    /// A ship's hull along +z (bow forward), <paramref name="length"/> long and <paramref name="beam"/> wide, its deck at
    /// height <paramref name="freeboard"/> and its keel <paramref name="draft"/> below the water line y = 0.
    /// </summary>
    public static void Hull(this MeshBuilder b, float length, float beam, float freeboard, float draft, int stations = 10)
    {
        stations = System.Math.Max(3, stations);
        // section profile from the port deck edge over the keel to the starboard deck edge (x, y), at full beam
        ReadOnlySpan<Vector2> profile = [new(-0.5f, 1f), new(-0.52f, 0.35f), new(-0.42f, -0.45f), new(0f, -1f), new(0.42f, -0.45f), new(0.52f, 0.35f), new(0.5f, 1f)];
        int pc = profile.Length;
        // the shell's points before placement, station by station
        var local = new Vector3[(stations + 1) * pc];
        int first = b.VertexCount;
        for (int s = 0; s <= stations; s++)
        {
            float f = (float)s / stations;            // 0 stern, 1 bow
            float z = (f - 0.5f) * length;
            float width = f < 0.75f ? 1f - 0.25f * MathF.Pow(1f - f / 0.75f, 2f) : MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((f - 0.75f) / 0.25f, 2f)));
            width = MathF.Max(width, 0.02f);
            float sheer = 1f + 0.35f * MathF.Pow(MathF.Abs(f - 0.45f) * 2f, 2f); // deck rises to bow and stern
            float keel = f > 0.85f ? 1f - (f - 0.85f) / 0.15f * 0.6f : 1f;
            for (int p = 0; p < pc; p++)
            {
                var q = profile[p];
                float y = q.Y >= 0 ? q.Y * freeboard * sheer : q.Y * draft * keel;
                var pos = new Vector3(q.X * beam * width, y, z);
                local[s * pc + p] = pos;
                b.AddVertex(pos, Vector3.Normalize(new Vector3(q.X, q.Y * 0.5f, 0)), new Vector2((float)p / (pc - 1), f));
            }
        }
        for (int s = 0; s < stations; s++)
            for (int p = 0; p < pc - 1; p++)
            {
                int a = s * pc + p, d = a + pc + 1;
                var mid = (local[a] + local[d]) * 0.5f;
                var outward = new Vector3(mid.X, mid.Y - freeboard * 0.2f, 0);
                int va = first + a;
                b.AddTriangle(va, va + 1, va + pc + 1, outward);
                b.AddTriangle(va, va + pc + 1, va + pc, outward);
            }
        // deck: fan between the port and starboard deck edges
        var saved = b.Color;
        b.Color = new Color(saved.R * 1.35f, saved.G * 1.3f, saved.B * 1.2f, saved.A);
        int deckFirst = b.VertexCount;
        for (int s = 0; s <= stations; s++)
        {
            var l = local[s * pc]; var r = local[s * pc + pc - 1];
            float dy = -freeboard * 0.12f;
            b.AddVertex(l + new Vector3(0, dy, 0), Vector3.UnitY, new Vector2(0, (float)s / stations));
            b.AddVertex(r + new Vector3(0, dy, 0), Vector3.UnitY, new Vector2(1, (float)s / stations));
        }
        for (int s = 0; s < stations; s++)
        {
            int a = deckFirst + s * 2;
            b.AddTriangle(a, a + 1, a + 3, Vector3.UnitY);
            b.AddTriangle(a, a + 3, a + 2, Vector3.UnitY);
        }
        b.Color = saved;
        // transom at the stern
        int tc = b.AddVertex(new Vector3(0, freeboard * 0.3f, -length * 0.5f), -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int p = 0; p < pc - 1; p++)
        {
            int va = b.AddVertex(local[p], -Vector3.UnitZ, new Vector2(0, 0));
            int vb = b.AddVertex(local[p + 1], -Vector3.UnitZ, new Vector2(1, 0));
            b.AddTriangle(tc, va, vb, -Vector3.UnitZ);
        }
        int top1 = b.AddVertex(local[0], -Vector3.UnitZ, default);
        int top2 = b.AddVertex(local[pc - 1], -Vector3.UnitZ, default);
        b.AddTriangle(tc, top1, top2, -Vector3.UnitZ);
    }

    /// <summary>A sail: a grid in the x–y plane, <paramref name="width"/> × <paramref name="height"/> above <paramref name="bottomCenter"/>, bellied towards +z.</summary>
    public static void Sail(this MeshBuilder b, Vector3 bottomCenter, float width, float height, float belly, int columns = 6, int rows = 6, float topTaper = 0.85f)
    {
        int first = b.VertexCount;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
            {
                float u = (float)i / columns, v = (float)j / rows;
                float w = width * (1f + (topTaper - 1f) * v);
                float bulge = belly * MathF.Sin(u * MathF.PI) * (0.4f + 0.6f * MathF.Sin(v * MathF.PI));
                var n = Vector3.Normalize(new Vector3(-MathF.Cos(u * MathF.PI) * 0.6f, 0, 1f));
                b.AddVertex(bottomCenter + new Vector3((u - 0.5f) * w, v * height, bulge), n, new Vector2(u, v));
            }
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int a = first + j * (columns + 1) + i, bb = a + 1, c = a + columns + 1, d = c + 1;
                b.AddTriangle(a, bb, d, Vector3.UnitZ);
                b.AddTriangle(a, d, c, Vector3.UnitZ);
            }
    }
}
