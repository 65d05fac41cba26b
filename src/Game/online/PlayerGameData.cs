namespace Project.Data;

/// <summary>A player's side of an online battle as a plain record.</summary>
public class PlayerGameData
{
    public string body { get; set; } = "";

    public string weapon { get; set; } = "";

    public Vec3 position { get; set; }

    public ShootData? shootData { get; set; }
}
