using System.Numerics;

namespace Corvanel.Game.Trade;

/// <summary>One good of the catalogue: what the player sees of it.</summary>
public sealed class TownResource
{
    public string name = "";
    public string description = "";
    public Texture2D? icon;
}

/// <summary>The goods catalogue: entry i describes good index i (0 wheat … 6 tools).</summary>
public sealed class TownResources : Component
{
    /// <summary>The enabled catalogue.</summary>
    public static TownResources? Instance { get => TradeState.Current.resources; set => TradeState.Current.resources = value; }

    public List<TownResource> list = [];

    public int count => list.Count;

    /// <summary>The entry of a good index, or null outside the catalogue.</summary>
    public TownResource? Get(int index) => index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>Pixel size of good 0's icon; 50 × 50 when there is none.</summary>
    public Vector2 GetIconSize()
    {
        var icon = list.Count > 0 ? list[0].icon : null;
        return icon is null ? new Vector2(50f, 50f) : new Vector2(icon.Width, icon.Height);
    }

    protected override void OnEnabled() => Instance = this;

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
    }
}
