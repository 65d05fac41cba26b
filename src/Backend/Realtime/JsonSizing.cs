using System.Text.Json;

namespace Hillfire.Backend.Realtime;

internal static class JsonSizing
{
    // The value's own bytes as it arrived: valid UTF-8, so their count is its length, with no copy made.
    public static int Utf8Length(JsonElement value) =>
        value.ValueKind == JsonValueKind.Undefined ? 0 : System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value).Length;
}
