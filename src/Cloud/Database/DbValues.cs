/*
 * Reads JSON into plain objects by recursion and writes objects back through one recursive method,
 * Write, which two entry points share. ToJson prepares a value for storing: Write checks keys and
 * depth on the way, the size is checked at the end, and a breach throws CloudException. ToJsonText
 * renders content as text with the key and depth checks off. No state is kept between calls.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Cloud.Database;

/// <summary>
/// Conversions between the game's values and JSON. Read values are strings, longs, doubles, bools,
/// ordered maps (<see cref="SortedDictionary{TKey,TValue}"/> in the tree's key order) and lists.
/// </summary>
internal static class DbValues
{
    /// <summary>
    /// 3 becomes a long, while 3.0, 3e0 and integers too large for a long become doubles. The cast
    /// to object keeps the conditional from widening the long to a double.
    /// </summary>
    public static object? FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ReadMap(element),
        JsonValueKind.Array => element.EnumerateArray().Select(FromJson).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => element.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0 && element.TryGetInt64(out var integer)
            ? (object)integer
            : element.GetDouble(),
        _ => null,
    };

    private static SortedDictionary<string, object?> ReadMap(JsonElement element)
    {
        var map = new SortedDictionary<string, object?>(DbKeyComparer.Instance);
        // The indexer lets the last of a repeated name win, where Add would throw.
        foreach (var property in element.EnumerateObject())
            map[property.Name] = FromJson(property.Value);
        return map;
    }

    /// <summary>Encodes a value the game writes; refuses what the tree cannot hold, before anything is sent.</summary>
    public static JsonElement ToJson(object? value, int depth)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer must be disposed before the buffer is measured or read, since disposing
        // flushes its last bytes.
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, value, depth);
        if (buffer.WrittenCount > DbLimits.MaxWriteBytes)
            throw new CloudException($"the value is {buffer.WrittenCount} bytes of JSON; at most {DbLimits.MaxWriteBytes} are allowed in one write");
        var reader = new Utf8JsonReader(buffer.WrittenSpan);
        return JsonElement.ParseValue(ref reader);
    }

    public static string? ToJsonText(object? value)
    {
        // An absent node gives null and not the text "null"; nulls inside a map or list are still
        // written as null.
        if (value is null)
            return null;
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, value, 0, check: false);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The depth is the number of keys between the root and this value. The order of cases matters:
    /// strings and maps are enumerable too, so both must come before the list case.
    /// </summary>
    private static void Write(Utf8JsonWriter writer, object? value, int depth, bool check = true)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            // Kept apart from double so that 0.1f is written as 0.1 and not as
            // 0.10000000149011612.
            case float single:
                CheckFinite(single);
                writer.WriteNumberValue(single);
                break;
            case double real:
                CheckFinite(real);
                writer.WriteNumberValue(real);
                break;
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Values above long.MaxValue would overflow the conversion used for the other
            // integers.
            case ulong big:
                writer.WriteNumberValue(big);
                break;
            case IDictionary map:
                // A map at depth MaxDepth - 1 may hold scalars, but a map or list inside it is
                // refused, even an empty one.
                if (check && depth >= DbLimits.MaxDepth)
                    throw TooDeep();
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    // Keys need not be strings: the integer 5 becomes "5", the same in every
                    // culture.
                    var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
                    if (check && DbPath.CheckKey(key) is { } error)
                        throw new CloudException(error);
                    writer.WritePropertyName(key);
                    Write(writer, entry.Value, depth + 1, check);
                }
                writer.WriteEndObject();
                break;
            // Takes other sequences besides lists; each level counts towards the depth as a map
            // does, its positions standing for keys.
            case IEnumerable list:
                if (check && depth >= DbLimits.MaxDepth)
                    throw TooDeep();
                writer.WriteStartArray();
                foreach (var item in list)
                    Write(writer, item, depth + 1, check);
                writer.WriteEndArray();
                break;
            default:
                throw new CloudException($"a value of type {value.GetType().Name} cannot be stored; use text, a number, a boolean, a map or a list");
        }
    }

    /// <summary>
    /// Applies even with the other checks off, and gives a CloudException where the JSON writer
    /// would throw an ArgumentException.
    /// </summary>
    private static void CheckFinite(double number)
    {
        if (!double.IsFinite(number))
            throw new CloudException("NaN and infinite numbers cannot be stored");
    }

    private static CloudException TooDeep() => new($"the value nests deeper than {DbLimits.MaxDepth} keys from the root");
}
