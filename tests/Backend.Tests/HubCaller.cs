using System.Text.Json;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Tests;

/// <summary>Calls of the hub made straight from a test, as one connection.</summary>
internal sealed class HubCaller(DatabaseHub hub, ConnectionState caller)
{
    public Task<DbAck> Set(string path, JsonElement value) => hub.Set(caller, path, value);

    public Task<DbAck> Remove(string path) => hub.Remove(caller, path);
}
