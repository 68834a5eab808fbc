namespace Corvanel.Engine.Rendering;

/// <summary>How a shader blends with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Writes depth, no blending.</summary>
    Opaque,
    /// <summary>Discards pixels whose alpha is below the "_Cutoff" property; otherwise opaque.</summary>
    Cutout,
    /// <summary>Alpha-blended, drawn after opaque geometry from back to front.</summary>
    Transparent,
    /// <summary>Added onto what is behind (glows, fire).</summary>
    Additive,
}

/// <summary>The shader kinds the renderer knows, chosen by name with <see cref="Shader.Find"/>.</summary>
public sealed class Shader
{
    /// <summary>Opaque, lit: texture × colour.</summary>
    public static readonly Shader Diffuse = new("Diffuse", BlendMode.Opaque, lit: true, vertexColors: false, 2000);
    /// <summary>Alpha-tested, lit: pixels with texture alpha × colour alpha below "_Cutoff" are cut away (sails).</summary>
    public static readonly Shader CutoutDiffuse = new("Transparent/Cutout/Diffuse", BlendMode.Cutout, lit: true, vertexColors: false, 2450);
    /// <summary>Alpha-blended, lit: texture × colour (route ribbons).</summary>
    public static readonly Shader TransparentDiffuse = new("Transparent/Diffuse", BlendMode.Transparent, lit: true, vertexColors: false, 3000);
    /// <summary>Alpha-blended, unlit: texture × colour × vertex colour (wakes).</summary>
    public static readonly Shader TransparentVertexColor = new("Transparent/VertexColor", BlendMode.Transparent, lit: false, vertexColors: true, 3000);
    /// <summary>Opaque, unlit: texture × colour.</summary>
    public static readonly Shader UnlitTexture = new("Unlit/Texture", BlendMode.Opaque, lit: false, vertexColors: false, 2000);
    /// <summary>Alpha-blended, unlit: texture × colour (decals, projected arrows).</summary>
    public static readonly Shader UnlitTransparent = new("Unlit/Transparent", BlendMode.Transparent, lit: false, vertexColors: false, 3000);
    /// <summary>Additive, unlit: texture × colour × vertex colour (fire, sparks).</summary>
    public static readonly Shader AdditiveVertexColor = new("Particles/Additive", BlendMode.Additive, lit: false, vertexColors: true, 3000);
    /// <summary>The animated sea surface: lit, with a procedural ripple and depth fog. Its texture is anchored to the
    /// world (texture coordinate = world x, z × <see cref="Material.TextureScale"/>), so a sea plane that follows the
    /// camera does not drag its ripple along.</summary>
    public static readonly Shader Water = new("Water", BlendMode.Opaque, lit: true, vertexColors: false, 1990);

    private static readonly Shader[] sAll = [Diffuse, CutoutDiffuse, TransparentDiffuse, TransparentVertexColor, UnlitTexture, UnlitTransparent, AdditiveVertexColor, Water];

    private Shader(string name, BlendMode blend, bool lit, bool vertexColors, int queue)
    {
        Name = name;
        Blend = blend;
        Lit = lit;
        UsesVertexColors = vertexColors;
        RenderQueue = queue;
    }

    /// <summary>The name <see cref="Find"/> knows it by, such as "Transparent/Diffuse".</summary>
    public string Name { get; }
    /// <summary>How it blends with what is behind it.</summary>
    public BlendMode Blend { get; }
    /// <summary>Whether the sun and the ambient light shade it.</summary>
    public bool Lit { get; }
    /// <summary>Whether the mesh's vertex colours multiply the colour (meshes without them count as white).</summary>
    public bool UsesVertexColors { get; }
    /// <summary>Draw order: below 2500 opaque (front to back order does not matter), from 2500 sorted back to front.</summary>
    public int RenderQueue { get; }
    /// <summary>Whether it blends (transparent or additive): drawn after the opaque ones, back to front, without writing depth.</summary>
    public bool IsTransparent => Blend is BlendMode.Transparent or BlendMode.Additive;

    /// <summary>Every shader the renderer knows.</summary>
    public static IReadOnlyList<Shader> All => sAll;

