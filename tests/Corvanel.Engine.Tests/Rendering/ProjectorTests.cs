using System.Numerics;

namespace Corvanel.Engine.Tests.Rendering;

public class ProjectorTests
{
    private static (Vector3[] Corners, Vector2[] UVs) Footprint(TextureProjector p)
    {
        var c = new Vector3[TextureProjector.MaxFootprintCorners];
        var uv = new Vector2[TextureProjector.MaxFootprintCorners];
        int n = p.ComputeFootprint(c, uv);
        return (c[..n], uv[..n]);
    }

    private static TextureProjector Make(Vector3 position, Vector3 euler, float size, float aspect)
    {
        var o = new SceneObject("Projector");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var p = o.AddComponent<TextureProjector>();
        p.OrthographicSize = size;
        p.AspectRatio = aspect;
        return p;
    }

    private static float Area(Vector3[] poly)
    {
        // signed area in the x–z plane: negative when the corners run clockwise seen from above
        float a = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Length];
            a += p.X * q.Z - q.X * p.Z;
        }
        return a * 0.5f;
    }

    [Fact]
    public void StraightDownProjectorPaintsItsRectangleBelowIt()
    {
        using var host = new HeadlessHost();
        var p = Make(new Vector3(4, 10, -2), new Vector3(90, 0, 0), size: 1.5f, aspect: 2f);
        var (corners, uvs) = Footprint(p);

        Assert.Equal(4, corners.Length);
        Assert.All(corners, c => Assert.Equal(0f, c.Y, 5));
        Assert.Equal(-6f * 3f, Area(corners), 3); // 6 wide (x) by 3 deep (z), clockwise from above
        for (int i = 0; i < corners.Length; i++)
        {
            // u follows the projector's x axis (world +x), v its up axis (world +z when looking down)
            Assert.Equal((corners[i].X - 4f) / 6f + 0.5f, uvs[i].X, 4);
            Assert.Equal((corners[i].Z + 2f) / 3f + 0.5f, uvs[i].Y, 4);
        }
    }

    [Fact]
    public void TiltedArrowStretchesAlongTheWaterBetweenItsPoints()
    {
        using var host = new HeadlessHost();
        // an arrow from (0,0,0) to (0,0,10), placed as the route arrow places it: in the middle, pitch 180 − tilt
        float s = 0.5f, len = 10f;
        float tilt = MathF.Atan(2f * s / len) * Numbers.Rad2Deg;
        var p = Make(new Vector3(0, 0, 5), new Vector3(180 - tilt, 0, 0), s, 1f);
        var (corners, uvs) = Footprint(p);

        Assert.Equal(4, corners.Length);
        float zMin = corners.Min(c => c.Z), zMax = corners.Max(c => c.Z);
        float expectedHalf = MathF.Sqrt(len * len / 4f + s * s); // half of |d| / cos(tilt)
        Assert.Equal(5f - expectedHalf, zMin, 3);
        Assert.Equal(5f + expectedHalf, zMax, 3);
        Assert.Equal(2f * s, corners.Max(c => c.X) - corners.Min(c => c.X), 4);
        // the texture's v = 1 end (the arrow head) lies at the target
        var head = corners[Array.IndexOf(uvs, uvs.MaxBy(u => u.Y))];
        Assert.True(head.Z > 5f);
        Assert.True(Area(corners) < 0, "corners run clockwise seen from above, so the fan faces up");
    }

    [Fact]
    public void BoxThatMissesTheWaterHasNoFootprint()
    {
        using var host = new HeadlessHost();
        var p = Make(new Vector3(0, 5, 0), new Vector3(-90, 0, 0), 1f, 1f); // looking up
        p.NearClip = 0.1f;
        p.FarClip = 100f;
        Assert.Empty(Footprint(p).Corners);

        // the same box reaching down through the water does cut it
        p.NearClip = -10f;
        Assert.Equal(4, Footprint(p).Corners.Length);
    }

    [Fact]
    public void ObliqueCutGivesUpToSixCorners()
    {
        using var host = new HeadlessHost();
        // a cube-like box turned on two axes, centred on the water
        var p = Make(Vector3.Zero, new Vector3(35.26f, 45, 0), 1f, 1f);
        p.NearClip = -1f; p.FarClip = 1f;
        var (corners, _) = Footprint(p);
        Assert.InRange(corners.Length, 4, 6);
        Assert.True(Area(corners) < 0);
    }
}
