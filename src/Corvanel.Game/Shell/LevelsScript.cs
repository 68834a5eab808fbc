using Corvanel.Game.Ads;

namespace Corvanel.Game.Shell;

/// <summary>Level selection: shows the unlocked levels, highlights the chosen one and starts it.</summary>
public sealed class LevelsScript : Component
{
    /// <summary>The locked look of each level button, in level order; the first child of an entry's parent is its unlocked look.</summary>
    public SceneObject?[] levels = [];
    public SceneObject? activeshow1, activeshow2, activeshow3, activeshow4, activeshow5,
        activeshow6, activeshow7, activeshow8, activeshow9, activeshow10;
    /// <summary>The selected level, 1 … 10, or 0 when none is selected.</summary>
    public int b;

    protected override void OnFirstFrame()
    {
        admanager.Instance!.hideBoxBanner();
        b = 0;
        int k = StoredPreferences.GetInt(PrefKeys.Unlocked);
        for (int i = 0; i <= k && i < levels.Length; i++)
        {
            var entry = levels[i]!;
            entry.SetActive(false);
            entry.Transform.Parent!.GetChild(0).SceneObject.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(Key.Escape)) SceneLoader.Load(SceneNames.ManuScene);
    }

    public void level1() => Select(1);
    public void level2() => Select(2);
    public void level3() => Select(3);
    public void level4() => Select(4);
    public void level5() => Select(5);
    public void level6() => Select(6);
    public void level7() => Select(7);
    public void level8() => Select(8);
    public void level9() => Select(9);
    public void level10() => Select(10);

    private void Select(int level)
    {
        b = level;
        var shows = Highlights;
        for (int i = 0; i < shows.Length; i++) shows[i]!.SetActive(i == level - 1);
    }

    private SceneObject?[] Highlights =>
        [activeshow1, activeshow2, activeshow3, activeshow4, activeshow5, activeshow6, activeshow7, activeshow8, activeshow9, activeshow10];

    public void play()
    {
        if (b >= 1 && b <= 10)
        {
            SceneLoader.Load(SceneNames.Level(b));
            Transform.Find("loading")!.SceneObject.SetActive(true);
        }
        RecordStart(b);
        admanager.Instance!.ShowGenericVideoAd();
    }

    /// <summary>What starting level <paramref name="level"/> stores: the ship tier for "Level3" and "Level8".</summary>
    internal static void RecordStart(int level)
    {
        // the tier is raised, never lowered: replaying "Level3" keeps the third ship earned by "Level8"
        if (level == 3) RaiseTier(1);
        if (level == 8) RaiseTier(2);
    }

    private static void RaiseTier(int tier)
    {
        if (StoredPreferences.GetInt(PrefKeys.LevelScore) < tier) StoredPreferences.SetInt(PrefKeys.LevelScore, tier);
    }

    public void back() => SceneLoader.Load(SceneNames.Menu);
}
