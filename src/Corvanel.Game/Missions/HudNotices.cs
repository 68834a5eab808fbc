using Corvanel.Game.Naval;

namespace Corvanel.Game.Missions;

/// <summary>
/// One line on the HUD that says what the boat on the water needs now: "Aground: reverse (S)" while it sits on a
/// shore, else "Turn back" near the edge of the sea. Hidden while neither applies; the text changes only when the
/// notice does.
/// </summary>
public sealed class HudNotices : Component
{
    public const string AgroundText = "Aground: reverse (S)";
    public const string EdgeText = "Turn back: the boom marks the edge of the sea";

    /// <summary>The line's text, on an object the notice shows and hides (with its backing).</summary>
    public UiText? text;
    public SceneObject? plate;
    /// <summary>The three boats; the one active is watched.</summary>
    public SceneObject[] boats = [];

    private string? mShown = "";

    /// <summary>What the line says now, or null when it is hidden.</summary>
    public string? Shown => mShown;

    protected override void OnLateFrame()
    {
        string? want = null;
        foreach (var b in boats)
        {
            if (!b.IsAlive() || !b.ActiveInHierarchy) continue;
            if (b.GetComponent<ShoreGuard>() is { Aground: true }) want = AgroundText;
            else if (b.GetComponent<SeaBounds>() is { Warning: true }) want = EdgeText;
            break;
        }
        if (want == mShown) return;
        mShown = want;
        if (want is not null && text is not null) text.text = want;
        plate?.SetActive(want is not null);
    }
}
