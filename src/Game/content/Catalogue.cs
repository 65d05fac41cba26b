using System.Text.Json;
using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// The tank catalogue asset: reads content/data/tanks.json and builds, for every entry, a body template and
/// a weapon template, at the same index, into a <see cref="GameConfigAble"/>.
/// </summary>
public static class Catalogue
{
    /// <summary>The data file beside the game's assembly.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "data", "tanks.json");

    public static TankCatalogueData Read(string? path = null)
    {
        var file = path ?? DefaultPath;
        var data = JsonSerializer.Deserialize(File.ReadAllText(file), TankCatalogueJson.Default.TankCatalogueData)
            ?? throw new InvalidDataException($"{file} holds no tank catalogue.");
        Validate(data, file);
        return data;
    }

    /// <summary>The catalogue with its templates built; templates live outside any scene and are copied with Instantiate.</summary>
    public static GameConfigAble Load(string? path = null) => Build(Read(path));

    public static GameConfigAble Build(TankCatalogueData data)
    {
        var config = new GameConfigAble
        {
            tanks = new Tank[data.tanks.Length],
            weapons = new GameObject[data.tanks.Length],
        };
        for (var i = 0; i < data.tanks.Length; i++)
        {
            var entry = data.tanks[i];
            var body = TankFactory.BuildBody(entry);
            var weapon = TankFactory.BuildWeapon(entry);
            config.tanks[i] = new Tank
            {
                body = body,
                hp = entry.hp,
                stamina = entry.stamina,
                speed = entry.speed,
                // Painted from the templates themselves, so the showroom shows the tank the battles spawn.
                sprite = Project.UI.TankPicture.Render(body, weapon),
            };
            config.weapons[i] = weapon;
        }
        return config;
    }

    // A broken entry fails here, with its name, rather than as a half-built tank in the battle.
    private static void Validate(TankCatalogueData data, string file)
    {
        if (data.tanks is null || data.tanks.Length == 0)
            throw new InvalidDataException($"{file}: the catalogue has no tanks.");
        foreach (var t in data.tanks)
        {
            var where = $"{file}: tank '{t.name}'";
            if (t.chassis is null || t.chassis.Length < 3 || t.chassis.Any(p => p is null || p.Length != 2))
                throw new InvalidDataException($"{where}: the chassis needs at least three [x, y] points.");
            if (t.wheels?.x is null || t.wheels.x.Length != 2)
                throw new InvalidDataException($"{where}: a tank has exactly two wheels.");
            if (t.weapon?.shells is null || t.weapon.shells.Length is < 1 or > 3)
                throw new InvalidDataException($"{where}: a weapon carries one to three shells.");
            // Parts given as null in the file would otherwise fail below as a bare null reference.
            if (t.weapon.barrel is null)
                throw new InvalidDataException($"{where}: the weapon needs a barrel.");
            if (t.weapon.shells.Any(s => s?.blast is null))
                throw new InvalidDataException($"{where}: every shell needs its blast.");
            if (!(t.weapon.maxPower > t.weapon.minPower) || !(t.weapon.minPower > 0) || !(t.weapon.gunSpeed > 0))
                throw new InvalidDataException($"{where}: the weapon needs 0 < minPower < maxPower and a positive gunSpeed.");
            if (t.weapon.shells.Any(s => !(s.radius > 0)))
                throw new InvalidDataException($"{where}: every shell needs a positive radius.");
            foreach (var colour in new[] { t.color, t.trim, t.wheels.color, t.weapon.barrel.color }
                .Concat(t.weapon.shells.SelectMany(s => new[] { s.color, s.blast.color, s.blast.smoke })))
            {
                if (!Color.TryParseHex(colour, out _))
                    throw new InvalidDataException($"{where}: '{colour}' is not a colour.");
            }
        }
    }
}
