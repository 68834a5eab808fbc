using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.StrategyUI;

namespace Corvanel.Game.Tests.Naval;

/// <summary>The sailing player's instruments: hull and sails, each broadside's guns and what it fires at, the other
/// ships' hull bars, and the sea's edge.</summary>
public sealed class ShipStatusHudTests : IDisposable
{
    private readonly HeadlessHost mHost = new() { FrameTime = 1f / 30f };
    private readonly GameShip mPlayer;
    private readonly ShipStatusHud mHud;

    public ShipStatusHudTests()
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(StrategyScene.Name);
        mHost.Step();
        var config = Config.Instance!;
        config.showWelcome = false;
        config.playerShip!.SetActive(true);
        mPlayer = config.playerShip.GetComponent<GameShip>()!;
        mHud = SceneObject.FindFirst<ShipStatusHud>()!;
        mHost.Steps(20);
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>The nearest merchantman, moved <paramref name="offset"/> from the player in the player's axes.</summary>
    private GameShip MerchantAt(Vector3 offset)
    {
        var merchant = NavalWatch.Instance!.crews.First(c => c.patrol is null).ship!;
        merchant.Transform.Position = mPlayer.Transform.Position + Vector3.Transform(offset, mPlayer.Transform.Rotation);
        mHost.Steps(2);
        return merchant;
    }

    [Fact]
    public void A_ship_in_reach_on_one_side_lights_that_broadside_and_its_guns_show_their_reload()
    {
        var merchant = MerchantAt(new Vector3(14f, 0f, 0f)); // off the right beam
        Assert.True(mHud.Right.Fires);
        Assert.Same(merchant, mHud.Right.Target);
        Assert.False(mHud.Left.Fires); // the view looks ahead: the left side has nothing to fire at
        Assert.NotEmpty(StrategyFixture.Texts(ShipStatusHud.ReadyText));
        Assert.NotEmpty(StrategyFixture.Texts(merchant.SceneObject.Name)); // under the lit side, and over the ship

        mHost.PressButton(1);
        mHost.Step();
        mHost.ReleaseButton(1);
        mHost.Steps(10);
        Assert.True(mHud.Right.Loaded < mHud.Right.Guns && mHud.Right.Reload > 0f, $"{mHud.Right.Loaded}/{mHud.Right.Guns}, {mHud.Right.Reload} s");
        Assert.Equal(mHud.Left.Guns, mHud.Left.Loaded);
        Assert.Contains(StrategyFixture.Commands(GuiCommandKind.Text), t => t.LineText.StartsWith("0/4 loaded, ") && t.LineText.EndsWith(" s"));

        mHost.RunFor(3f); // the slowest reload is 120 % of 2 s
        Assert.Equal(mHud.Right.Guns, mHud.Right.Loaded);
    }

    [Fact]
    public void Other_ships_in_reach_carry_a_hull_bar_as_full_as_their_hull()
    {
        var merchant = MerchantAt(new Vector3(0f, 0f, 25f)); // ahead, in view
        merchant.ApplyDamage(35f, null); // half its 70
        mHost.Step();
        var bars = StrategyFixture.Commands(GuiCommandKind.Quad).Where(q => q.Color.R > 0.8f && q.Color.G > 0.6f && q.Color.B < 0.3f).ToList();
        var bar = Assert.Single(bars, q => q.Rect.Height < 10f);
        Assert.Equal(30f, bar.Rect.Width, 1); // half of 60
    }

    [Fact]
    public void Near_the_edge_of_the_sea_the_player_is_told_to_turn_back_and_cannot_sail_past_it()
    {
        mPlayer.Transform.SetPositionAndRotation(new Vector3(140f, 0f, 0f), Rotations.Euler(0f, 90f, 0f)); // heading +x, out to sea
        mHost.Press(Key.W);
        mHost.RunFor(20f);
        Assert.True(mPlayer.GetComponent<SeaBounds>()!.Warning);
        Assert.NotEmpty(StrategyFixture.Texts(ShipStatusHud.EdgeText));
        Assert.InRange(mPlayer.Transform.Position.X, 100f, 150f);
    }
}
