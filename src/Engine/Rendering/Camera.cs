namespace Hillfire.Engine;

/// <summary>
/// An orthographic camera looking down −z at its transform's position. <see cref="orthographicSize"/> is half
/// the height of the view in world units. Screen points are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The first enabled camera of the running loop.</summary>
    public static Camera? main => GameLoop.current?.rendering.main;

    public float aspect => (float)Screen.width / Screen.height;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>World units per screen pixel.</summary>
    public float worldPerPixel => orthographicSize * 2f / Screen.height;

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var cam = transform.position;
        var ppu = Screen.height / (orthographicSize * 2f);
        return new Vec3((world.x - cam.x) * ppu + Screen.width / 2f, (world.y - cam.y) * ppu + Screen.height / 2f, world.z - cam.z);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var cam = transform.position;
        var wpp = worldPerPixel;
        return new Vec3((screen.x - Screen.width / 2f) * wpp + cam.x, (screen.y - Screen.height / 2f) * wpp + cam.y, cam.z + screen.z);
    }

    /// <summary>The visible world rectangle.</summary>
    public Rect worldRect
    {
        get
        {
            var cam = transform.position;
            var h = orthographicSize * 2f;
            var w = h * aspect;
            return new Rect(cam.x - w / 2, cam.y - h / 2, w, h);
        }
    }

    private protected override void EngineEnable() => GameLoop.current?.rendering.cameras.Add(this);

    private protected override void EngineDisable() => GameLoop.current?.rendering.cameras.Remove(this);
}
