namespace Project.Game;

/// <summary>Names of tanks as the player knows them: the catalogue's name, without the engine's copy marks.</summary>
public static class TankNames
{
    private const string CopyMark = "(Clone)";

    /// <summary>The catalogue name of a tank object made from a catalogue template ("Ember(Clone)" is "Ember").</summary>
    public static string Of(GameObject tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        var name = tank.name;
        while (name.EndsWith(CopyMark, StringComparison.Ordinal))
            name = name[..^CopyMark.Length].TrimEnd();
        return name;
    }

    /// <summary>Hit points as shown: whole numbers, never below 0 (a destroyed tank may hold less).</summary>
    public static int ShownHp(float hp) => hp <= 0 ? 0 : (int)MathF.Ceiling(hp);
}
