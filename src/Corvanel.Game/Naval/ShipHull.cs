
namespace Corvanel.Game.Naval;

/// <summary>The hull collider of a ship: a cannonball striking it deals its damage, shown as red combat text.</summary>
public sealed class ShipHull : Component
{
    internal static readonly Color HitColor = new(1f, 0f, 0f, 1f);
    private GameShip? mStats;

    protected override void OnFirstFrame() => mStats = GameShip.Find(Transform);

    protected override void OnContactEnter(Contact contact)
    {
        var ball = contact.Collider.SceneObject.GetComponent<Cannonball>();
        if (ball is null || !(ball.damage > 0f) || mStats is null) return;
        float taken = mStats.ApplyDamage(ball.damage, ball.owner);
        if (taken > 0f) ScrollingCombatText.Print(SceneObject, DamageText.For(taken), HitColor);
    }
}

/// <summary>The text of a hit: "-" and the damage rounded half to even; the common figures are made once.</summary>
public static class DamageText
{
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public readonly string[] sCache = new string[1000];
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    private static string[] sCache => PerEngine.Get.sCache;

    public static string For(float taken)
    {
        int n = Numbers.RoundToInt(taken);
        if ((uint)n >= (uint)sCache.Length) return "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return sCache[n] ??= "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
