using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

// The route's ribbon and label: fading, rebuilding and drawing.
public sealed partial class TradeRoute
{
    /// <summary>Half the ribbon's width.</summary>
    public const float RibbonWidth = 0.15f;

    /// <summary>Factor on every route's opacity target.</summary>
    public static float globalAlpha { get => TradeSceneState.Current.globalAlpha; set => TradeSceneState.Current.globalAlpha = value; }

    /// <summary>Opacity the ribbon fades towards.</summary>
    public float targetAlpha = 1f;
    /// <summary>Ribbon texture.</summary>
    public Texture2D? texture;

    /// <summary>The material every ribbon starts from, made by the first route that shows itself.</summary>
    public static Material? mMat { get => TradeState.Current.ribbonMaterial; set => TradeState.Current.ribbonMaterial = value; }

    public Mesh? mMesh;
    public MeshHolder? mFilter;
    public MeshRenderer? mRen;
    public float mAlpha;
    /// <summary>Where the label is anchored: the middle of the path by length.</summary>
    public Vector3 mTooltipPos;

    private Config.OnGUICallback? mDrawGui;
    private static readonly Color LabelBacking = new(0.08f, 0.06f, 0.04f, 0.45f);
    private string? mLabel, mLabelName0, mLabelName1;

    /// <summary>The ribbon geometry of the last <see cref="CreateMesh"/> of any route.</summary>
    internal static RouteRibbon Ribbon => TradeState.Current.ribbon;

    /// <summary>Lays out the ribbon of <paramref name="initial"/> (moved by <paramref name="offset"/>) and anchors the label.</summary>
    public void CreateMesh(SplineV initial, Vector3 offset, float width, int subdivisions)
    {
        var mesh = mMesh;
        mesh?.Clear();
        var ribbon = Ribbon;
        if (!ribbon.Build(initial, offset, width, subdivisions)) return;
        mTooltipPos = ribbon.Middle;
        if (mesh is null) return;
        mesh.SetVertices(ribbon.Vertices);
        mesh.SetNormals(ribbon.Normals);
        mesh.SetUVs(ribbon.UVs);
        mesh.SetTriangles(ribbon.Triangles);
    }

    protected override void OnFirstFrame() => RegisterLabel();

    private void RegisterLabel()
    {
        mDrawGui ??= DrawGUI;
        Config.Instance?.onGUI.Add(mDrawGui);
    }

    /// <summary>
    /// The label over the middle of a complete route, naming its towns; pointing at it brightens the route.
    /// Not drawn off screen or 100 units or more in front of the camera.
    /// </summary>
    public void DrawGUI()
    {
        if (town0 is null || town1 is null || !(mAlpha > 0.001f)) return;
        // a town window holds the view: the labels of the map would only lie over its panels
        if (StrategicCamera.viewpoint is not null) return;
        var config = Config.Instance;
        if (config is null) return;
        var p = UI.GetScreenPos(mTooltipPos);
        if (!UI.IsVisible(p) || p.Z >= 100f) return;

        var mouse = UI.GetMousePos();
        // not while the player sails, nor under a window that owns the pointer
        bool over = !Config.IsExploring && !Gui.PointerOverUI && mouse.X >= p.X - 150f && mouse.X < p.X + 150f && mouse.Y >= p.Y - 20f && mouse.Y < p.Y + 20f;
        targetAlpha = over ? 1f : 0.5f;

        UI.SetAlpha(mAlpha);
        // a dark backing the size of the text, so the label reads over sea, sand and sky
        var text = LabelText();
        var content = TradeState.Current.labelContent ??= new TextContent();
        content.Text = text;
        var size = config.infoStyle.CalcSize(content);
        UI.FillRect(new Rect(p.X - size.X * 0.5f - 4f, p.Y - 10f - size.Y * 0.5f, size.X + 8f, size.Y), LabelBacking);
        UI.DrawTitle(new Rect(p.X - 150f, p.Y - 20f, 300f, 20f), text, config.infoStyle);
        UI.RestoreAlpha();
    }

    // "<town0> - <town1>", rebuilt only when a town's name changes.
    internal string LabelText()
    {
        string n0 = town0!.SceneObject.Name, n1 = town1!.SceneObject.Name;
        if (mLabel is null || !ReferenceEquals(n0, mLabelName0) || !ReferenceEquals(n1, mLabelName1))
        {
            mLabel = n0 + " - " + n1;
            mLabelName0 = n0;
            mLabelName1 = n1;
        }
        return mLabel;
    }

    protected override void OnFrame()
    {
        float a0 = mAlpha;
        mAlpha = a0 + (targetAlpha * globalAlpha - a0) * MathF.Min(1f, 5f * UI.FrameTime);
        if (mAlpha > 0.001f)
        {
            if (mRebuild)
            {
                if (mOriginal.list.Count > 0)
                {
                    MakeDisplay();
                    RebuildPath();
                }
                else
                {
                    mMesh?.Clear();
                }
            }
            if (mRen is not null)
            {
                mRen.Enabled = true;
                mRen.Material!.Color = new Color(1f, 1f, 1f, mAlpha * (isValid ? 0.5f : 0.25f));
            }
        }
        else if (a0 > 0.001f)
        {
            mAlpha = 0f;
            if (mRen is not null) mRen.Enabled = false;
        }
    }

    private void MakeDisplay()
    {
        if (mMesh is null)
        {
            mMesh = new Mesh("Trade Route " + InstanceId) { Dynamic = true };
            mFilter = SceneObject.AddComponent<MeshHolder>();
            mFilter.Mesh = mMesh;
        }
        mMat ??= new Material("Transparent/Diffuse", "Trade Route") { MainTexture = texture };
        if (mRen is null)
        {
            mRen = SceneObject.AddComponent<MeshRenderer>();
            mRen.SharedMaterial = mMat;
            mRen.CastShadows = false;
            mRen.ReceiveShadows = false;
        }
    }

    // The route owns its mesh holder and mesh; the renderer stays and shows the new mesh once rebuilt.
    private void ReleaseDisplay()
    {
        if (mDrawGui is not null) Config.Instance?.onGUI.Remove(mDrawGui);
        if (mFilter is not null) Destroy(mFilter);
        mFilter = null;
        mMesh = null;
    }
}
