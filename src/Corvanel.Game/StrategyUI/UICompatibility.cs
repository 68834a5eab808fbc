
namespace Corvanel.Game.StrategyUI;

/// <summary>A switch a scene's UI control can be bound to: lets touches over GUI elements reach the game.</summary>
public sealed class UICompatibility : Component
{
    /// <summary>Passes <paramref name="value"/> unchanged to the touch-gesture UI-compatibility switch.</summary>
    public void SetCompatibility(bool value) => TouchGestures.UICompatibility = value;
}
