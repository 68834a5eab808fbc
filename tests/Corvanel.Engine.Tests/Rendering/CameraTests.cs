/*
 * Checks the camera's mapping between world, screen and viewport, its rays, its visibility test
 * and its OpenGL matrices. The tests place a camera at a known pose, project a point and compare
 * the result with plain geometry or with the reverse mapping. The matrix tests use the viewport
 * mapping as their reference, so an error in WorldToViewportPoint can show up in both classes. A
 * HeadlessHost must be open first, as it supplies the screen size and the pointer ray source.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Gives the camera the main tag unless another is passed, so a test with several cameras has
    /// to choose the tags on purpose.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        // camera position, camera euler angles (pitch, yaw, roll), world point in view
        { Vector3.Zero, Vector3.Zero, new Vector3(1.5f, -0.7f, 9f) },
        { new Vector3(10, 30, -40), new Vector3(45, 0, 0), new Vector3(12, 0, -12) },
        { new Vector3(-5, 8, 3), new Vector3(20, 135, 0), new Vector3(2, 4, -4.5f) },
        { new Vector3(0, 2, 0), new Vector3(-10, 270, 15), new Vector3(-30, 6, 4) },
    };

    /// <summary>
    /// Sends a world point to the screen and back in two ways, by ray and by depth. The poses
    /// include pitch, yaw beyond 180 degrees and roll, so a wrong rotation order or sign shows up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointRayPassesThroughTheWorldPoint(Vector3 camPos, Vector3 euler, Vector3 point)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(camPos, euler);
        var sp = cam.WorldToScreenPoint(point);
        // The rest of the test needs a point inside the picture and in front of the camera, so
        // that is checked first.
        Assert.InRange(sp.X, 0f, cam.PixelWidth);
        Assert.InRange(sp.Y, 0f, cam.PixelHeight);
        Assert.True(sp.Z > 0f);

        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        var toPoint = point - ray.Origin;
        // Projects the point on the ray, which needs a direction of unit length. GetPoint then
        // gives the nearest point on the line, so the check measures how far the ray misses.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Near(point, ray.GetPoint(along), 1e-2f);

        // depth is the distance along the forward axis, and the screen point maps back to the world point
        Assert.Equal(Vector3.Dot(point - camPos, cam.Transform.Forward), sp.Z, 3);
        Near(point, cam.ScreenToWorldPoint(sp), 1e-2f);

        var vp = cam.WorldToViewportPoint(point);
        // Viewport coordinates are screen coordinates divided by the picture's size, with the
        // depth unchanged.
        Near(new Vector3(sp.X / cam.PixelWidth, sp.Y / cam.PixelHeight, sp.Z), vp);
        var vray = cam.ViewportPointToRay(new Vector2(vp.X, vp.Y));
        // For unit vectors this allows an angle of about a quarter of a degree.
        Assert.True(Vector3.Dot(vray.Direction, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void TheScreenHasXToTheRightAndYUpInTheLeftHandedFrame()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        float w = cam.PixelWidth, h = cam.PixelHeight;

        Near(new Vector3(w / 2, h / 2, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > w / 2, "+x is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > h / 2, "+y is up (pointer coordinates)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0, "behind the camera has negative depth");

        // the top edge of the picture lies at half the vertical field of view
        float top = MathF.Tan(30f * Numbers.Deg2Rad) * 10f;
        // The default field of view is 60 degrees, so the half angle is 30 and the edge at depth
        // 10 lies 10 * tan 30 = 5.77 up. It must map to the full height, and the same distance
        // times the aspect to the full width.
        Assert.Equal(h, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        Assert.Equal(w, cam.WorldToScreenPoint(new Vector3(top * cam.Aspect, 0, 10)).X, 2);

        // a positive yaw of 90 degrees looks along +x; a pitch of 90 looks straight down
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(w / 2, h / 2, 5), cam.WorldToScreenPoint(new Vector3(5, 0, 0)));
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        Near(new Vector3(w / 2, h / 2, 5), cam.WorldToScreenPoint(new Vector3(0, -5, 0)));
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, -5, 1)).Y > h / 2, "looking down, +z is up on the screen");
    }

    [Fact]
    public void CentreRayStartsOnTheNearPlaneAlongForward()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3, 4, 5), new Vector3(30, 60, 0));
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Near(cam.Transform.Forward, ray.Direction);
        // The ray's origin is not the camera's position but lies NearClip further along the
        // forward axis.
        Near(cam.Transform.Position + cam.Transform.Forward * cam.NearClip, ray.Origin);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneAndFeedsThePointerRay()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        // This camera stays enabled to the end, so each later null shows that Main does not fall
        // back to a camera without the tag.
        var other = MakeCamera(new Vector3(0, 50, 0), new Vector3(90, 0, 0), tag: "Untagged");
        Assert.Null(Camera.Main);
        var main = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        Assert.Same(main, Camera.Main);

        // The source is fetched once and asked again after the camera is disabled, so it must look
        // up the main camera at each call and not keep the first one.
        var source = host.Engine.PointerRaySource;
        Assert.NotNull(source);
        var centre = new Vector2(host.Engine.ScreenWidth / 2f, host.Engine.ScreenHeight / 2f);
        Assert.True(source!.TryGetRay(centre, out var ray));
        Near(main.Transform.Forward, ray.Direction);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.False(source.TryGetRay(centre, out _));
        // Enabled again before it is destroyed, so the null that follows comes from the
        // destruction, which must take effect without a step.
        main.Enabled = true;
        EngineObject.DestroyNow(main.SceneObject);
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }

    [Fact]
    public void FrustumTestKeepsBoxesInViewAndDropsOthers()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.MayBeVisible(new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        Assert.False(cam.MayBeVisible(new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        // At depth 20 the picture's half width is 20 * tan 30, about 11.5, times the aspect, so x
        // = 100 is far outside.
        Assert.False(cam.MayBeVisible(new Bounds(new Vector3(100, 0, 20), Vector3.One)));
        // Straight ahead, so the far plane alone can reject it.
        Assert.False(cam.MayBeVisible(new Bounds(new Vector3(0, 0, 2000), Vector3.One)));
        // a big box beside the picture that reaches into it
        Assert.True(cam.MayBeVisible(new Bounds(new Vector3(30, 0, 20), new Vector3(40, 1, 1))));
    }
}

public class GlMatrixTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, -1f, 9f)]
    [InlineData(35f, 120f, 0f, 20f, 3f, -4f)]
    [InlineData(60f, 300f, 10f, -7f, -20f, 2f)]
    public void OpenGlMatricesPutPointsWhereTheCameraSeesThem(float pitch, float yaw, float roll, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>();
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var vp = cam.GlViewMatrix * cam.GlProjectionMatrix;
        // The offset is given in the camera's own axes and then rotated, so in each case the
        // target sits at the same place in view: right, below the centre and 25 ahead.
        var target = cam.Transform.Position + Vector3.Transform(new Vector3(3f, -2f, 25f), cam.Transform.Rotation);

        var clip = Vector4.Transform(new Vector4(target, 1f), vp);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var view = cam.WorldToViewportPoint(target);
        // Viewport coordinates run from 0 to 1 and OpenGL's from -1 to 1, so 0.5 becomes 0 and 1
        // stays 1.
        Assert.Equal(view.X * 2f - 1f, ndc.X, 4);
        Assert.Equal(view.Y * 2f - 1f, ndc.Y, 4);
        Assert.InRange(ndc.Z, -1f, 1f);

        // near and far planes land on the ends of OpenGL's depth range
        var nearPoint = cam.Transform.Position + cam.Transform.Forward * cam.NearClip;
        var farPoint = cam.Transform.Position + cam.Transform.Forward * cam.FarClip;
        var cn = Vector4.Transform(new Vector4(nearPoint, 1f), vp);
        var cf = Vector4.Transform(new Vector4(farPoint, 1f), vp);
        Assert.Equal(-1f, cn.Z / cn.W, 3);
        Assert.Equal(1f, cf.Z / cf.W, 2);
    }

    [Fact]
    public void FrontFacesStayClockwiseOnScreen()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.LookAt(Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        var vp = cam.GlViewMatrix * cam.GlProjectionMatrix;
        // a plane's triangles face up, towards this camera
        var plane = MeshBuilder.CreatePlane(2, 2);
        var v = plane.Vertices.ToArray(); var t = plane.Triangles.ToArray();
        // Three indices make one triangle, and their order gives its winding.
        for (int i = 0; i < t.Length; i += 3)
        {
            // Projects corner k, from 0 to 2, of the current triangle. The plane's vertices are
            // used directly as world positions.
            Vector2 P(int k)
            {
                var c = Vector4.Transform(new Vector4(v[t[i + k]], 1f), vp);
                return new Vector2(c.X / c.W, c.Y / c.W);
            }
            var a = P(0); var b = P(1); var c = P(2);
            // With y up, a negative cross product means clockwise: (0,0), (0,1), (1,0) gives 0 * 0
            // - 1 * 1 = -1. Its size is twice the area, but the sign is what counts.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea < 0f, "a front face must run clockwise in normalised device coordinates");
        }
    }
}
