/*
 * Accepts connections on a loopback port and copies bytes both ways between each one and a
 * backend, without looking at their content. The constructor starts the accept loop, which runs
 * one forwarding task per connection until disposal cancels the shared token. The backend is
 * chosen once, when a connection opens, so a client moves to another one only by connecting again.
 */
using System.Net;
using System.Net.Sockets;

namespace Hillfire.Backend.Tests.Redis;

/// <summary>
/// A stand-in for the load balancer: a loopback port whose connections go to the first of the
/// backends that accepts one, so that clients of a node that dies land on the next when they reconnect.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address can read it because the constructor has
    /// already started the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Guarded by a lock on the list itself, as the accept loop adds to it.
    /// </summary>
    private readonly List<Task> pipes = [];
    private readonly Task accepting;

    public TcpForwarder(params Uri[] backends)
    {
        Backends = [.. backends];
        listener.Start();
        accepting = AcceptAsync();
    }

    public List<Uri> Backends { get; }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                lock (pipes)
                    pipes.Add(ForwardAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ForwardAsync(TcpClient client)
    {
        using (client)
        {
            TcpClient? server = null;
            // The list is public and can change while a connection attempt is awaited, so the loop
            // walks a copy. Its order is the order of preference.
            foreach (var backend in Backends.ToArray())
            {
                var attempt = new TcpClient();
                try
                {
                    await attempt.ConnectAsync(backend.Host, backend.Port, stopping.Token);
                    server = attempt;
                    break;
                }
                catch (SocketException)
                {
                    attempt.Dispose();
                }
            }
            if (server is null)
                return;
            using (server)
            {
                var up = client.GetStream().CopyToAsync(server.GetStream(), stopping.Token);
                var down = server.GetStream().CopyToAsync(client.GetStream(), stopping.Token);
                try
                {
                    // When either direction ends, leaving the using blocks closes both sockets,
                    // which ends the other copy too.
                    await Task.WhenAny(up, down);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        // Once the accept loop has ended no more tasks can be added, so the copy taken next is
        // complete.
        await accepting;
        Task[] all;
        lock (pipes)
            all = [.. pipes];
        // The continuations absorb cancelled and failed tasks, so WhenAll does not throw. The
        // token source goes last because the tasks use its token.
        await Task.WhenAll(all.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        stopping.Dispose();
    }
}
