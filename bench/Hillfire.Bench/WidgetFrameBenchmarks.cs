using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using Hillfire.Engine.UI;

namespace Hillfire.Bench;

/// <summary>
/// One headless frame of a screen of widgets (layout, pointer routing with the pointer held and moving,
/// drawing with unchanged labels), the cost the widget kit adds to every frame of a menu or battle HUD.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmarks
{
    private HeadlessHost host = null!;
    private int frame;

    [Params(50, 200)]
    public int buttons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        host = new HeadlessHost(new HostOptions { profile = null, logFile = "", width = 1920, height = 1080 });
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreatePanel(canvas);
        for (var i = 0; i < buttons; i++)
        {
            var pos = new Vec2(-900 + i % 10 * 180, 500 - i / 10 * 50);
            UIFactory.CreateButton(panel, $"<b>B</b>{i}<br><size=12>label</size>", pos, new Vec2(160, 44), static () => { }, 18);
        }
        host.PointerDown(new Vec2(100, 100));
        host.Step(3);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        host.PointerMove(new Vec2(100 + frame % 1700, 100 + frame % 800));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
