using System.Globalization;
using Hillfire.Cloud.Database;

namespace Project.Data;

/// <summary>
/// The one description of the shared tree in code: the path templates every reader and writer formats
/// ("{0}" is a user id), the waiting mark, and the readers that turn stored values into numbers. Values
/// are converted to text and parsed with the invariant culture, so "87.5" stored on one machine reads as
/// 87.5 on every other, whatever their locales.
/// </summary>
public static class DbLayout
{
    public const string CONNECTED = ".info/connected";
    public const string OWN_ONLINE = "/users/{0}/online";
    public const string USER_ONLINE = "users/{0}/online";
    public const string PLAYER_FINDING = "game/playerfinding";
    public const string PLAYER_FINDING_ENTRY = "game/playerfinding/{0}";
    public const string PLAYER_FINDING_OWN = "/game/playerfinding/{0}";
    public const string MATCH_OLD = "game/match/{0}";
    public const string MATCH = "game/match/{0}/";
    public const string MATCH_USER = "users/{0}";
    public const string MATCH_USERS = "game/match/{0}/users";
    public const string MATCH_SHOOT = "game/match/{0}/shoot";

    /// <summary>The value of a waiting entry whose owner waits for a partner.</summary>
    public const string FINDING = "finding";

    /// <summary>Key of the shot list under the shot node; its element "0" is the latest shot.</summary>
    public const string LIST_SHOOT = "listshoot";

    public static string Format(string template, string uid) => string.Format(CultureInfo.InvariantCulture, template, uid);

    /// <summary>A node of <paramref name="database"/> by a template and a user id.</summary>
    public static DbReference Ref(RealtimeDatabase database, string template, string uid) =>
        database.GetReference(Format(template, uid));

    /// <summary>Readers test for the waiting mark by containment.</summary>
    public static bool IsFinding(object? value) => ToText(value).Contains(FINDING, StringComparison.Ordinal);

    /// <summary>User ids are compared by containment: one contains the other.</summary>
    public static bool SameUser(string a, string b) =>
        a.Contains(b, StringComparison.Ordinal) || b.Contains(a, StringComparison.Ordinal);

    /// <summary>A stored value as text; an absent value is empty text.</summary>
    public static string ToText(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        double real => real.ToString("R", CultureInfo.InvariantCulture),
        float single => single.ToString("R", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>A stored integer, or its decimal text; anything else fails with a <see cref="FormatException"/>.</summary>
    public static int ReadInt(object? value) => int.Parse(ToText(value), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>A stored number, or its text; anything else fails with a <see cref="FormatException"/>.</summary>
    public static float ReadFloat(object? value) => float.Parse(ToText(value), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A stored boolean, or the text "true"/"false" in any case; anything else fails with a <see cref="FormatException"/>.</summary>
    public static bool ReadBool(object? value) => bool.Parse(ToText(value));

    /// <summary>Reads a child of a snapshot as a float ("x" of a position map, "hp" of a user record...).</summary>
    public static float ReadFloat(DataSnapshot snapshot, string path) => ReadFloat(snapshot.Child(path).Value);

    public static int ReadInt(DataSnapshot snapshot, string path) => ReadInt(snapshot.Child(path).Value);

    public static bool ReadBool(DataSnapshot snapshot, string path) => ReadBool(snapshot.Child(path).Value);

    /// <summary>A map { "x", "y", "z" } as a vector; "z" may be absent (an aim direction holds only "x" and "y").</summary>
    public static Vec3 ReadVec3(DataSnapshot snapshot) =>
        new(ReadFloat(snapshot, "x"), ReadFloat(snapshot, "y"), snapshot.HasChild("z") ? ReadFloat(snapshot, "z") : 0);

    /// <summary>
    /// The latest shot record of a shot node: element 0 of its list, which the client hands over as a list
    /// (keys 0, 1, ...) or, should other keys stand beside it, as a map. None when no shot was made yet.
    /// </summary>
    public static DataSnapshot? LatestShot(DataSnapshot shootNode)
    {
        ArgumentNullException.ThrowIfNull(shootNode);
        var shot = shootNode.Child(LIST_SHOOT + "/0");
        return shot.Exists ? shot : null;
    }

    /// <summary>The map { "x": x, "y": y, "z": z } of floats that positions and directions are written as.</summary>
    public static Dictionary<string, object> NewDictPosition(float x, float y, float z) => new()
    {
        ["x"] = x,
        ["y"] = y,
        ["z"] = z,
    };
}