    /// <summary>The shader with the given name ("Diffuse", "Transparent/Diffuse", ..., compared exactly), or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in sAll) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The shader's name.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// A shader with its settings: main colour, main texture and float or colour properties by name ("_Cutoff").
/// Materials are shared assets; a renderer's <see cref="MeshRenderer.Material"/> gives that renderer its own copy.
/// Property names are compared exactly. Change materials on the engine's thread; the window reads them while drawing.
/// </summary>
public sealed class Material : ISharedAsset
{
    /// <summary>Name of the main colour property.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>Name of the alpha-test threshold of cut-out shaders.</summary>
    public const string CutoffProperty = "_Cutoff";
    /// <summary>Water shader: 1 when the main texture holds two ripple fields (red: broad swells, green: finer chop,
    /// each tiling) that the shader drifts, turns and blends into the sea's animated surface.</summary>
    public const string RippleProperty = "_Ripple";

    private readonly Dictionary<string, float> mFloats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> mColors = new(StringComparer.Ordinal);
    private Color mColor = Color.White;
    private Texture2D? mMainTexture;
    private Shader mShader;

    /// <summary>A white, untextured material of <paramref name="shader"/> (null throws <see cref="ArgumentNullException"/>);
    /// a cut-out shader starts with "_Cutoff" at 0.5.</summary>
    public Material(Shader shader, string name = "material")
    {
        mShader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
        if (shader.Blend == BlendMode.Cutout) mFloats[CutoffProperty] = 0.5f;
    }

    /// <summary>A material of the shader with the given name; an unknown name throws <see cref="ArgumentException"/>.</summary>
    public Material(string shaderName, string name = "material")
        : this(Shader.Find(shaderName) ?? throw new ArgumentException($"Unknown shader '{shaderName}'", nameof(shaderName)), name) { }

    /// <summary>A copy of another material (name, shader, colour, texture, texture scale and properties; the texture
    /// stays shared). The copy belongs to no renderer.</summary>
    public Material(Material source)
    {
        mShader = source.mShader;
        Name = source.Name;
        mColor = source.mColor;
        mMainTexture = source.mMainTexture;
        foreach (var kv in source.mFloats) mFloats[kv.Key] = kv.Value;
        foreach (var kv in source.mColors) mColors[kv.Key] = kv.Value;
        TextureScale = source.TextureScale;
    }

    /// <summary>Name for logs and tools (a renderer's own copy is named "… (Instance)").</summary>
    public string Name { get; set; }

    /// <summary>The shader; null throws <see cref="ArgumentNullException"/>. Changing it keeps the properties.</summary>
    public Shader Shader { get => mShader; set { mShader = value ?? throw new ArgumentNullException(nameof(value)); Version++; } }

    /// <summary>Raised by every change of shader, colour, texture or a property (not by <see cref="TextureScale"/>).</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color"); components above 1 brighten.</summary>
    public Color Color { get => mColor; set { mColor = value; Version++; } }

    /// <summary>The main texture; null draws as white.</summary>
    public Texture2D? MainTexture { get => mMainTexture; set { mMainTexture = value; Version++; } }

    /// <summary>Repeats of the main texture across the mesh's texture coordinates (for the water shader: repeats per world unit).</summary>
    public System.Numerics.Vector2 TextureScale { get => mTextureScale; set { mTextureScale = value; Version++; } }
    private System.Numerics.Vector2 mTextureScale = System.Numerics.Vector2.One;

    /// <summary>Draw order of the shader.</summary>
    public int RenderQueue => mShader.RenderQueue;

    /// <summary>The renderer whose own copy this is, if any.</summary>
    internal MeshRenderer? InstanceOwner { get; set; }

    /// <summary>Sets a float property such as "_Cutoff" (the alpha below which a cut-out shader discards, 0–1).</summary>
    public void SetFloat(string name, float value) { mFloats[name] = value; Version++; }

    /// <summary>A float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => mFloats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a colour property; "_Color" sets the main <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) { Color = value; return; }
        mColors[name] = value;
        Version++;
    }

    /// <summary>A colour property ("_Color" is the main colour), or clear black when it was never set.</summary>
    public Color GetColor(string name) => name == ColorProperty ? mColor : mColors.TryGetValue(name, out var v) ? v : Color.Clear;

    /// <summary>Whether the material has the property: "_Color" and "_MainTex" always, others once set.</summary>
    public bool HasProperty(string name) => name == ColorProperty || name == "_MainTex" || mFloats.ContainsKey(name) || mColors.ContainsKey(name);

    /// <summary>The name and the shader's, such as "Hull (Diffuse)".</summary>
    public override string ToString() => $"{Name} ({mShader.Name})";
}
