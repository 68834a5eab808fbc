
namespace Corvanel.Game.Missions;

/// <summary>
/// A water volume: a trigger whose top face is the water line, with the three sine waves that sway the buoyancy of
/// boats inside it and the drag factor at full submersion.
/// </summary>
public sealed class WaterSurface : Component
{
    public float waveFreq1 = 0f;
    public float waveXMotion1 = 0.08f;
    public float waveYMotion1 = 0.015f;
    public float waveFreq2 = 1.3f;
    public float waveXMotion2 = 0.025f;
    public float waveYMotion2 = 0.1f;
    public float waveFreq3 = 0.3f;
    public float waveXMotion3 = 0.125f;
    public float waveYMotion3 = 0.03f;
    public int waterDragFactor = 8;

    protected override void OnFirstFrame()
    {
        var c = GetComponent<Collider>();
        if (c is not null) c.IsTrigger = true;
    }
}
