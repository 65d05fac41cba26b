using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Hillfire.TestSupport;

/// <summary>
/// Ports for a service that a test starts as a child process, and may start again on the same port. A port
/// the system hands out for port 0 lies in its ephemeral range, from which every outgoing connection on the
/// machine takes its own: between the test's look and the child's bind, or while the child is restarted,
/// another test's connection can take it ("address already in use"). These come from just below that
/// range, where the system hands nothing out.
/// </summary>
public static class ListenPorts
{
    private const int Span = 12_000;

    public static int Free()
    {
        var low = EphemeralLow();
        var floor = Math.Max(1024, low - Span);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(floor, low);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken by a listener of its own: another one.
            }
        }
        throw new InvalidOperationException($"no free port between {floor} and {low}");
    }

    // The first port of the ephemeral range; Linux's default where it cannot be read.
    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32768;
        }
    }
}
