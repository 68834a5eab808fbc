/*
 * Updates optional widgets from button handlers and from a per-frame step. SetSail and ToggleCargo
 * change state only when called, while OnFrame moves the bar by the input axis and derives the
 * gauge from the real clock. Each widget reference may be null, and its part is then skipped. The
 * last shown numbers are remembered so that text is rebuilt only when its rounded value changes.
 */
using System.Globalization;

namespace Corvanel.Game.Demos;

/// <summary>Drives the demo's widgets: the status line, the provisions bar and the reload gauge.</summary>
public sealed class UiDemo : Component
{
    public UiText? status, barText, gaugeText;
    public UiImage? bar, gauge;
    public UiButton? cargoButton;
    public SceneObject? manifest;

    /// <summary>Fill per second while the axis is held fully.</summary>
    public float barSpeed = 0.5f;

    /// <summary>Real seconds of one reload.</summary>
    public float reloadSeconds = 4f;

    private int mSails;
    /// <summary>
    /// Starts at -1 so that a first value of 0 still counts as a change and gets written.
    /// </summary>
    private int mShownPercent = -1, mShownTenths = -1;

    public int Sails => mSails;

    public void SetSail()
    {
        mSails++;
        if (status is not null)
            status.text = mSails == 1 ? "Set Sail was pressed once." : string.Create(CultureInfo.InvariantCulture, $"Set Sail was pressed {mSails} times.");
    }

    public void ToggleCargo()
    {
        if (manifest is null) return;
        manifest.SetActive(!manifest.ActiveSelf);
    }

    protected override void OnFirstFrame()
    {
        if (status is not null) status.text = "Press Set Sail, or hold − and + (or A and D).";
    }

    protected override void OnFrame()
    {
        if (bar is not null)
        {
            bar.fillAmount += PlayerInput.Axis("Horizontal") * barSpeed * GameTime.Delta;
            int percent = (int)MathF.Round(bar.fillAmount * 100f);
            // The shown value is stored only when there is a label, so one assigned later still
            // receives the current number.
            if (percent != mShownPercent && barText is not null)
            {
                mShownPercent = percent;
                barText.text = string.Create(CultureInfo.InvariantCulture, $"{percent} %");
            }
        }
        if (gauge is not null && reloadSeconds > 0f)
        {
            // Taken from the clock rather than accumulated, so the gauge wraps by itself; the
            // guard above keeps the remainder from dividing by zero.
            float t = GameTime.RealNow % reloadSeconds;
            gauge.fillAmount = t / reloadSeconds;
            // Truncates the time left to tenths: with 4 s and t = 1.26, 2.74 s remain, giving 27
            // and the text "2.7 s".
            int tenths = (int)((reloadSeconds - t) * 10f);
            if (tenths != mShownTenths && gaugeText is not null)
            {
                mShownTenths = tenths;
                gaugeText.text = string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10} s");
            }
        }
    }
}
