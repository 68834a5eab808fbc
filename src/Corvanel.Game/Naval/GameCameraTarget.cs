
namespace Corvanel.Game.Naval;

/// <summary>A camera mount: puts its object on the game camera's stack while enabled.</summary>
public class GameCameraTarget : Component
{
    /// <summary>Pushes (true) or removes (false) this mount on the game camera's stack.</summary>
    public void Activate(bool val)
    {
        if (val) GameCamera.AddTarget(Transform);
        else GameCamera.RemoveTarget(Transform);
    }

    protected override void OnEnabled() => Activate(true);

    protected override void OnDisabled() => Activate(false);
}
