using System.Collections;
using System.Numerics;

namespace Corvanel.Game.Missions;

/// <summary>A mine: the player boat's "destroyplayer" collider touching it sets the boat on fire; 5 s later the mission fails.</summary>
public sealed class Mines : Component
{
    public GAMEStates? states;
    public SceneObject? playerfire;

    public const float SinkDelay = 5f;

    protected override void OnContactEnter(Contact contact)
    {
        Log.Info("kk");
        if (contact.Collider.SceneObject.Tag != "destroyplayer") return;
        playerhealthbar.isdestroy = true;
        playerfire?.SetActive(true);
        StartRoutine(wait());
    }

    /// <summary>The mine's failure routine.</summary>
    public IEnumerator wait()
    {
        yield return Wait.Seconds(SinkDelay);
        states?.isfailed(FailReason.Mine);
    }
}

/// <summary>A proximity switch: the enemy launcher is active exactly while the measured point is within 20 units.</summary>
public sealed class PlayerTrig : Component
{
    public Transform? louncher;
    public SceneObject? enemylouncer;

    public const float WakeDistance = 20f;

    private readonly LastText mText = new();

    protected override void OnFrame()
    {
        if (louncher is null) return;
        float d = Vector3.Distance(louncher.Position, Transform.Position);
        Log.Info(mText.Of(d));
        enemylouncer?.SetActive(d <= WakeDistance);
    }
}

/// <summary>A patrol mover: creeps forward and turns around at each marker named "bond".</summary>
public sealed class ExampleClass : Component
{
    public Ray ray;
    public RayHit hit;

    public const float Speed = 0.5f;

    protected override void OnFrame()
    {
        var t = Transform;
        t.Translate(Vector3.UnitZ * (Speed * GameTime.Delta));
        if (Corvanel.Engine.Physics.Physics.RayCast(t.Position + Vector3.UnitY, t.Forward, out hit, 1f, Corvanel.Engine.Physics.Physics.AllLayers)
            && hit.SceneObject.Name == "bond")
        {
            Log.Info("ok");
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, e.Y - 180f, e.Z);
        }
    }
}
