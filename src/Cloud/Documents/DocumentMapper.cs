using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hillfire.Cloud.Documents;

/// <summary>
/// Maps annotated records to JSON objects and back. A three-float vector type (any type with members
/// x, y and z, such as the engine's Vec3) is stored as { "x", "y", "z" }; the client does not know the
/// engine, so vectors are recognised by shape.
/// </summary>
internal static class DocumentMapper
{
    public static JsonObject ToJson(object record)
    {
        var type = record.GetType();
        if (record is IDictionary dictionary)
            return (JsonObject)ToNode(dictionary)!;
        if (type.GetCustomAttribute<DocumentRecordAttribute>() is null)
            throw new CloudException($"{type.Name} is not marked [DocumentRecord]");
        var json = new JsonObject();
        foreach (var (name, member) in Fields(type))
            json[name] = ToNode(member.Get(record));
        return json;
    }

    public static T FromJson<T>(JsonObject json) => (T)FromJson(typeof(T), json)!;

    private static JsonNode? ToNode(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string or bool or int or long or short or byte or float or double or decimal:
                return JsonValue.Create(value);
            case IDictionary map:
            {
                var json = new JsonObject();
                foreach (DictionaryEntry entry in map)
                    json[Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!] = ToNode(entry.Value);
                return json;
            }
            case IEnumerable list:
            {
                var json = new JsonArray();
                foreach (var item in list)
                    json.Add(ToNode(item));
                return json;
            }
        }
        var type = value.GetType();
        if (type.GetCustomAttribute<DocumentRecordAttribute>() is not null)
            return ToJson(value);
        if (VectorMembers(type) is { } xyz)
            return new JsonObject { ["x"] = ToNode(xyz[0].Get(value)), ["y"] = ToNode(xyz[1].Get(value)), ["z"] = ToNode(xyz[2].Get(value)) };
        throw new CloudException($"a field of type {type.Name} cannot be stored in a document");
    }

    private static object? FromJson(Type type, JsonNode? node)
    {
        if (node is null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
            return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
        if (target == typeof(bool))
            return node.GetValue<bool>();
        if (target.IsPrimitive || target == typeof(decimal))
            return Convert.ChangeType(node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString(), target, CultureInfo.InvariantCulture);
        if (node is JsonObject json)
        {
            if (target.GetCustomAttribute<DocumentRecordAttribute>() is not null)
            {
                var record = Activator.CreateInstance(target) ?? throw new CloudException($"{target.Name} has no parameterless constructor");
                foreach (var (name, member) in Fields(target))
                {
                    if (json.TryGetPropertyValue(name, out var field))
                        member.Set(record, FromJson(member.Type, field));
                }
                return record;
            }
            if (VectorMembers(target) is { } xyz)
            {
                var vector = Activator.CreateInstance(target)!;
                foreach (var member in xyz)
                    member.Set(vector, FromJson(member.Type, json[member.Name.ToLowerInvariant()]));
                return vector;
            }
            if (target.IsAssignableFrom(typeof(Dictionary<string, object?>)))
                return json.ToDictionary(p => p.Key, p => (object?)p.Value?.ToJsonString());
        }
        throw new CloudException($"a document field cannot be read as {target.Name}");
    }

    private static IEnumerable<(string Name, Member Member)> Fields(Type type)
    {
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<DocumentFieldAttribute>() is { } field)
                yield return (field.Name ?? property.Name, new Member(property));
        }
        foreach (var info in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (info.GetCustomAttribute<DocumentFieldAttribute>() is { } field)
                yield return (field.Name ?? info.Name, new Member(info));
        }
    }

    private static Member[]? VectorMembers(Type type)
    {
        Member? Find(string name)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
            if (type.GetField(name, flags) is { } field && IsNumber(field.FieldType))
                return new Member(field);
            if (type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } property && IsNumber(property.PropertyType))
                return new Member(property);
            return null;
        }
        var x = Find("x");
        var y = Find("y");
        var z = Find("z");
        return x is not null && y is not null && z is not null ? [x, y, z] : null;
    }

    private static bool IsNumber(Type type) => type == typeof(float) || type == typeof(double);

    private sealed class Member
    {
        private readonly PropertyInfo? property;
        private readonly FieldInfo? info;

        public Member(PropertyInfo property) => this.property = property;

        public Member(FieldInfo field) => info = field;

        public string Name => property?.Name ?? info!.Name;

        public Type Type => property?.PropertyType ?? info!.FieldType;

        public object? Get(object target) => property is not null ? property.GetValue(target) : info!.GetValue(target);

        // Set on the boxed value, so vector structs are filled in place before they are unboxed.
        public void Set(object target, object? value)
        {
            if (property is not null)
                property.SetValue(target, value);
            else
                info!.SetValue(target, value);
        }
    }
}
