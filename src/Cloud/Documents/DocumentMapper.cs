using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Hillfire.Cloud.Documents;

/// <summary>
/// Maps annotated records to JSON objects and back with System.Text.Json: a <see cref="DocumentRecordAttribute"/>
/// type keeps only its <see cref="DocumentFieldAttribute"/> members, under their stored names. A three-float vector
/// type (any type with members x, y and z, such as the engine's Vec3) is stored as { "x", "y", "z" }; the client
/// does not know the engine, so vectors are recognised by shape (<see cref="VectorConverterFactory"/>).
/// </summary>
internal static class DocumentMapper
{
    private static readonly JsonSerializerOptions options = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepDocumentFields } },
        Converters = { new VectorConverterFactory(), new LenientStringConverter() },
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    public static JsonObject ToJson(object record)
    {
        var type = record.GetType();
        if (record is not IDictionary && type.GetCustomAttribute<DocumentRecordAttribute>() is null)
            throw new CloudException($"{type.Name} is not marked [DocumentRecord]");
        return Guard(() => JsonSerializer.SerializeToNode(record, type, options) as JsonObject)
            ?? throw new CloudException($"{type.Name} is not stored as a JSON object");
    }

    public static T FromJson<T>(JsonObject json) =>
        Guard(() => json.Deserialize<T>(options)) ?? throw new CloudException($"the document cannot be read as {typeof(T).Name}");

    private static T Guard<T>(Func<T> map)
    {
        try
        {
            return map();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new CloudException($"the document does not map: {e.Message}");
        }
    }

    // Records keep their marked members only; any other object type that is neither a vector nor a map has no
    // stored form, as a record must say what it stores.
    private static void KeepDocumentFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        if (info.Type.GetCustomAttribute<DocumentRecordAttribute>() is null)
            throw new CloudException($"a field of type {info.Type.Name} cannot be stored in a document");
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            if ((property.AttributeProvider as MemberInfo)?.GetCustomAttribute<DocumentFieldAttribute>() is not { } field)
                info.Properties.RemoveAt(i);
            else if (field.Name is { } name)
                property.Name = name;
        }
    }
}
