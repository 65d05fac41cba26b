using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// A delivered value as it goes out: the immutable node itself, written into the message by the
/// connection's sending loop, so the commit loop never builds JSON for a delivery. The node's JSON is
/// made once and kept with it, so a change delivered to many listeners is written once.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class NodeJson(DbNode? node)
{
    public DbNode? Node { get; } = node;

    public sealed class Converter : JsonConverter<NodeJson>
    {
        public override bool HandleNull => true;

        public override NodeJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("a delivered value is only ever written");

        public override void Write(Utf8JsonWriter writer, NodeJson? value, JsonSerializerOptions options) =>
            writer.WriteRawValue(DbNode.Utf8Json(value?.Node), skipInputValidation: true);
    }
}
