
namespace Corvanel.Game.Missions;

/// <summary>Handlers of the control-choice panel shown when a level starts: each resumes the mission and closes the panel.</summary>
public sealed class ControlShift : Component
{
    public SceneObject? panel;

    public void SteeringControl() => Choose();
    public void Tilt() => Choose();
    public void btns() => Choose();

    private void Choose()
    {
        GetComponent<GAMEStates>()?.ispause(false);
        panel?.SetActive(false);
    }
}
