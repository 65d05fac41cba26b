/*
 * Builds a small body and weapon from coloured shapes, has TankPicture draw them into one sprite,
 * and counts pixels by colour to see which shapes arrived. Each part has a colour of its own, so a
 * count speaks for one part only.
 */
using Project.UI;

namespace Hillfire.Game.Tests.frontend;

public sealed class TankPictureTests
{
    private static readonly Color hull = new(1, 0, 0);
    private static readonly Color barrel = new(0, 0, 1);
    private static readonly Color tyre = new(0, 1, 0);
    private static readonly Color shell = new(1, 1, 0);

    /// <summary>
    /// Reads four bytes per pixel, red, green, blue and alpha, and counts exact, opaque matches:
    /// `hull` is 255, 0, 0, 255. Blended edge pixels are left out, which is why the test asks for
    /// minimum counts. The channels are 0 or 1, so the cast to byte loses nothing.
    /// </summary>
    private static int Count(Sprite s, Color c)
    {
        var n = 0;
        for (var i = 0; i < s.pixels.Length; i += 4)
        {
            if (s.pixels[i + 3] == 255 && s.pixels[i] == (byte)(c.r * 255) && s.pixels[i + 1] == (byte)(c.g * 255) && s.pixels[i + 2] == (byte)(c.b * 255))
                n++;
        }
        return n;
    }

    [Fact]
    public void The_picture_shows_the_body_and_the_mounted_weapon_but_not_what_is_hidden()
    {
        var body = GameObject.CreateTemplate("Body");
        new GameObject("Mount", body.transform).transform.localPosition = new Vec3(0, 0.5f);
        var chassis = new GameObject("Chassis", body.transform).AddComponent<PolygonRenderer>();
        chassis.polygon = [new(-1, -0.5f), new(1, -0.5f), new(1, 0.5f), new(-1, 0.5f)];
        chassis.color = hull;
        var wheel = new GameObject("Wheel", body.transform).AddComponent<CircleRenderer>();
        wheel.transform.localPosition = new Vec3(-0.6f, -0.5f);
        wheel.radius = 0.3f;
        wheel.color = tyre;
        // The wheel reaches from -0.8 to -0.2 in height and the chassis starts at -0.5, so they
        // overlap; the higher order puts the wheel in front.
        wheel.sortingOrder = 1;
        var weapon = GameObject.CreateTemplate("Weapon");
        var tube = new GameObject("Barrel", weapon.transform).AddComponent<RectangleRenderer>();
        tube.size = new Vec2(1.5f, 0.2f);
        tube.pivot = new Vec2(0, 0.5f);
        tube.color = barrel;
        var round = new GameObject("Shell", weapon.transform);
        round.AddComponent<CircleRenderer>().color = shell;
        round.SetActive(false);

        var picture = TankPicture.Render(body, weapon, 120, 80);

        Assert.Equal((120, 80), (picture.width, picture.height));
        Assert.True(Count(picture, hull) > 1000);
        Assert.True(Count(picture, tyre) > 100);
        Assert.True(Count(picture, barrel) > 50);
        Assert.Equal(0, Count(picture, shell));
        // The margin stays clear; the edges of the shapes are blended, not jagged.
        Assert.Equal(0, picture.pixels[3]);
        Assert.Contains(Enumerable.Range(0, picture.pixels.Length / 4), i => picture.pixels[i * 4 + 3] is > 0 and < 255);
    }
}
