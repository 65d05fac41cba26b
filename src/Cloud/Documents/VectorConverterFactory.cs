/*
 * Lets System.Text.Json store vector-like types without knowing them at compile time. The factory
 * finds x, y and z by reflection, both to decide whether it handles a type and to build the
 * converter for it. The nested converter then reads and writes through those accessors alone, so a
 * type's other members are neither stored nor restored.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hillfire.Cloud.Documents;

/// <summary>Stores any type with public read-write float or double members x, y and z as { "x", "y", "z" }.</summary>
internal sealed class VectorConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// A type marked as a document record is left to other handling, even if it has x, y and z.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.GetCustomAttribute<DocumentRecordAttribute>() is null && Members(typeToConvert) is not null;

    /// <summary>
    /// The member array is wrapped as one constructor argument; passed bare, array covariance would
    /// spread it into three.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(VectorConverter<>).MakeGenericType(typeToConvert), [Members(typeToConvert)!])!;

    private static Member[]? Members(Type type)
    {
        if (type.IsPrimitive || type == typeof(string))
            return null;
        // Looks up one axis without regard to case, a field before a property. The Member keeps
        // the lower-case name asked for, so a field X is still stored as "x".
        Member? Find(string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
            if (type.GetField(name, flags) is { } field && IsNumber(field.FieldType))
                return new Member(name, field.FieldType, field.GetValue, field.SetValue);
            if (type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } property && IsNumber(property.PropertyType))
                return new Member(name, property.PropertyType, property.GetValue, property.SetValue);
            return null;
        }
        var x = Find("x");
        var y = Find("y");
        var z = Find("z");
        return x is not null && y is not null && z is not null ? [x, y, z] : null;
    }

    private static bool IsNumber(Type type) => type == typeof(float) || type == typeof(double);

    internal sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);

    private sealed class VectorConverter<T>(Member[] members) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"a {typeof(T).Name} is stored as an object with x, y and z");
            // Set on the boxed value, so vector structs are filled in place before they are unboxed.
            var vector = Activator.CreateInstance(typeof(T))!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Names from the JSON match exactly, so "X" is skipped. An absent axis keeps the
                // value the new instance started with, and a repeated one takes the last value.
                var name = reader.GetString();
                reader.Read();
                var member = Array.Find(members, m => m.Name == name);
                if (member is null || reader.TokenType == JsonTokenType.Null)
                {
                    // Steps over a nested object or array whole, so its inner names are not taken
                    // for axes.
                    reader.Skip();
                    continue;
                }
                // Numbers stored as text are accepted too: "1.5" reads as 1.5 under any system
                // culture.
                var value = reader.TokenType == JsonTokenType.String
                    ? double.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    : reader.GetDouble();
                // Reflection won't narrow a boxed double into a float member. The cast to object
                // stops the conditional from widening the float back to double.
                member.Set(vector, member.Type == typeof(float) ? (object)(float)value : value);
            }
            return (T)vector;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var member in members)
            {
                writer.WritePropertyName(member.Name);
                // Floats are written as floats to keep their short form: 0.1f gives 0.1, where
                // widening would give 0.10000000149011612.
                if (member.Get(value) is float f)
                    writer.WriteNumberValue(f);
                else
                    writer.WriteNumberValue((double)member.Get(value)!);
            }
            writer.WriteEndObject();
        }
    }
}
