using System.Text.Json.Serialization;

namespace Hillfire.Game.Content;

/// <summary>The tank catalogue as stored in content/data/tanks.json: what a person edits to add or change tanks.</summary>
public sealed record TankCatalogueData
{
    /// <summary>The entries, in catalogue order (the setting "tank" is an index into them).</summary>
    public required TankEntryData[] tanks { get; init; }
}

/// <summary>One tank: its body and its weapon. Lengths are world units, colours "#RRGGBB".</summary>
public sealed record TankEntryData
{
    public required string name { get; init; }

    // Carried with the asset, as the catalogue always had them, but no battle reads them: every tank starts
    // with Actor.StartHp and stamina, and drives at the spawners' speed. The garage does not show them.
    public float hp { get; init; } = 100;
    public float stamina { get; init; } = 50;
    public float speed { get; init; } = 1;

    /// <summary>Paint of the chassis and the turret.</summary>
    public required string color { get; init; }

    /// <summary>Paint of the chassis's lower band.</summary>
    public string trim { get; init; } = "#333333";

    /// <summary>The chassis outline, counter-clockwise, around the body's origin; it is also the body's collider.</summary>
    public required float[][] chassis { get; init; }

    public required TurretData turret { get; init; }
    public required WheelsData wheels { get; init; }
    public required WeaponData weapon { get; init; }
}

/// <summary>A round turret; its centre is where the weapon is mounted.</summary>
public sealed record TurretData
{
    public float x { get; init; }
    public float y { get; init; }
    public float radius { get; init; } = 0.35f;
}

/// <summary>The two wheels: their radius, their height and the x of each, relative to the body's origin.</summary>
public sealed record WheelsData
{
    public float radius { get; init; } = 0.28f;
    public float y { get; init; } = -0.3f;
    public required float[] x { get; init; }
    public string color { get; init; } = "#2B2B2B";
}

/// <summary>The weapon: its barrel, the power range of its control, its playback factor and its one to three shells.</summary>
public sealed record WeaponData
{
    public required BarrelData barrel { get; init; }
    public float minPower { get; init; } = 2;
    public float maxPower { get; init; } = 18;
    public float gunSpeed { get; init; } = 5;
    public required ShellData[] shells { get; init; }
}

/// <summary>A barrel that starts at the mount and points along the weapon's +x; the muzzle sits at its tip.</summary>
public sealed record BarrelData
{
    public float length { get; init; } = 1.3f;
    public float width { get; init; } = 0.15f;
    public string color { get; init; } = "#2E3A22";
}

/// <summary>One kind of ammunition: damage and blast radius (also the crater's radius), its look and its explosion.</summary>
public sealed record ShellData
{
    public required string name { get; init; }
    public float damage { get; init; } = 25;
    public float radius { get; init; } = 1;
    public string color { get; init; } = "#222222";
    public float size { get; init; } = 0.15f;
    public required BlastData blast { get; init; }
}

/// <summary>The explosion's particles: fire colour, smoke colour, how many and how fast.</summary>
public sealed record BlastData
{
    public string color { get; init; } = "#FFB340";
    public string smoke { get; init; } = "#555555";
    public int particles { get; init; } = 24;
    public float speed { get; init; } = 4;
}

[JsonSerializable(typeof(TankCatalogueData))]
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class TankCatalogueJson : JsonSerializerContext;
