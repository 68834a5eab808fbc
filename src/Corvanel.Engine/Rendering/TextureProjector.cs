using System.Numerics;

namespace Corvanel.Engine.Rendering;

/// <summary>
/// Paints its material's texture onto the water along its forward axis, like a slide projector with parallel rays:
/// the picture is a rectangle of half height <see cref="OrthographicSize"/> and half width size × aspect, across the
/// object's x (right) and y (up) axes, projected between the near and far distances. The renderer paints it where
/// that box meets the sea plane y = 0; texture u runs along the object's x axis, v along its y axis. Sizes and
/// distances are world units (the object's scale does not count). Only an enabled projector on an active object paints.
/// </summary>
public sealed class TextureProjector : Component
{
    /// <summary>Most corners a footprint can have (a box cut by a plane).</summary>
    public const int MaxFootprintCorners = 6;

    /// <summary>Half the height of the projected picture, in world units.</summary>
    public float OrthographicSize { get; set; } = 1f;
    /// <summary>Width over height of the projected picture.</summary>
    public float AspectRatio { get; set; } = 1f;
    /// <summary>Start of the projection box along the object's forward axis, in world units from the object (negative:
    /// behind it).</summary>
    public float NearClip { get; set; } = -1000f;
    /// <summary>End of the projection box along the object's forward axis, in world units from the object.</summary>
    public float FarClip { get; set; } = 1000f;
    /// <summary>Material whose texture and colour are painted (null paints nothing).</summary>
    public Material? Material { get; set; }

    /// <summary>
    /// Fills the corners of the region where the projection box meets the plane y = <paramref name="planeHeight"/>,
    /// in order around it, with the texture coordinates of each corner; returns how many there are (0 when the box
    /// misses the plane). The spans need room for <see cref="MaxFootprintCorners"/> items (shorter ones get the first
    /// corners only). Corners run clockwise seen from above, so a fan around them faces up; texture coordinates are in
    /// [0, 1] inside the picture. Allocates nothing.
    /// </summary>
    public int ComputeFootprint(Span<Vector3> corners, Span<Vector2> uvs, float planeHeight = 0f)
        => ComputeFootprint(Transform.Position, Transform.Rotation, OrthographicSize, AspectRatio, NearClip, FarClip, corners, uvs, planeHeight);

    /// <summary>The footprint of a projector with the given pose and settings (see the instance method).</summary>
    public static int ComputeFootprint(Vector3 position, Quaternion rotation, float size, float aspect, float near, float far,
        Span<Vector3> corners, Span<Vector2> uvs, float planeHeight = 0f)
    {
        float hx = size * aspect, hy = size;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);

        // the box's eight corners in projector space (x, y, z) and their heights above the plane
        Span<Vector3> local = stackalloc Vector3[8];
        Span<float> h = stackalloc float[8];
        for (int i = 0; i < 8; i++)
        {
            var l = new Vector3((i & 1) != 0 ? hx : -hx, (i & 2) != 0 ? hy : -hy, (i & 4) != 0 ? far : near);
            local[i] = l;
            h[i] = position.Y + right.Y * l.X + up.Y * l.Y + fwd.Y * l.Z - planeHeight;
        }

        // each of the 12 edges that crosses the plane gives one corner of the footprint
        Span<Vector3> found = stackalloc Vector3[12];
        int n = 0;
        for (int a = 0; a < 8; a++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) != 0) continue;
                int b = a | bit;
                float ha = h[a], hb = h[b];
                if ((ha > 0f && hb > 0f) || (ha < 0f && hb < 0f)) continue;
                if (ha == hb) continue; // edge lies in the plane: its ends come from the neighbouring edges
                float t = ha / (ha - hb);
                var p = Vector3.Lerp(local[a], local[b], t);
                if (!Contains(found[..n], p)) found[n++] = p;
            }
        }
        if (n < 3) return 0;

        // order around the centre, in the plane's own axes (x, z of the world)
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += found[i];
        centre /= n;
        Span<float> angle = stackalloc float[n];
        Span<Vector3> world = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var l = found[i];
            world[i] = position + right * l.X + up * l.Y + fwd * l.Z;
            world[i].Y = planeHeight;
        }
        var wc = position + right * centre.X + up * centre.Y + fwd * centre.Z;
        for (int i = 0; i < n; i++) angle[i] = MathF.Atan2(world[i].Z - wc.Z, world[i].X - wc.X);
        // insertion sort, clockwise seen from above (decreasing angle), so the fan faces up
        for (int i = 1; i < n; i++)
        {
            for (int j = i; j > 0 && angle[j] > angle[j - 1]; j--)
            {
                (angle[j], angle[j - 1]) = (angle[j - 1], angle[j]);
                (world[j], world[j - 1]) = (world[j - 1], world[j]);
                (found[j], found[j - 1]) = (found[j - 1], found[j]);
            }
        }
        int count = System.Math.Min(n, System.Math.Min(corners.Length, uvs.Length));
        for (int i = 0; i < count; i++)
        {
            corners[i] = world[i];
            uvs[i] = new Vector2(found[i].X / (2f * hx) + 0.5f, found[i].Y / (2f * hy) + 0.5f);
        }
        return count;

        static bool Contains(ReadOnlySpan<Vector3> list, Vector3 p)
        {
            foreach (var q in list) if (Vector3.DistanceSquared(q, p) < 1e-10f) return true;
            return false;
        }
    }

    /// <summary>Registers the projector with the engine's <see cref="RenderWorld"/>, so the backend paints it.</summary>
    protected internal override void OnEnabled() => Engine.RenderWorld.Projectors.Add(this);
    /// <summary>Leaves the render world.</summary>
    protected internal override void OnDisabled() => Engine.RenderWorld.Projectors.Remove(this);
}
