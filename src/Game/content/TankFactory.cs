/*
 * Turns the numbers and hex colours of a catalogue entry into two separate templates, a body and a
 * weapon, and into a lazily painted sprite of the same tank. The methods are static and keep no
 * state between calls, so their order does not matter. Chassis supplies the outline for both ways
 * of drawing: BuildBody gives it to the collider, the hull and the trim band, while Picture tests
 * pixels against it through Inside. Picture repeats the layout and colours of BuildBody by hand,
 * so a change to the look of one has to be made in the other too.
 */
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// Builds the templates of a catalogue entry in code: the body (chassis, turret, two braked wheels on wheel
/// joints, the weapon mount as its first child) and the weapon (barrel, muzzle, shells with their explosions).
/// </summary>
public static class TankFactory
{
    /// <summary>
    /// The parts of a tank are layered by offsets from this: barrel 7, turret 8, chassis 10, trim
    /// 11, wheels 12, hubs 13. ShellOrder lies above them all.
    /// </summary>
    public const int BodyOrder = 10;
    public const int ShellOrder = 20;

    public static GameObject BuildBody(TankEntryData entry)
    {
        var body = GameObject.CreateTemplate(entry.name);
        // The weapon is mounted where this placeholder stands; SetGun replaces it.
        new GameObject("Weapon mount", body.transform).transform.localPosition = new Vec3(entry.turret.x, entry.turret.y);

        var rb = body.AddComponent<Rigidbody2D>();
        rb.mass = 2;
        var outline = Chassis(entry);
        body.AddComponent<PolygonCollider2D>().points = outline;

        var turret = new GameObject("Turret", body.transform);
        turret.transform.localPosition = new Vec3(entry.turret.x, entry.turret.y);
        var dome = turret.AddComponent<CircleRenderer>();
        dome.radius = entry.turret.radius;
        dome.color = Color.Hex(entry.color);
        dome.sortingOrder = BodyOrder - 2;

        var hull = new GameObject("Chassis", body.transform).AddComponent<PolygonRenderer>();
        hull.polygon = outline;
        hull.color = Color.Hex(entry.color);
        hull.sortingOrder = BodyOrder;
        var band = new GameObject("Trim", body.transform).AddComponent<PolygonRenderer>();
        band.polygon = LowerBand(outline);
        band.color = Color.Hex(entry.trim);
        band.sortingOrder = BodyOrder + 1;

        // Exactly two wheels are built: fewer than two values in wheels.x throw, further ones are
        // ignored.
        for (var i = 0; i < 2; i++)
        {
            var local = new Vec2(entry.wheels.x[i], entry.wheels.y);
            var wheel = new GameObject(i == 0 ? "Wheel front" : "Wheel back", body.transform);
            wheel.transform.localPosition = local;
            var wheelBody = wheel.AddComponent<Rigidbody2D>();
            wheelBody.mass = 0.3f;
            var tyre = wheel.AddComponent<CircleCollider2D>();
            tyre.radius = entry.wheels.radius;
            tyre.friction = 1;
            var look = wheel.AddComponent<CircleRenderer>();
            look.radius = entry.wheels.radius;
            look.color = Color.Hex(entry.wheels.color);
            look.sortingOrder = BodyOrder + 2;
            var hub = new GameObject("Hub", wheel.transform).AddComponent<RectangleRenderer>();
            // A bar four times as long as it is high makes the wheel's turning visible.
            hub.size = new Vec2(entry.wheels.radius * 1.2f, entry.wheels.radius * 0.3f);
            hub.color = Color.Hex(entry.trim);
            hub.sortingOrder = BodyOrder + 3;

            var joint = body.AddComponent<WheelJoint2D>();
            joint.connectedBody = wheelBody;
            // The anchor is the wheel's own place in the body's space; if the two differed, the
            // joint would pull the wheel away from where it is drawn.
            joint.anchor = local;
            joint.useMotor = true;
            // A running motor with target speed 0 acts as the brake, resisting rolling with a
            // torque of up to 100.
            joint.motor = new JointMotor2D(0, 100);
        }
        return body;
    }

