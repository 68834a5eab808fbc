namespace Corvanel.Game.Shell;

/// <summary>Fills the splash's loading bar over the splash's 6 seconds.</summary>
public sealed class SplashProgress : Component
{
    public UiImage? bar;
    private float mStart;

    protected override void OnFirstFrame() => mStart = GameTime.Now;

    protected override void OnFrame()
    {
        if (bar is not null) bar.fillAmount = (GameTime.Now - mStart) / SplashScreenManager.Duration;
    }
}
