using Hillfire.Engine;

namespace Project.Game;

/// <summary>Keeps its own object centred between two wheels, after every frame's movement.</summary>
public sealed class TankWheel : Behaviour
{
    public GameObject? wheel0;
    public GameObject? wheel1;

    protected override void LateUpdate()
    {
        if (wheel0 is null || wheel1 is null)
            return;
        transform.position = (wheel0.transform.position + wheel1.transform.position) * 0.5f;
    }
}