    public static GameObject BuildWeapon(TankEntryData entry)
    {
        var data = entry.weapon;
        var weapon = GameObject.CreateTemplate(entry.name + " weapon");
        var gun = weapon.AddComponent<Gun>();
        gun.minPower = data.minPower;
        gun.maxPower = data.maxPower;
        gun.gunSpeed = data.gunSpeed;

        gun.barrelMount = new GameObject("Barrel mount", weapon.transform);
        var barrel = new GameObject("Barrel", gun.barrelMount.transform).AddComponent<RectangleRenderer>();
        // With the pivot at the middle of its left edge, the barrel reaches from the mount along
        // x, so the muzzle at x = length sits on its tip and both swing with the mount.
        barrel.pivot = new Vec2(0, 0.5f);
        barrel.size = new Vec2(data.barrel.length, data.barrel.width);
        barrel.color = Color.Hex(data.barrel.color);
        barrel.sortingOrder = BodyOrder - 3;
        gun.barrelDrawing = barrel;
        gun.gunBarrel = new GameObject("Muzzle", gun.barrelMount.transform);
        gun.gunBarrel.transform.localPosition = new Vec3(data.barrel.length, 0);

        foreach (var shellData in data.shells)
        {
            var shellObject = new GameObject(shellData.name, weapon.transform);
            // Shells hang under the weapon, not the barrel mount; the copied position meets the
            // muzzle because the mount is at the weapon's origin and unturned here.
            shellObject.transform.localPosition = gun.gunBarrel.transform.localPosition;
            // The picture is the shell's first child; the shell turns it along the path.
            var picture = new GameObject("Picture", shellObject.transform).AddComponent<PolygonRenderer>();
            var s = shellData.size;
            // The nose points along +x: for s = 0.1 the tail is at -0.1, the shoulders at 0.06 and
            // the tip at 0.14.
            picture.polygon = [new(-s, -s * 0.6f), new(s * 0.6f, -s * 0.6f), new(s * 1.4f, 0), new(s * 0.6f, s * 0.6f), new(-s, s * 0.6f)];
            picture.color = Color.Hex(shellData.color);
            picture.sortingOrder = ShellOrder;
            var bullet = shellObject.AddComponent<Bullet>();
            bullet.damage = shellData.damage;
            bullet.radius = shellData.radius;
            bullet.bulletExplosion = Explosions.Build(shellData);
            shellObject.SetActive(false);
            gun.bulletObjects.Add(bullet);
        }
        return weapon;
    }

    /// <summary>The entry's picture for the showroom: chassis, turret and wheels on a clear background, painted when first shown.</summary>
    public static Sprite Picture(TankEntryData entry, int width = 160, int height = 96)
    {
        var outline = Chassis(entry);
        Color paint = Color.Hex(entry.color), trim = Color.Hex(entry.trim), tyres = Color.Hex(entry.wheels.color);
        // 2.8 × 1.7 world units around the body's origin fill the picture.
        var scale = width / 2.8f;
        return Sprite.CreateLazy(width, height, (px, py) =>
        {
            // Takes the pixel's centre and flips y, as row 0 is the top. At 160 × 96 the scale is
            // about 57.1, so the first pixel is near (-1.39, 0.92) and the last row near y =
            // -0.74.
            var p = new Vec2((px + 0.5f) / scale - 1.4f, (height - py - 0.5f) / scale - 0.75f);
            // The first hit wins, so the tests run from the front layer to the back: wheels,
            // chassis, turret.
            for (var i = 0; i < 2; i++)
            {
                if ((p - new Vec2(entry.wheels.x[i], entry.wheels.y)).magnitude < entry.wheels.radius)
                    return tyres;
            }
            if (Inside(outline, p))
                return p.y < outline.Min(q => q.y) + 0.12f ? trim : paint;
            if ((p - new Vec2(entry.turret.x, entry.turret.y)).magnitude < entry.turret.radius)
                return paint;
            return Color.clear;
        }, scale, name: entry.name);
    }

    public static Vec2[] Chassis(TankEntryData entry) => [.. entry.chassis.Select(p => new Vec2(p[0], p[1]))];

    /// <summary>Whether a point lies inside a polygon (even-odd rule).</summary>
    public static bool Inside(IReadOnlyList<Vec2> polygon, Vec2 p)
    {
        var inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too; an empty
        // polygon gives false.
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vec2 a = polygon[i], b = polygon[j];
            // Counts the edges crossed by a ray toward +x. Comparing with > on both ends counts a
            // shared corner once and skips level edges, which would divide by zero. In a square
            // from 0 to 2, point (1, 1) crosses only the right edge and is inside.
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x)
                inside = !inside;
        }
        return inside;
    }

    // The lowest 0.12 of the chassis, drawn in the trim colour.
    private static Vec2[] LowerBand(Vec2[] outline)
    {
        // The band is a rectangle taken from the outline's extremes, not its slopes: x from -1 to
        // 1 gives -0.96 to 0.96. An empty outline throws in Min.
        float minX = outline.Min(p => p.x), maxX = outline.Max(p => p.x), minY = outline.Min(p => p.y);
        var inset = 0.04f;
        return [new(minX + inset, minY), new(maxX - inset, minY), new(maxX - inset, minY + 0.12f), new(minX + inset, minY + 0.12f)];
    }
}
