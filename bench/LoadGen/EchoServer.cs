using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hillfire.LoadGen;

/// <summary>
/// The transport's floor: a bare SignalR hub that hands each write to the two players of its match and
/// acknowledges it. No storage, no tree, no ordering queue: what is left is SignalR itself.
/// </summary>
public static class EchoServer
{
    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSignalR(o => o.MaximumReceiveMessageSize = 512 * 1024);
        var app = builder.Build();
        app.MapHub<EchoHub>("/echo");
        await app.StartAsync();
        Console.WriteLine($"echo hub listening on http://127.0.0.1:{port}/echo");
        await app.WaitForShutdownAsync();
    }

    public sealed class EchoHub : Hub
    {
        public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

        public async Task<long> Publish(string group, string path, JsonElement value)
        {
            await Clients.Group(group).SendAsync("Value", path, value, 0L);
            return 0;
        }
    }
}
