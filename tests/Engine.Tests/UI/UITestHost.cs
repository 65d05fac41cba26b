using Hillfire.Engine.UI;

namespace Hillfire.Engine.Tests.UI;

/// <summary>A headless host at the reference resolution (canvas units are pixels) with one screen canvas.</summary>
internal sealed class UITestHost : IDisposable
{
    public UITestHost(int width = 1920, int height = 1080)
    {
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = width, height = height });
        canvas = UIFactory.CreateCanvas();
    }

    public HeadlessHost host { get; }
    public Canvas canvas { get; }

    /// <summary>The screen point of a canvas point given from the screen centre (in canvas units).</summary>
    public Vec2 Screen(float x, float y) =>
        new(Engine.Screen.width / 2f + x * canvas.scaleFactor, Engine.Screen.height / 2f + y * canvas.scaleFactor);

    public void Click(Vec2 screen)
    {
        host.Click(screen);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();
}
