/*
 * Speaks just enough HTTP/1.x over raw TCP to catch one sign-in redirect. Start binds the
 * listener, which fixes RedirectUri before the browser is sent anywhere; WaitAsync then runs
 * AcceptAsync, which starts a HandleAsync for each connection. The handlers share one
 * TaskCompletionSource: the first matching request completes it and so wakes WaitAsync, which
 * cancels the loop, stops the listener and waits for the handlers still running. An instance
 * serves one wait, because its listener is stopped on the way out.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hillfire.Cloud.Auth;

/// <summary>
/// The redirect target of a native-app sign-in: a listener on 127.0.0.1 on a free port that takes the one
/// redirect carrying its sign-in's state, answers the browser with a short page and stops. Requests for
/// other paths or with another state are answered and ignored, so another page or program cannot slip a
/// code of its own into the sign-in.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    /// <summary>
    /// Bounds what one connection can make ReadTargetAsync hold. A head that fills the buffer
    /// without a blank line is still judged by its first line.
    /// </summary>
    private const int MaxRequestBytes = 16 * 1024;
    /// <summary>
    /// Covers reading the request and writing the reply together, for each connection on its own.
    /// </summary>
    private static readonly TimeSpan requestTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly string path = "/signin/" + Guid.NewGuid().ToString("N");

    private LoopbackRedirect(TcpListener listener)
    {
        this.listener = listener;
        // Port 0 lets the system choose, so the real port is known only from the endpoint of a
        // listener that has already started.
        RedirectUri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}");
    }

    public Uri RedirectUri { get; }

    public static LoopbackRedirect Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackRedirect(listener);
    }

    /// <summary>The redirect's whole address, once the browser has brought one with <paramref name="state"/>.</summary>
    public async Task<Uri> WaitAsync(string state, CancellationToken cancellationToken)
    {
        // Keeps WaitAsync's continuation off the stack of the handler that sets the result, since
        // its clean-up waits for that same handler.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Not awaited here: the loop runs beside the wait and is awaited in the finally block.
        var accepting = AcceptAsync(state, found, stop.Token);
        try
        {
            return await found.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // The order matters: cancelling ends the pending accept and reads, and awaiting the
            // loop last ensures that no handler still uses the token source when it is disposed.
            // This also runs when the caller cancels.
            await stop.CancelAsync().ConfigureAwait(false);
            listener.Stop();
            await accepting.ConfigureAwait(false);
        }
    }

    private async Task AcceptAsync(string state, TaskCompletionSource<Uri> found, CancellationToken cancellationToken)
    {
        var handlers = new List<Task>();
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
                // Not awaited, so a connection that sends nothing cannot hold up the one that
                // brings the redirect.
                handlers.Add(HandleAsync(client, state, found, cancellationToken));
                handlers.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        // Reached by cancellation or a stopped listener too, as the exceptions these raise are the
        // loop's normal end.
        await Task.WhenAll(handlers).ConfigureAwait(false);
    }

    private async Task HandleAsync(TcpClient client, string state, TaskCompletionSource<Uri> found, CancellationToken cancellationToken)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                timeout.CancelAfter(requestTimeout);
                var stream = client.GetStream();
                var target = await ReadTargetAsync(stream, timeout.Token).ConfigureAwait(false);
                if (target is null)
                {
                    await RespondAsync(stream, 400, "Bad request", "This address only takes the sign-in redirect.", timeout.Token).ConfigureAwait(false);
                    return;
                }
                // A target that cannot be parsed throws UriFormatException, which closes the
                // connection without a reply.
                var address = new Uri(RedirectUri, target);
                if (address.AbsolutePath != path)
                {
                    await RespondAsync(stream, 404, "Not found", "This address only takes the sign-in redirect.", timeout.Token).ConfigureAwait(false);
                    return;
                }
                var query = QueryString.Parse(address.Query);
                // A reload of the page after the wait has ended is refused like a foreign state.
                if (!query.TryGetValue("state", out var given) || given != state || found.Task.IsCompleted)
                {
                    await RespondAsync(stream, 400, "Not this sign-in", "This is not the sign-in Hillfire is waiting for.", timeout.Token).ConfigureAwait(false);
                    return;
                }
                // A refusal by the provider also ends the wait: the address returned by WaitAsync
                // may carry an error parameter, and only the page shown differs.
                var (title, text) = query.TryGetValue("error", out var error)
                    ? error == "access_denied"
                        ? ("Sign-in cancelled", "Sign-in was cancelled. You may close this page and return to Hillfire.")
                        : ("Sign-in failed", "The sign-in did not succeed. You may close this page and return to Hillfire.")
                    : ("Signed in", "You may close this page and return to Hillfire.");
                // The reply goes out before the result is set, because the result leads WaitAsync
                // to cancel this token and would cut the page short.
                await RespondAsync(stream, 200, title, text, timeout.Token).ConfigureAwait(false);
                // Two matching requests can both pass the check above before either gets here; the
                // first result stays and the second is ignored.
                found.TrySetResult(address);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or UriFormatException)
            {
                // A browser that gives up on a connection, or a speculative one that never sends a request.
            }
        }
    }

    /// <summary>The request target of a GET, or null for anything else.</summary>
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
                return null;
            length += read;
            // The request may arrive in pieces, so everything read so far is searched again: the
            // blank line can be split between two reads.
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0)
            return null;
        var parts = head[..lineEnd].Split(' ');
        // "GET /signin/ab?state=x HTTP/1.1" splits into three parts and yields
        // "/signin/ab?state=x"; another method, or a target in absolute form, yields null.
        return parts is ["GET", { } target, { } version] && target.StartsWith('/') && version.StartsWith("HTTP/1.", StringComparison.Ordinal)
            ? target
            : null;
    }

    private static async Task RespondAsync(NetworkStream stream, int status, string title, string text, CancellationToken cancellationToken)
    {
        // The title and text enter the HTML unescaped, so callers pass fixed wording and nothing
        // taken from the request.
        var body = Encoding.UTF8.GetBytes(
            $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{title}</title></head>"
            + $"<body style=\"font-family:sans-serif;margin:3em\"><h1>{title}</h1><p>{text}</p></body></html>");
        var reason = status switch { 200 => "OK", 404 => "Not Found", _ => "Bad Request" };
        // Content-Length counts encoded bytes, not characters. Connection: close matches
        // HandleAsync, which serves one request per connection, and style-src permits the inline
        // style in the body.
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nContent-Security-Policy: default-src 'none'; style-src 'unsafe-inline'\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, cancellationToken).ConfigureAwait(false);
        await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Frees the port when WaitAsync was never called; after it, stopping again does nothing.
    /// </summary>
    public void Dispose() => listener.Stop();
}
