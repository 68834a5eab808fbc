using System.Collections;

namespace Corvanel.Game.Missions;

/// <summary>
/// A level's mission referee: puts the chosen boat on the water, shows kills against the target, decides the result,
/// shows the matching panel 29 frames after it and records the finished level's build index under "oplll".
/// </summary>
public sealed class GAMEStates : Component
{
    public const int ResultFrames = 30;
    public const float FinishDelay = 4f;

    public SceneObject? failed;
    public SceneObject? pause;
    public SceneObject? complete;
    public SceneObject? loading;
    public SceneObject? p1, p2, p3;

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public bool ispauseActive;
        public int killedEnimies;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public bool isenemykill;
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    /// <summary>The mission is paused or over; the timer stops while it is set. Survives scene loads.</summary>
    public static bool ispauseActive { get => PerEngine.Get.ispauseActive; set => PerEngine.Get.ispauseActive = value; }
    public int aa;
    public static bool isenemykill { get => PerScene.Get.isenemykill; set => PerScene.Get.isenemykill = value; }
    /// <summary>Targets destroyed by the player. Survives scene loads; cleared by <see cref="resetvalue"/>.</summary>
    public static int killedEnimies { get => PerEngine.Get.killedEnimies; set => PerEngine.Get.killedEnimies = value; }
    public int tootalenemykill;
    public UiText? totlenemytxt;
    public UiText? totalenemytxtkil;
    public bool isfail;
    public bool iscom;
    /// <summary>The result delay: 0 idle, 1 … 29 frames counted since a result.</summary>
    public int counter1;
    public int a;

    // last numbers shown, so the texts are rebuilt only when they change
    private int mShownTarget = int.MinValue, mShownKills = int.MinValue;

    protected override void OnFirstFrame()
    {
        isenemykill = false;
        aa = StoredPreferences.GetInt("car");
        switch (aa)
        {
            case 1: Show(p1, p2, p3); break;
            case 2: Show(p2, p1, p3); break;
            case 3: Show(p3, p1, p2); break;
        }
    }

    private static void Show(SceneObject? on, SceneObject? off1, SceneObject? off2)
    {
        on?.SetActive(true);
        off1?.SetActive(false);
        off2?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (mShownTarget != tootalenemykill && totlenemytxt is not null)
        {
            mShownTarget = tootalenemykill;
            totlenemytxt.text = tootalenemykill.ToString();
        }
        if (mShownKills != killedEnimies && totalenemytxtkil is not null)
        {
            mShownKills = killedEnimies;
            totalenemytxtkil.text = killedEnimies.ToString();
        }

        // at or past the target: two kills in one step may jump over it
        if (killedEnimies >= tootalenemykill) StartRoutine(waitttt());

        if (counter1 >= 1)
        {
            counter1++;
            if (counter1 == ResultFrames)
            {
                counter1 = 0;
                ispauseActive = true;
                if (isfail) failed?.SetActive(true);
                if (iscom) complete?.SetActive(true);
            }
        }
    }

    /// <summary>The finish routine: 4 s of game time, then <see cref="isfinish"/>.</summary>
    public IEnumerator waitttt()
    {
        yield return Wait.Seconds(FinishDelay);
        isfinish();
    }

    public void isfailed()
    {
        if (counter1 != 0) return;
        counter1 = 1;
        isfail = true;
    }

    /// <summary>Why the mission failed first (for the failed panel); <see cref="FailReason.None"/> until it has.</summary>
    public FailReason failReason;

    /// <summary><see cref="isfailed()"/>, remembering why when it is the failure that counts.</summary>
    public void isfailed(FailReason reason)
    {
        if (counter1 == 0 && failReason == FailReason.None) failReason = reason;
        isfailed();
    }

    /// <summary>The result delay is running: a result was reported and its panel is not shown yet.</summary>
    public bool ResultPending => counter1 != 0;

    /// <summary>The mission is decided: a result is pending or its panel is up.</summary>
    public bool Decided => counter1 != 0 || (failed?.ActiveSelf ?? false) || (complete?.ActiveSelf ?? false);

    public void isfinish()
    {
        if (counter1 != 0) return;
        int index = SceneLoader.CurrentIndex;
        if (SceneLoader.CurrentName != "Level10" && StoredPreferences.GetInt("oplll") < index)
            StoredPreferences.SetInt("oplll", index);
        counter1 = 1;
        iscom = true;
    }

    public void ispause(bool a)
    {
        pause?.SetActive(a);
        ispauseActive = a;
    }

    public void resetvalue()
    {
        ispauseActive = false;
        killedEnimies = 0;
        ProjectileScript1.playerHit = 0;
    }
}

/// <summary>Why a mission was lost.</summary>
public enum FailReason
{
    /// <summary>Not lost (yet).</summary>
    None,
    /// <summary>Ten hits from enemy fire.</summary>
    Sunk,
    /// <summary>The boat touched a mine.</summary>
    Mine,
    /// <summary>The countdown reached zero.</summary>
    Time,
}
