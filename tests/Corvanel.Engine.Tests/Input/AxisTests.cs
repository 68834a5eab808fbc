/*
 * Checks how PlayerInput.Axis combines held keys, the move stick, virtual axes and mouse movement.
 * Stick, keys and pointer are set on the HeadlessHost and take part from the next Step, while
 * virtual axes are set through PlayerInput and can be read back at once. Keys, stick and virtual
 * value are added up and the sum is then limited to −1 to 1.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.InputTests;

public class AxisTests
{
    public static TheoryData<float, float, float, float> Sums => new()
    {
        // stick x, virtual, keys held right (1) or not (0) → "Horizontal"
        { 0.5f, 0f, 0f, 0.5f },
        { 0f, -1f, 0f, -1f },
        { 0.75f, 0.75f, 0f, 1f },     // kept within [−1, 1]
        { float.NaN, 0.25f, 0f, 0.25f }, // a broken stick reading counts as 0
        { -0.5f, 0f, 1f, 0.5f },     // keys at full value plus the stick
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void HorizontalAddsTheStickAndTheVirtualValueToTheKeys(float stick, float virt, float keys, float expected)
    {
        using var host = new HeadlessHost();
        // A held key needs time to reach its full value of 1, hence the 30 steps. Read too early,
        // the last case would fall short of 1 − 0.5 = 0.5.
        if (keys > 0) { host.Press(Key.D); host.Steps(30); }
        host.Input.SetMoveStick(new Vector2(stick, 0));
        PlayerInput.SetVirtualAxis("Horizontal", virt);
        host.Step();
        Assert.Equal(expected, PlayerInput.Axis("Horizontal"), 4);
    }

    [Fact]
    public void TheStickFeedsVerticalUpPositiveAndAVirtualAxisStaysUntilCleared()
    {
        using var host = new HeadlessHost();
        host.Input.SetMoveStick(new Vector2(0, 0.6f));
        host.Step();
        Assert.Equal(0.6f, PlayerInput.Axis("Vertical"), 4);
        // Centres the stick, or its 0.6 would be added to the virtual value and give 0.1 instead
        // of −0.5.
        host.Input.SetMoveStick(Vector2.Zero);

        PlayerInput.SetVirtualAxis("Vertical", -0.5f);
        host.Steps(3);
        Assert.Equal(-0.5f, PlayerInput.Axis("Vertical"), 4);
        PlayerInput.SetVirtualAxis("Vertical", 0f);
        Assert.Equal(0f, PlayerInput.Axis("Vertical"));

        // a name of its own is an axis while it has a value; unknown and unset, it is reported once
        PlayerInput.SetVirtualAxis("Throttle", 0.3f);
        Assert.Equal(0.3f, PlayerInput.Axis("Throttle"), 4);
        PlayerInput.SetVirtualAxis("Throttle", 0f);
        Assert.Equal(0f, PlayerInput.Axis("Throttle"));
        Assert.Contains(host.LogTexts(LogLevel.Error), l => l.Contains("'Throttle'"));
    }

    [Fact]
    public void TheMouseSensitivityScalesTheMouseAxesOnlyWithinItsBounds()
    {
        using var host = new HeadlessHost();
        // Sets a starting point, because the mouse axes report movement since the previous frame.
        // The later move of (10, −5) at sensitivity 2 gives (2, −1), or 0.1 per pixel before
        // scaling.
        host.MovePointer(100, 100);
        host.Step();
        host.Input.MouseSensitivity = 2f;
        host.MovePointer(110, 95);
        host.Input.SetMoveStick(new Vector2(0.5f, 0));
        host.Step();
        Assert.Equal((2f, -1f), (PlayerInput.Axis("Mouse X"), PlayerInput.Axis("Mouse Y")));
        Assert.Equal(0.5f, PlayerInput.Axis("Horizontal"), 4);
        // NaN falls back to 1, and a value that is too large is cut to 10.
        host.Input.MouseSensitivity = float.NaN;
        Assert.Equal(1f, host.Input.MouseSensitivity);
        host.Input.MouseSensitivity = 1000f;
        Assert.Equal(10f, host.Input.MouseSensitivity);
    }
}
