using System.Numerics;

namespace Corvanel.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), with +x to the right of the picture and +y up.
/// Screen points are pixels from the bottom-left corner (y up) with z the distance in front of the camera along its
/// forward axis; viewport points are the same on [0, 1] × [0, 1]. The camera on the object tagged "MainCamera" is
/// the main camera; it also gives the pointer's ray to physics. The picture is the whole screen (the engine's screen
/// size), so the conversions need the camera to be on an object of an engine; they allocate nothing.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    private float mFieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (clamped to 1–179).</summary>
    public float FieldOfView { get => mFieldOfView; set => mFieldOfView = System.Math.Clamp(value, 1f, 179f); }

    /// <summary>Distance of the near clipping plane in world units along the forward axis (keep it above 0 and below <see cref="FarClip"/>).</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane in world units along the forward axis.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the picture is cleared to before drawing (the sky at the horizon).</summary>
    public Color ClearColor { get; set; } = Color.FromHex("#9cc3d9");

    /// <summary>The main camera of the engine running on the calling thread (see <see cref="RenderWorld.MainCamera"/>),
    /// or null when there is none or no engine on the thread.</summary>
    public static Camera? Main => GameEngine.CurrentOrNull?.RenderWorld.MainCamera;

    /// <summary>Width of the picture in pixels (the screen).</summary>
    public int PixelWidth => Engine.ScreenWidth;
    /// <summary>Height of the picture in pixels (the screen).</summary>
    public int PixelHeight => Engine.ScreenHeight;
    /// <summary>Width over height of the picture.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    private float TanHalfFov => MathF.Tan(mFieldOfView * 0.5f * Numbers.Deg2Rad);

    /// <summary>World → camera matrix (row-vector convention); camera space has +z forward, +x right, +y up.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// World → OpenGL eye space (row-vector convention): camera space mirrored in z, so the eye looks along −z as
    /// OpenGL expects. The mirror keeps the picture as the camera sees it; a front face (clockwise) stays clockwise
    /// on screen, so the backend reverses triangle winding for OpenGL's counter-clockwise front faces.
    /// </summary>
    public Matrix4x4 GlViewMatrix => WorldToCamera * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective projection (row-vector convention) for eye space looking along −z, depth to [−1, 1].</summary>
    public Matrix4x4 GlProjectionMatrix => PerspectiveGl(mFieldOfView, Aspect, NearClip, FarClip);

    /// <summary>OpenGL perspective projection (row-vector convention: clip = eye × matrix).</summary>
    public static Matrix4x4 PerspectiveGl(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Numbers.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A world point in camera space: x right, y up, z forward.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
        => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>A world point as a viewport point: (0, 0) bottom-left, (1, 1) top-right, z the distance in front
    /// (negative behind the camera, where x and y come out mirrored).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float z = c.Z;
        float w = MathF.Abs(z) < 1e-12f ? 1e-12f : z;
        float th = TanHalfFov;
        float x = c.X / (w * th * Aspect);
        float y = c.Y / (w * th);
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, z);
    }

    /// <summary>A world point as a screen point: pixels from the bottom-left (y up), z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The world point at a viewport point whose z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float th = TanHalfFov;
        var c = new Vector3((viewport.X * 2f - 1f) * th * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * th * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>Screen pixels (origin bottom-left) to viewport fractions; z is passed through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    /// <summary>Viewport fractions to screen pixels (origin bottom-left); z is passed through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world ray from the near plane through a viewport point, pointing away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float th = TanHalfFov;
        var dirCam = new Vector3((viewport.X * 2f - 1f) * th * Aspect, (viewport.Y * 2f - 1f) * th, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirCam, Transform.Rotation));
        var origin = Transform.Position + Vector3.Transform(dirCam * NearClip, Transform.Rotation);
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The ray through a screen point's x and y (pixels, origin bottom-left); z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>Whether a world point lies inside the picture and between the clipping planes.</summary>
    public bool IsVisible(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClip && v.Z <= FarClip && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    /// <summary>Whether a world box may be in view: tested with the box's bounding sphere against the view frustum's
    /// planes, so it never says false for a box in view but may say true for one just outside.</summary>
    public bool MayBeVisible(in Bounds box)
    {
        var c = WorldToCameraPoint(box.Center);
        var e = box.Extents;
        // radius of the box's bounding sphere keeps the test cheap and conservative
        float r = e.Length();
        if (c.Z + r < NearClip || c.Z - r > FarClip) return false;
        float th = TanHalfFov, ta = th * Aspect;
        // side planes through the eye: |x| ≤ z·tan, distance to plane = (|x| − z·tan) / sqrt(1 + tan²)
        if ((MathF.Abs(c.X) - c.Z * ta) / MathF.Sqrt(1f + ta * ta) > r) return false;
        if ((MathF.Abs(c.Y) - c.Z * th) / MathF.Sqrt(1f + th * th) > r) return false;
        return true;
    }

    /// <summary>Registers the camera with the render world and, if the engine has no pointer-ray source yet, makes
    /// the main camera the engine's source (<see cref="MainCameraRays"/>).</summary>
    protected internal override void OnEnabled()
    {
        var engine = Engine;
        engine.RenderWorld.Cameras.Add(this);
        engine.PointerRaySource ??= engine.State<MainCameraRays>();
    }

    /// <summary>Leaves the render world (the pointer-ray source stays: it asks for the main camera each time).</summary>
    protected internal override void OnDisabled() => Engine.RenderWorld.Cameras.Remove(this);
}

/// <summary>Pointer rays through the main camera of an engine (its state object, reached with
/// <see cref="GameEngine.State{T}"/>).</summary>
public sealed class MainCameraRays : IPointerRaySource, IEngineBound
{
    private GameEngine? mEngine;

    void IEngineBound.Attach(GameEngine engine, StateLifetime lifetime) => mEngine = engine;

    /// <summary>The main camera's ray through a point in pointer coordinates (pixels, origin bottom-left, y up); false
    /// (and a default ray) while the engine has no main camera.</summary>
    public bool TryGetRay(Vector2 pointerPosition, out Ray ray)
    {
        var cam = (mEngine ?? GameEngine.Current).RenderWorld.MainCamera;
        if (cam is null) { ray = default; return false; }
        ray = cam.ScreenPointToRay(pointerPosition);
        return true;
    }
}
