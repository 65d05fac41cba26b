using BenchmarkDotNet.Attributes;
using Hillfire.Engine;
using Hillfire.Game.Content;

namespace Hillfire.Bench;

/// <summary>
/// What the tank pictures cost every scene that loads the catalogue: the pictures painted from the built
/// templates (body and weapon renderers, 3 × 3 samples a pixel) beside the older picture painted from the
/// catalogue's data (chassis, turret and wheels, one sample a pixel), both painted (the pixels read), and the
/// whole catalogue load, which leaves the pictures to be painted when first drawn.
/// </summary>
[MemoryDiagnoser]
public class ShowroomBenchmarks
{
    private TankCatalogueData data = null!;
    private List<(GameObject Body, GameObject Weapon)> templates = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.echoToConsole = false;
        data = Catalogue.Read();
        templates = [.. data.tanks.Select(t => (TankFactory.BuildBody(t), TankFactory.BuildWeapon(t)))];
    }

    [Benchmark(Baseline = true)]
    public int PicturesFromData()
    {
        var n = 0;
        foreach (var entry in data.tanks)
            n += TankFactory.Picture(entry).pixels.Length;
        return n;
    }

    [Benchmark]
    public int PicturesFromTemplates()
    {
        var n = 0;
        foreach (var (body, weapon) in templates)
            n += Project.UI.TankPicture.Render(body, weapon).pixels.Length;
        return n;
    }

    [Benchmark]
    public int WholeCatalogueLoad() => Catalogue.Load().tanks.Length;
}
