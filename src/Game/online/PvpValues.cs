using System.Collections;
using System.Globalization;

namespace Project.Game;

/// <summary>
/// Reads the values of a match node: every scalar is turned into text and parsed, so a number stored as text
/// reads like the number. Text is read with the invariant culture, so both machines of a match read the
/// same number from the same value. A value that is missing or does not parse throws <see cref="FormatException"/>.
/// </summary>
public static class PvpValues
{
    public static string Text(object? value) => value switch
    {
        null => throw new FormatException("the value is missing"),
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => throw new FormatException($"a {value.GetType().Name} is not a scalar"),
    };

    public static int Int(object? value)
    {
        var text = Text(value);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return i;
        // A float that holds a whole number ("3" written as 3.0) reads as that number.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue)
            return (int)d;
        throw new FormatException($"\"{text}\" is not an integer");
    }

    public static float Float(object? value)
    {
        var text = Text(value);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            return f;
        throw new FormatException($"\"{text}\" is not a number");
    }

    public static bool Bool(object? value)
    {
        var text = Text(value);
        if (bool.TryParse(text, out var b))
            return b;
        throw new FormatException($"\"{text}\" is not true or false");
    }

    /// <summary>The map of a node with children; a node that is not a map throws.</summary>
    public static IDictionary<string, object?> Map(object? value) =>
        value as IDictionary<string, object?> ?? throw new FormatException(value is null ? "the map is missing" : $"a {value.GetType().Name} is not a map");

    /// <summary>The child <paramref name="key"/> of a map, or null when it has none.</summary>
    public static object? Get(IDictionary<string, object?> map, string key) => map.TryGetValue(key, out var v) ? v : null;

    public static Vec3 Vector3(object? value)
    {
        var map = Map(value);
        return new Vec3(Float(Get(map, "x")), Float(Get(map, "y")), Float(Get(map, "z")));
    }

    public static Vec2 Vector2(object? value)
    {
        var map = Map(value);
        return new Vec2(Float(Get(map, "x")), Float(Get(map, "y")));
    }

    /// <summary>Element 0 of a list node (the database returns a node keyed "0" as a list), or null when there is none.</summary>
    public static object? First(object? value) => value switch
    {
        IList { Count: > 0 } list => list[0],
        IDictionary<string, object?> map => Get(map, "0"),
        _ => null,
    };

    /// <summary>The map written for a position: "x", "y", "z" as floats.</summary>
    public static Dictionary<string, object> GetDictVector(Vec3 v) => new() { ["x"] = v.x, ["y"] = v.y, ["z"] = v.z };

    /// <summary>The map written for an aim: "x", "y" as floats.</summary>
    public static Dictionary<string, object> GetDictVector(Vec2 v) => new() { ["x"] = v.x, ["y"] = v.y };
}
