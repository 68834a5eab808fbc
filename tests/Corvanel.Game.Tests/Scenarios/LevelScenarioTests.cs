using System.Numerics;
using Corvanel.Engine;
using Corvanel.Engine.Math;
using Corvanel.Engine.Ui;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes;
using Corvanel.Game.Scenes.Levels;
using Corvanel.Game.Tests.Missions;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// Level1 played to the end through input only: the control choice by a click, the boat steered with W/A/D towards
/// each target in turn, shots by clicks on the target where the main camera shows it, the complete panel's Next.
/// The game's state is only read to choose where to steer and click, and to check the outcome.
/// </summary>
public sealed class LevelScenarioTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly HeadlessHost mHost = NewHost();

    private static HeadlessHost NewHost()
    {
        MissionStatics.Reset();
        var h = new HeadlessHost { FrameTime = FrameTime };
        BuildList.AddAll(h.Engine.SceneList);
        return h;
    }

    public void Dispose()
    {
        mHost.Dispose();
        MissionStatics.Reset();
    }

    private void Click(Vector2 pointer)
    {
        mHost.MovePointer(pointer.X, pointer.Y);
        mHost.Step();
        mHost.PressButton();
        mHost.Step();
        mHost.ReleaseButton();
        mHost.Step();
    }

    /// <summary>The centre of a widget in pointer coordinates (y up).</summary>
    private Vector2 OnScreen(UiButton button)
    {
        var r = button.GetComponent<UiRect>()!.screenRect;
        return new Vector2(r.Center.X, mHost.Engine.ScreenHeight - r.Center.Y);
    }

    private readonly HashSet<Key> mHeld = [];

    private void Hold(Key key, bool held)
    {
        if (held && mHeld.Add(key)) mHost.Press(key);
        else if (!held && mHeld.Remove(key)) mHost.Release(key);
    }

    /// <summary>Towards the target when the water on the way is clear of coasts, else the nearest clear heading.</summary>
    private static Vector3 ClearHeading(Vector3 position, Vector3 to, float distance)
    {
        var origin = position with { Y = 0f };
        const int coast = 1 << Corvanel.Game.Core.GameLayers.Coast;
        // coasts and mines on the way
        bool Clear(Vector3 dir, float reach) => !Corvanel.Engine.Physics.SphereCast(origin, 3f, dir, reach, coast, includeTriggers: false)
            && !(Corvanel.Engine.Physics.SphereCast(origin + Vector3.UnitY * 0.2f, 3.5f, dir, out var hit, reach, 1, includeTriggers: false) && hit.SceneObject.GetComponent<Mines>() is not null);
        var straight = Vector3.Normalize(to);
        if (Clear(straight, MathF.Min(distance, 45f))) return straight;
        foreach (float offset in new[] { 25f, -25f, 50f, -50f, 75f, -75f, 100f, -100f, 140f, -140f })
        {
            var d = Vector3.Transform(straight, Rotations.AngleAxis(offset, Vector3.UnitY));
            if (Clear(d, 30f)) return d;
        }
        return -straight;
    }

    [Fact]
    public void Level1_is_won_by_steering_and_clicking_and_records_the_unlock_index()
    {
        mHost.Start("Level1");
        Assert.Equal(1, Corvanel.Engine.Scenes.CurrentIndex);
        var level = LevelBuilder.Last!;
        mHost.Steps(5);
        Assert.True(GAMEStates.ispauseActive); // the clock waits for the control choice
        Click(OnScreen(level.Hud.KeyboardChoice));
        Assert.False(GAMEStates.ispauseActive);
        Assert.False(level.Hud.Controls.ActiveSelf);

        var boat = level.Chosen.Transform;
        var left = SceneObject.FindAll<BoxCollider>().Where(c => c.SceneObject.Tag == "Destructible").ToList();
        Assert.Equal(level.States.tootalenemykill, left.Count);
        int total = left.Count, clicks = 0;
        while (left.Count > 0)
        {
            // the nearest target next
            var target = left.OrderBy(t => Vector3.Distance(t.Transform.Position, boat.Position)).First();
            left.Remove(target);
            var at = target.Transform.TransformPoint(target.Center);
            int frames = 0, reversing = 0;
            var lastPlace = boat.Position;
            var heading = boat.Forward;
            while (target.Enabled)
            {
                Assert.True(frames++ < 30 * 90, $"stuck on the way to {target.SceneObject.Name} at {boat.Position}");
                var to = (at - boat.Position) with { Y = 0f };
                float distance = to.Length();
                if (frames % 15 == 1) heading = ClearHeading(boat.Position, to, distance);
                float turn = VectorMath.SignedAngle(boat.Forward with { Y = 0f }, heading, Vector3.UnitY);
                float aim = VectorMath.SignedAngle(boat.Forward with { Y = 0f }, to, Vector3.UnitY);
                if (frames % 90 == 0)
                {
                    // aground: back off for a while, turning away
                    if (Vector3.Distance(boat.Position, lastPlace) < 2f && distance > 38f) reversing = 60;
                    lastPlace = boat.Position;
                }
                if (reversing > 0)
                {
                    reversing--;
                    Hold(Key.W, false);
                    Hold(Key.S, true);
                    Hold(Key.A, turn > 0f);
                    Hold(Key.D, turn <= 0f);
                }
                else
                {
                    Hold(Key.S, false);
                    Hold(Key.D, turn > 6f);
                    Hold(Key.A, turn < -6f);
                    Hold(Key.W, distance > 25f || MathF.Abs(aim) > 30f);
                }
                var screen = Camera.Main!.WorldToScreenPoint(at);
                bool inView = screen.Z > 0 && screen.X is > 100 and < 1180 && screen.Y is > 150 and < 600;
                if (reversing == 0 && distance < 60f && MathF.Abs(aim) < 35f && inView)
                {
                    mHost.MovePointer(screen.X, screen.Y);
                    mHost.PressButton();
                    mHost.Step();
                    mHost.ReleaseButton();
                    clicks++;
                }
                mHost.Step();
            }
            output.WriteLine($"{target.SceneObject.Name} down at {GameTime.Now:F1} s after {clicks} clicks in all, boat at {boat.Position}");
        }
        foreach (var k in mHeld.ToList()) Hold(k, false);
        Assert.Equal(total, GAMEStates.killedEnimies);

        int wait = 0;
        while (!level.States.complete!.ActiveSelf)
        {
            Assert.True(wait++ < 6 * 30, "no complete panel");
            mHost.Step();
        }
        Assert.True(level.States.iscom);
        Assert.False(level.States.isfail);
        Assert.Equal(1, StoredPreferences.GetInt("oplll"));
        Assert.Equal(0, ProjectileScript1.playerHit);

        var next = level.States.complete.GetComponentsInChildren<UiButton>().Single(b => b.SceneObject.Name == "Next");
        Click(OnScreen(next));
        Assert.Equal("LevelsSelection", Corvanel.Engine.Scenes.CurrentName);
        Assert.Equal(0, GAMEStates.killedEnimies);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
