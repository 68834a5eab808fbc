
namespace Corvanel.Game.StrategyUI;

/// <summary>Icon textures shared by the strategy windows.</summary>
public sealed class Icons : Component
{
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public Icons? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The scene's icon set, published on its first frame.</summary>
    public static Icons? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>The arrow beside the trade panel's import and export lists.</summary>
    public Texture2D? arrowRight = StrategyLook.CreateArrowRight();

    protected override void OnFirstFrame() => Instance = this;

    protected override void OnEnabled()
    {
        if (HasStarted) Instance = this;
    }

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
    }
}
