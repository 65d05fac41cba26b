using Hillfire.Engine.UI;

namespace Project.Game;

/// <summary>The root of a ground variant; it draws its background canvas with the battle camera.</summary>
public class Ground : Behaviour
{
    public Canvas? canvasBackground;

    protected override void Start()
    {
        if (canvasBackground is not null)
            canvasBackground.worldCamera = Camera.main;
    }
}
