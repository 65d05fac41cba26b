/*
 * Checks that a lazy sprite runs its painter only when pixels are first read, and that the sprite
 * cache calls its maker once per key. Both tests count the calls in a local variable that the
 * callback raises.
 */
namespace Hillfire.Engine.Tests.Rendering;

public sealed class SpriteTests
{
    private static Color Checker(int x, int y) => (x + y) % 2 == 0 ? Color.red : new Color(0, 0, 1, 0.5f);

    [Fact]
    public void A_lazy_picture_is_painted_once_on_first_read_with_the_pixels_an_eager_one_has()
    {
        var calls = 0;
        var lazy = Sprite.CreateLazy(3, 2, (x, y) =>
        {
            calls++;
            return Checker(x, y);
        }, 10, new Vec2(0, 0), "checker");

        Assert.False(lazy.isPainted);
        Assert.Equal(0, calls);
        // World size is pixels over pixels per unit: 3 / 10 by 2 / 10.
        Assert.Equal((3, 2, new Vec2(0.3f, 0.2f)), (lazy.width, lazy.height, lazy.worldSize));

        var eager = Sprite.Create(3, 2, Checker);
        Assert.Equal(eager.pixels, lazy.pixels);
        Assert.Same(lazy.pixels, lazy.pixels);
        Assert.True(lazy.isPainted);
        // One call for each of the 3 * 2 pixels, although the pixels were read three times.
        Assert.Equal(6, calls);
    }

    [Fact]
    public void A_kept_picture_is_made_once_per_key()
    {
        // A fresh key on each run keeps sprites cached earlier from lowering the count.
        var key = "test checker " + Guid.NewGuid().ToString("N");
        var made = 0;
        Sprite Make()
        {
            made++;
            return Sprite.CreateLazy(2, 2, Checker);
        }

        var first = Sprite.Cached(key, Make);
        Assert.Same(first, Sprite.Cached(key, Make));
        Assert.NotSame(first, Sprite.Cached(key + " other", Make));
        Assert.Equal(2, made);
    }
}
