using Corvanel.Game.Missions;

namespace Corvanel.Game.Tests.Missions;

/// <summary>The mission's static counters outlive engines and scene loads: each test starts and ends with them clear.</summary>
internal static class MissionStatics
{
    public static void Reset()
    {
        GAMEStates.ispauseActive = false;
        GAMEStates.isenemykill = false;
        GAMEStates.killedEnimies = 0;
        ProjectileScript1.playerHit = 0;
        playerhealthbar.isdestroy = false;
    }
}
