// Temporary stand-ins for the retained widgets until they land in the engine.
namespace Corvanel.Engine.Ui;

public sealed class UiText : Component { public string Text { get; set; } = ""; }
public sealed class UiImage : Component { public float fillAmount { get; set; } = 1f; }
