using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hillfire.LoadGen;

/// <summary>
/// A position write as it goes out, written straight into the call's message: no JSON text made and
/// read back into a document per write, as a JsonElement argument needs.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class PositionWrite(long intended, long k, string uid)
{
    public long Intended { get; } = intended;

    public long K { get; } = k;

    public string Uid { get; } = uid;

    /// <summary>The record as JSON, as the players write it.</summary>
    public static void Write(Utf8JsonWriter writer, long intended, long k, string uid)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", (float)(k % 1000) * 0.01f);
        writer.WriteNumber("y", 7.25f);
        writer.WriteNumber("z", 0f);
        writer.WriteNumber("t", intended);
        writer.WriteNumber("k", k);
        writer.WriteString("uid", uid);
        writer.WriteEndObject();
    }

    public sealed class Converter : JsonConverter<PositionWrite>
    {
        public override PositionWrite Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("a position write is only ever written");

        public override void Write(Utf8JsonWriter writer, PositionWrite value, JsonSerializerOptions options) =>
            PositionWrite.Write(writer, value.Intended, value.K, value.Uid);
    }
}

/// <summary>
/// The position records of a delivered users node, read as the message is read: each record's writer,
/// counter and intended time, without a document of the whole node. Any other value reads as none.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class PositionsSeen
{
    public List<(string Uid, long K, long Intended)> Records { get; } = [];

    public sealed class Converter : JsonConverter<PositionsSeen>
    {
        public override bool HandleNull => true;

        public override PositionsSeen Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var seen = new PositionsSeen();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                return seen;
            }
            // { record: { ..., "position": { "t": …, "k": …, "uid": … }, ... }, ... }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var isPosition = reader.ValueTextEquals("position"u8);
                    reader.Read();
                    if (isPosition && reader.TokenType == JsonTokenType.StartObject)
                        ReadPosition(ref reader, seen);
                    else
                        reader.Skip();
                }
            }
            return seen;
        }

        private static void ReadPosition(ref Utf8JsonReader reader, PositionsSeen seen)
        {
            long? k = null, t = null;
            string? uid = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueSpan.Length == 1 ? reader.ValueSpan[0] : (byte)0;
                var isUid = reader.ValueTextEquals("uid"u8);
                reader.Read();
                if (name == (byte)'k' && reader.TokenType == JsonTokenType.Number)
                    k = reader.GetInt64();
                else if (name == (byte)'t' && reader.TokenType == JsonTokenType.Number)
                    t = reader.GetInt64();
                else if (isUid && reader.TokenType == JsonTokenType.String)
                    uid = reader.GetString();
                else
                    reader.Skip();
            }
            if (k is { } counter && t is { } intended && uid is not null)
                seen.Records.Add((uid, counter, intended));
        }

        public override void Write(Utf8JsonWriter writer, PositionsSeen value, JsonSerializerOptions options) =>
            throw new NotSupportedException("delivered positions are only ever read");
    }
}
