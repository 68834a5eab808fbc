using Corvanel.Engine;

namespace Corvanel.Game.Missions;

// Stand-ins for the retained text and image widgets, replaced by them once they are in the engine.

/// <summary>A text the HUD shows.</summary>
public sealed class UiText : Component { public string Text { get; set; } = ""; }

/// <summary>An image with a fill amount, 0 … 1.</summary>
public sealed class UiImage : Component { public float fillAmount { get; set; } = 1f; }
