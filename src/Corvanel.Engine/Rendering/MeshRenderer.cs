using System.Numerics;

namespace Corvanel.Engine.Rendering;

/// <summary>Holds the mesh an object shows (drawn by the object's <see cref="MeshRenderer"/>).</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh shown; shared with every other holder of it.</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshHolder"/> with a material while the renderer is enabled and its
/// object is active.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? mMaterial;
    private MeshHolder? mHolder;

    /// <summary>Whether the object casts shadows onto others.</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>Whether shadows fall on this object.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => mMaterial;
        set => mMaterial = value;
    }

    /// <summary>
    /// This renderer's own material: on first use a copy of the shared material is made for this renderer, so a
    /// change (colour, "_Cutoff") affects only this object. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (mMaterial is null) return null;
            if (mMaterial.InstanceOwner != this)
            {
                var copy = new Material(mMaterial) { Name = mMaterial.Name + " (Instance)", InstanceOwner = this };
                mMaterial = copy;
            }
            return mMaterial;
        }
        set
        {
            mMaterial = value;
            if (value is not null && value.InstanceOwner is null) value.InstanceOwner = this;
        }
    }

    /// <summary>Whether this renderer made or was given its own material.</summary>
    public bool HasOwnMaterial => mMaterial is not null && mMaterial.InstanceOwner == this;

    /// <summary>The mesh of the object's holder, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mHolder is null || mHolder.IsDestroyed || mHolder.mOwner != mOwner) mHolder = GetComponent<MeshHolder>();
            return mHolder?.Mesh;
        }
    }

    /// <summary>World-space box around the mesh (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorld;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = mesh.Bounds;
            var c = Vector3.Transform(b.Center, m);
            var e = b.Extents;
            // extents of a transformed box: sum of the absolute axis contributions
            var ex = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ex * 2f);
        }
    }

    /// <summary>Registers the renderer with the engine's <see cref="RenderWorld"/>, so the backend draws it.</summary>
    protected internal override void OnEnabled() => Engine.RenderWorld.Renderers.Add(this);
    /// <summary>Leaves the render world.</summary>
    protected internal override void OnDisabled() => Engine.RenderWorld.Renderers.Remove(this);
}

/// <summary>What kind of light a <see cref="SceneLight"/> is.</summary>
public enum LightKind
{
    /// <summary>The sun: parallel light along the object's forward axis, everywhere.</summary>
    Directional,
    /// <summary>A lamp: light from the object's position in every direction, fading out at <see cref="SceneLight.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light: the sun (directional, the default) or a lamp (point). A lamp marked <see cref="Decorative"/> (a lantern,
/// a window's glow) may be left out at lower graphics quality; every other lamp carries meaning (a mine's warning
/// light) and is drawn at every quality.
/// </summary>
public sealed class SceneLight : Component
{
    /// <summary>The light's colour (alpha unused), multiplied by <see cref="Intensity"/>; a warm white by default.</summary>
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);
    /// <summary>Brightness factor on <see cref="Color"/> (1 by default; 0 or less: a lamp is not drawn). The brightest
    /// directional light is the sun (<see cref="RenderWorld.Sun"/>).</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Sun or lamp; directional by default.</summary>
    public LightKind Kind { get; set; } = LightKind.Directional;
    /// <summary>Distance at which a point light's light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Only for the look: lower qualities may leave it out. Lights not marked so are drawn at every quality.</summary>
    public bool Decorative { get; set; }

    /// <summary>Direction the light travels (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Registers the light with the engine's <see cref="RenderWorld"/>, so the backend lights with it.</summary>
    protected internal override void OnEnabled() => Engine.RenderWorld.Lights.Add(this);
    /// <summary>Leaves the render world.</summary>
    protected internal override void OnDisabled() => Engine.RenderWorld.Lights.Remove(this);
}
