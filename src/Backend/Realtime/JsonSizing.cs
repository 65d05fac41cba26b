using System.Text.Json;

namespace Hillfire.Backend.Realtime;

internal static class JsonSizing
{
    public static int Utf8Length(JsonElement value) =>
        value.ValueKind == JsonValueKind.Undefined ? 0 : System.Text.Encoding.UTF8.GetByteCount(value.GetRawText());
}
