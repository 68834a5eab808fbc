/*
 * Hands the ship it sits on to a PrivateerHelm and keeps that helm supplied with targets.
 * OnFirstFrame adds and tunes the helm and moves the ship close to a target; OnFrame then replaces
 * a lost quarry and swings the ShipOrbit view towards the current one. Steering and firing happen
 * in PrivateerHelm, which reads the quarry set here.
 */
using System.Numerics;

namespace Corvanel.Game.Naval.AI;

/// <summary>Takes the helm of the player's ship and sails it against the nearest merchantman afloat.</summary>
public sealed class DemoCaptain : Component
{
    private PrivateerHelm? mHelm;

    protected override void OnFirstFrame()
    {
        var helm = GetComponent<ShipController>();
        if (helm is not null) helm.controlledByInput = false;
        mHelm = AddComponent<PrivateerHelm>();
        // Beyond this range the helm would patrol, and with no waypoints that means zero input.
        mHelm.engageRange = 500f;
        mHelm.fightDistance = 11f;
        mHelm.fightThrottle = 0.3f;
        // start a little way off the nearest merchantman
        var quarry = NextQuarry();
        if (quarry is not null)
        {
            var p = quarry.Transform.Position;
            // The offset turns with the quarry: 14 to one side and 16 astern, about 21 units away.
            Transform.Position = p + Vector3.Transform(new Vector3(-14f, 0f, -16f), quarry.Transform.Rotation);
            Transform.LookAt(p + quarry.Transform.Forward * 12f);
        }
    }

    protected override void OnFrame()
    {
        if (mHelm is null) return;
        // When no target is left this stays null, so the search repeats each frame.
        if (mHelm.quarry is null || !mHelm.quarry.IsAlive() || mHelm.quarry.mDestroyed) mHelm.quarry = NextQuarry();
        // the view turns part way towards the quarry, so ship and target are both in the picture
        var orbit = GetComponentInChildren<ShipOrbit>();
        if (orbit is not null && mHelm.quarry.IsAlive())
        {
            var to = mHelm.quarry!.Transform.Position - Transform.Position;
            var f = Transform.Forward;
            // Heights are dropped to give a purely horizontal angle; 40 degrees off the bow turns
            // the view 22.
            float bearing = VectorMath.SignedAngle(new Vector3(f.X, 0f, f.Z), new Vector3(to.X, 0f, to.Z), Vector3.UnitY);
            orbit.mOffset.X = bearing * 0.55f;
            orbit.mOffset.Y = -6f;
        }
    }

    private T? GetComponentInChildren<T>() where T : class => SceneObject.GetComponentInChildren<T>();

    private GameShip? NextQuarry()
    {
        var watch = NavalWatch.Instance;
        if (watch is null) return null;
        GameShip? best = null;
        float bestD = float.MaxValue;
        foreach (var crew in watch.crews)
        {
            // Crews that have a patrol are never chosen.
            if (crew.patrol is not null || !crew.ship.IsAlive() || crew.ship!.mDestroyed) continue;
            float d = Vector3.Distance(crew.ship.Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = crew.ship; }
        }
        return best;
    }
}
