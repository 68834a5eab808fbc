using System.Collections;

namespace Corvanel.Game.Missions;

#pragma warning disable CS8981 // the campaign's own lower-case names
/// <summary>
/// The player boat's health: the image on this object fills (10 − hits) / 10; at ten hits the boat burns and the
/// mission fails 5 s later.
/// </summary>
public sealed class playerhealthbar : Component
#pragma warning restore CS8981
{
    public const int HitsToSink = 10;
    public const float SinkDelay = 5f;

    /// <summary>Fire effect on the player boat.</summary>
    public SceneObject? playerfire;
    public GAMEStates? states;
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public bool isdestroy;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The player boat is doomed: enemy hits release its body to the physics. Survives scene loads.</summary>
    public static bool isdestroy { get => PerEngine.Get.isdestroy; set => PerEngine.Get.isdestroy = value; }

    private UiImage? mImage;

    protected override void OnFirstFrame() => isdestroy = false;

    protected override void OnFrame()
    {
        int h = ProjectileScript1.playerHit;
        mImage ??= GetComponent<UiImage>();
        if (h is >= 1 and <= HitsToSink - 1)
        {
            if (mImage is not null) mImage.fillAmount = (HitsToSink - h) / (float)HitsToSink;
            if (h == HitsToSink - 1) isdestroy = true;
        }
        else if (h >= HitsToSink) // more than one hit in a frame may step past ten
        {
            if (mImage is not null) mImage.fillAmount = 0f;
            playerfire?.SetActive(true);
            StartRoutine(wait());
        }
    }

    /// <summary>The failure routine: 5 s of game time, then the mission fails.</summary>
    public IEnumerator wait()
    {
        yield return Wait.Seconds(SinkDelay);
        states?.isfailed(FailReason.Sunk);
    }
}
