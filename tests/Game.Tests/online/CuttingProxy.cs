using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hillfire.Game.Tests.online;

/// <summary>
/// A loopback TCP proxy in front of the service that reads the client's WebSocket frames as they pass.
/// Told to, it swallows the first hub message whose text matches and cuts that connection at once, so
/// that the call was on its way and never reached the service. New connections go through as before.
/// With <see cref="replyDelay"/> set, what the service sends reaches the client that much later, in order,
/// as over a slow link.
/// </summary>
internal sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<TcpClient> sockets = new();
    private readonly Task accepting;
    private Func<string, bool>? cutWhen;
    private int cuts;

    public CuttingProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = AcceptAsync();
    }

    /// <summary>The address clients use instead of the service's.</summary>
    public Uri Address { get; }

    /// <summary>How long each piece the service sends is held back before it goes on to the client.</summary>
    public TimeSpan replyDelay { get; set; }

    /// <summary>Connections cut so far.</summary>
    public int Cuts => Volatile.Read(ref cuts);

    /// <summary>The next client message whose text matches is swallowed and its connection cut (once).</summary>
    public void CutAt(Func<string, bool> match) => Volatile.Write(ref cutWhen, match);

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stopping.Token);
                var service = new TcpClient();
                lock (sockets)
                {
                    sockets.Add(client);
                    sockets.Add(service);
                }
                _ = RunAsync(client, service);
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
        }
    }

    private async Task RunAsync(TcpClient client, TcpClient service)
    {
        try
        {
            await service.ConnectAsync(target.Host, target.Port, stopping.Token);
            var fromService = ForwardServiceAsync(service.GetStream(), client.GetStream());
            var fromClient = ForwardClientAsync(client.GetStream(), service.GetStream());
            await Task.WhenAny(fromService, fromClient);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Close();
            service.Close();
        }
    }

    // Each piece is stamped when it arrives and sent once its delay is over, so pieces keep their order and
    // the delay does not add up from one to the next.
    private async Task ForwardServiceAsync(NetworkStream from, NetworkStream to)
    {
        var token = stopping.Token;
        var pieces = System.Threading.Channels.Channel.CreateUnbounded<(DateTime Due, byte[] Bytes)>();
        var sending = Task.Run(async () =>
        {
            await foreach (var (due, bytes) in pieces.Reader.ReadAllAsync(token))
            {
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, token);
                await to.WriteAsync(bytes, token);
            }
        }, token);
        var buffer = new byte[65536];
        int read;
        while ((read = await from.ReadAsync(buffer, token)) > 0)
            await pieces.Writer.WriteAsync((DateTime.UtcNow + replyDelay, buffer[..read]), token);
        pieces.Writer.Complete();
        await sending;
    }

    // The upgrade request passes as it is; after it, frame by frame, each unmasked to read its text.
    private async Task ForwardClientAsync(NetworkStream from, NetworkStream to)
    {
        var token = stopping.Token;
        var head = new List<byte>();
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            var one = new byte[1];
            await from.ReadExactlyAsync(one, token);
            head.Add(one[0]);
        }
        await to.WriteAsync(head.ToArray(), token);
        while (true)
        {
            var start = new byte[2];
            await from.ReadExactlyAsync(start, token);
            var frame = new List<byte>(start);
            var length = (long)(start[1] & 0x7f);
            if (length >= 126)
            {
                var extended = new byte[length == 126 ? 2 : 8];
                await from.ReadExactlyAsync(extended, token);
                frame.AddRange(extended);
                length = 0;
                foreach (var b in extended)
                    length = (length << 8) | b;
            }
            var mask = new byte[(start[1] & 0x80) != 0 ? 4 : 0];
            await from.ReadExactlyAsync(mask, token);
            frame.AddRange(mask);
            var payload = new byte[length];
            await from.ReadExactlyAsync(payload, token);
            frame.AddRange(payload);
            var text = new byte[length];
            for (var i = 0; i < length; i++)
                text[i] = (byte)(payload[i] ^ (mask.Length == 0 ? 0 : mask[i % 4]));
            var match = Volatile.Read(ref cutWhen);
            if (match is not null && match(Encoding.UTF8.GetString(text)) && Interlocked.CompareExchange(ref cutWhen, null, match) == match)
            {
                Interlocked.Increment(ref cuts);
                // Neither side hears of it: the call is gone with the connection.
                return;
            }
            await to.WriteAsync(frame.ToArray(), token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        listener.Stop();
        lock (sockets)
        {
            foreach (var socket in sockets)
                socket.Close();
        }
        await accepting;
        stopping.Dispose();
    }
}
