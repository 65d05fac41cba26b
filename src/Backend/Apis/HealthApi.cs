using System.Diagnostics;
using Hillfire.Backend.Realtime;
using Hillfire.Cloud.Contracts;

namespace Hillfire.Backend.Apis;

public static class HealthApi
{
    public static void MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(Routes.Health, () => Results.Text("ok"));

        // Signed-in callers only: memory figures are for the load generator, not for everyone on the LAN.
        app.MapGet(Routes.Stats, (ConnectionRegistry connections, ITreeStore tree) =>
        {
            using var process = Process.GetCurrentProcess();
            return Results.Ok(new StatsReply(connections.Count, process.WorkingSet64, GC.GetTotalMemory(false), tree.Commits, GC.GetTotalAllocatedBytes(),
                (long)Environment.CpuUsage.TotalTime.TotalMicroseconds, Monitor.LockContentionCount));
        }).RequireAuthorization();
    }
}
