using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvanel.Engine.Rendering;

/// <summary>
/// A list of components with O(1) add and remove; the order changes on removal (the last item fills the hole).
/// The renderer walks it every frame without allocating. Adding an item twice keeps one entry; removing one not in the
/// list does nothing. Not thread-safe: the engine's thread changes it, the window reads it between frames.
/// </summary>
public sealed class RegistryList<T> where T : class
{
    private T[] mItems = new T[16];
    private readonly Dictionary<T, int> mIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of items.</summary>
    public int Count { get; private set; }
    /// <summary>The item at an index below <see cref="Count"/> (indices move when items are removed).</summary>
    public T this[int i] => mItems[i];
    /// <summary>The items, in no set order; a view of the list, valid until it changes.</summary>
    public ReadOnlySpan<T> Items => mItems.AsSpan(0, Count);

    /// <summary>Adds an item at the end, unless it is in the list already.</summary>
    public void Add(T item)
    {
        if (mIndex.ContainsKey(item)) return;
        if (Count == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        mIndex[item] = Count;
        mItems[Count++] = item;
    }

    /// <summary>Removes an item; the last item takes its place.</summary>
    public void Remove(T item)
    {
        if (!mIndex.Remove(item, out int i)) return;
        int last = --Count;
        if (i != last)
        {
            mItems[i] = mItems[last];
            mIndex[mItems[i]] = i;
        }
        mItems[last] = null!;
    }

    /// <summary>Whether the item is in the list.</summary>
    public bool Contains(T item) => mIndex.ContainsKey(item);
}

/// <summary>
/// What the renderer draws in the running engine: enabled cameras, renderers, lights, projectors, particle effects and
/// audio sources, plus the scene's light and fog settings. Components register themselves when enabled on an active
/// object and leave when disabled, so the lists hold exactly what is shown (and heard).
/// </summary>
public sealed class RenderWorld
{
    /// <summary>The render world of the calling thread's engine (throws <see cref="InvalidOperationException"/> on a
    /// thread that runs none).</summary>
    public static RenderWorld Current => GameEngine.Current.RenderWorld;

    /// <summary>The render world of an engine.</summary>
    public static RenderWorld For(GameEngine engine) => engine.RenderWorld;

    internal RenderWorld(GameEngine engine) => Engine = engine;

    /// <summary>The engine this world belongs to.</summary>
    public GameEngine Engine { get; }

    /// <summary>Enabled cameras.</summary>
    public RegistryList<Camera> Cameras { get; } = new();
    /// <summary>Enabled mesh renderers.</summary>
    public RegistryList<MeshRenderer> Renderers { get; } = new();
    /// <summary>Enabled lights.</summary>
    public RegistryList<SceneLight> Lights { get; } = new();
    /// <summary>Enabled texture projectors.</summary>
    public RegistryList<TextureProjector> Projectors { get; } = new();
    /// <summary>Enabled particle effects.</summary>
    public RegistryList<ParticleEffect> ParticleEffects { get; } = new();
    /// <summary>Enabled audio sources (the audio backend plays them).</summary>
    public RegistryList<AudioSource> AudioSources { get; } = new();

    /// <summary>Ambient light, fog and sky of the scene: scene state, so each scene starts from the defaults and its
    /// builder sets its own.</summary>
    public RenderSettings Settings => Engine.SceneState<RenderSettings>();

    /// <summary>Of the enabled cameras whose object is tagged "MainCamera", the one made first (lowest instance id), or
    /// null. Looked up on each read (a walk over the cameras, no allocation).</summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = Cameras.Items;
            Camera? best = null;
            foreach (var c in cams)
                if (c.SceneObject.Tag == Camera.MainCameraTag && (best is null || c.InstanceId < best.InstanceId)) best = c;
            return best;
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public SceneLight? Sun
    {
        get
        {
            SceneLight? best = null;
            foreach (var l in Lights.Items)
                if (l.Kind == LightKind.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    /// <summary>Point lights a frame draws at most.</summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// The point lights to draw this frame, nearest the camera first within each kind: every light that carries
    /// meaning whose reach touches the view, then up to <paramref name="decorative"/> decorative ones, at most
    /// <see cref="MaxPointLights"/> and the span's length in all. Returns how many were written.
    /// </summary>
    public int PickPointLights(Camera camera, int decorative, Span<SceneLight> picked)
    {
        int max = System.Math.Min(picked.Length, MaxPointLights);
        if (max <= 0) return 0;
        var camPos = camera.Transform.Position;
        Span<float> dist = stackalloc float[MaxPointLights];
        int n = 0;
        // two rounds: meaningful lights, then decorative ones in what room is left
        for (int round = 0; round < 2; round++)
        {
            int start = n, limit = round == 0 ? max : System.Math.Min(max, n + System.Math.Max(0, decorative));
            foreach (var l in Lights.Items)
            {
                if (l.Kind != LightKind.Point || l.Decorative != (round == 1) || l.Intensity <= 0f || l.Range <= 0f) continue;
                var p = l.Transform.Position;
                if (!camera.MayBeVisible(new Bounds(p, new Vector3(l.Range * 2f)))) continue;
                float d = Vector3.DistanceSquared(p, camPos);
                // insertion into this round's part, nearest first; the farthest drops out when full
                int at = n;
                while (at > start && dist[at - 1] > d) at--;
                if (at >= limit) continue;
                int last = System.Math.Min(n, limit - 1);
                for (int k = last; k > at; k--) { picked[k] = picked[k - 1]; dist[k] = dist[k - 1]; }
                picked[at] = l;
                dist[at] = d;
                if (n < limit) n++;
            }
        }
        return n;
    }
}

/// <summary>Light and fog settings of the scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Light added everywhere, so that no side is black.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.48f, 0.55f);
    /// <summary>Colour distance fog fades to (the sea at the horizon).</summary>
    public Color FogColor { get; set; } = Color.FromHex("#6f9fb8");
    /// <summary>Whether distance fog is drawn (on by default).</summary>
    public bool Fog { get; set; } = true;
    /// <summary>Distance at which fog starts.</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance at which fog is complete.</summary>
    public float FogEnd { get; set; } = 400f;
    /// <summary>Colour of the sky near the horizon and at the top; the clear colour of the camera is the horizon colour.</summary>
    public Color SkyTopColor { get; set; } = Color.FromHex("#4f86b8");

    /// <summary>Puts every setting back to its default.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        AmbientColor = d.AmbientColor; FogColor = d.FogColor; Fog = d.Fog; FogStart = d.FogStart; FogEnd = d.FogEnd;
        SkyTopColor = d.SkyTopColor; Shadows = d.Shadows; ShadowStrength = d.ShadowStrength; ShadowDistance = d.ShadowDistance;
    }

    /// <summary>Whether the sun casts shadows (from renderers that cast onto renderers that receive).</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Share of the sun's light a shadow takes away (0–1); ambient light stays, so shadows are never black.</summary>
    public float ShadowStrength { get; set; } = 0.6f;
    /// <summary>Half the width of the square around the camera's focus on the water in which shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>The ambient, fog and sky settings of the running scene.</summary>
    public static RenderSettings Current => RenderWorld.Current.Settings;
}
