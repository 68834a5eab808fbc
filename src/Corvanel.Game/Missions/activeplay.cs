
namespace Corvanel.Game.Missions;

#pragma warning disable CS8981 // the campaign's own lower-case names
/// <summary>Shows extra scene objects by the ship tier stored as "levelscore".</summary>
public sealed class activeplay : Component
#pragma warning restore CS8981
{
    public int a;
    public SceneObject? p1, p2;

    protected override void OnFirstFrame()
    {
        a = StoredPreferences.GetInt("levelscore");
        if (a == 2) p1?.SetActive(true);
        else if (a == 3)
        {
            p2?.SetActive(true);
            p1?.SetActive(true);
        }
    }
}
