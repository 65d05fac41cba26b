using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// Turns a written JSON value into a node, refusing what the tree cannot hold. Null and empty maps mean
/// "no node"; an array is a map keyed "0", "1", … (null elements leave gaps).
/// </summary>
public static class ValueCodec
{
    public static DbNode? FromJson(JsonElement value, int depth)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Undefined or JsonValueKind.Null:
                return null;
            case JsonValueKind.Object:
                {
                    if (depth >= DbLimits.MaxDepth)
                        throw TooDeep();
                    var builder = DbNode.NoChildren.ToBuilder();
                    foreach (var property in value.EnumerateObject())
                    {
                        var name = Name(property);
                        var error = DbPath.CheckKey(name);
                        if (error is not null)
                            throw new DbRequestException(error);
                        if (builder.ContainsKey(name))
                            throw new DbRequestException($"key \"{name}\" appears twice in one map");
                        var child = FromJson(property.Value, depth + 1);
                        if (child is not null)
                            builder[name] = child;
                    }
                    return DbNode.Map(builder.ToImmutable());
                }
            case JsonValueKind.Array:
                {
                    if (depth >= DbLimits.MaxDepth)
                        throw TooDeep();
                    var builder = DbNode.NoChildren.ToBuilder();
                    var index = 0;
                    foreach (var item in value.EnumerateArray())
                    {
                        var child = FromJson(item, depth + 1);
                        if (child is not null)
                            builder[index.ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                        index++;
                    }
                    return DbNode.Map(builder.ToImmutable());
                }
            default:
                return DbNode.Leaf(ReadScalar(value)!);
        }
    }

    // A key as it arrived, from the shared keys where it has no escapes; text that is not well-formed
    // UTF-16 cannot be read as a string at all.
    private static string Name(JsonProperty property)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(property);
        if (raw.IndexOf((byte)'\\') < 0)
            return KeyStrings.Get(raw);
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw LoneSurrogate();
        }
    }

    public static object? ReadScalar(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => ReadText(value),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => IsIntegerText(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value)) && value.TryGetInt64(out var integer) ? (object)integer : ReadReal(value),
        _ => null,
    };

    // A number beyond a double's range reads as an infinity, which JSON cannot carry back out.
    private static double ReadReal(JsonElement value)
    {
        var real = value.GetDouble();
        return double.IsFinite(real) ? real : throw new DbRequestException($"the number {Shorten(value.GetRawText())} is out of range (not a finite number)");
    }

    // Text that is not well-formed UTF-16 cannot be read as a string at all.
    private static string ReadText(JsonElement value)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw LoneSurrogate();
        }
    }

    private static DbRequestException LoneSurrogate() => new("a key or text holds a lone surrogate (invalid UTF-16), which cannot be stored");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static bool IsIntegerText(ReadOnlySpan<byte> raw) => raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;

    private static DbRequestException TooDeep() => new($"value nests deeper than {DbLimits.MaxDepth} keys from the root");
}

/// <summary>A refused request; its message goes back to the caller as it is.</summary>
public class DbRequestException(string message) : Exception(message);
