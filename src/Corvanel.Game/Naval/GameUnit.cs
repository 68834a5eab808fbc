using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>
/// Something that can be shot: hull health with a damage reduction, a registry of every enabled unit in enabling
/// order, and the targeting search the helm uses. A unit brought to zero plays its death animation, tells its own
/// object "OnDestroyedBy" with the attacker, and is removed when the animation has finished.
/// </summary>
public class GameUnit : Component
{
    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public readonly List<GameUnit> mList = [];
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    /// <summary>Every enabled unit, in the order they were enabled.</summary>
    public static List<GameUnit> mList => PerScene.Get.mList;

    /// <summary>Played once when the unit is destroyed; the object is removed when it has finished. May be none.</summary>
    public AnimationPlayer? destroyAnimation;
    /// <summary>Fraction of incoming hull damage that is ignored (0 = full damage, 1 = none).</summary>
    public float damageReduction;
    /// <summary>Hull health: x current, y maximum.</summary>
    public Vector2 health = new(100f, 100f);
    public Transform? mTrans;
    public bool mDestroyed;
    /// <summary>Every active collider on the unit's object and below it, collected on its first frame.</summary>
    public Collider[]? colliders;

    /// <summary>Called at the end of the first-frame step.</summary>
    public virtual void OnStart() { }

    protected override void OnEnabled() => mList.Add(this);

    protected override void OnDisabled() => mList.Remove(this);

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        colliders = SceneObject.GetComponentsInChildren<Collider>().ToArray();
        OnStart();
    }

    protected override void OnFrame()
    {
        if (mDestroyed && (destroyAnimation is null || !destroyAnimation.IsPlaying)) Destroy(SceneObject);
    }

    /// <summary>The first unit on <paramref name="trans"/> or one of its ancestors.</summary>
    public static GameUnit? Find(Transform? trans)
    {
        for (var t = trans; t is not null; t = t.Parent)
        {
            var u = t.SceneObject.GetComponent<GameUnit>();
            if (u is not null) return u;
        }
        return null;
    }

    /// <summary>
    /// The best target seen from <paramref name="myUnit"/> along <paramref name="dir"/>: nearer and closer to the
    /// direction scores higher; only a strictly higher score replaces the best, so the earlier unit wins a tie.
    /// </summary>
    public static GameUnit? Find(GameUnit? myUnit, Vector3 dir, float maxRange, float maxAngle)
    {
        if (myUnit is null) return null;
        var p = myUnit.Transform.Position;
        GameUnit? best = null;
        float bestScore = 0f;
        for (int i = 0; i < mList.Count; i++)
        {
            var u = mList[i];
            if (u == myUnit || u.IsDestroyed || u.mTrans is null) continue;
            var d = u.mTrans.Position - p;
            float dist = d.Length();
            if (dist > maxRange || dist < 0.01f) continue;
            float angle = VectorMath.Angle(dir, d);
            if (angle >= maxAngle) continue;
            float score = (maxRange - dist) / maxRange * (1f - angle / maxAngle);
            if (score > bestScore)
            {
                best = u;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Whether <paramref name="t"/> is the unit's own transform or lies below it.</summary>
    public bool IsParentOf(Transform? t) => t is not null && t.IsChildOf(Transform);

    /// <summary>Applies hull damage from <paramref name="go"/>; returns the damage actually taken.</summary>
    public float ApplyDamage(float val, SceneObject? go)
    {
        if (mDestroyed) return 0f;
        float taken = MathF.Min(health.X, MathF.Max(val, 0f) * (1f - damageReduction));
        health.X -= taken;
        if (health.X == 0f)
        {
            mDestroyed = true;
            destroyAnimation?.Play();
            SceneObject.Send("OnDestroyedBy", go);
        }
        return taken;
    }
}
