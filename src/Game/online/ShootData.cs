namespace Project.Data;

/// <summary>One shot as a plain record: muzzle position, direction, power, end sample, gun and shooter.</summary>
public class ShootData
{
    public Vec3 gunPos { get; set; }

    public Vec3 gunDir { get; set; }

    public float gunPower { get; set; }

    public int endIndex { get; set; }

    public int gunIndex { get; set; }

    public string uid { get; set; } = "";
}
