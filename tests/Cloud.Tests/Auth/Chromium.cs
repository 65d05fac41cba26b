/*
 * Starts a headless browser and turns its DevTools WebSocket into awaitable calls for tests.
 * StartAsync launches the process, waits for the port file, connects and starts the ReceiveAsync
 * loop; the public methods then go through SendAsync, which parks a completion source in the calls
 * table under a fresh id. The loop matches incoming replies to that table by id, so several calls
 * may be under way at once. OpenTabAsync has to come first, because its session id is what
 * EvaluateAsync and WaitForAsync need. DisposeAsync ends the loop, kills the process and removes
 * the profile.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hillfire.Cloud.Tests.Auth;

/// <summary>
/// A headless chromium of its own (fresh profile, no network of its own accord), driven through its
/// DevTools protocol over a plain WebSocket.
/// </summary>
public sealed class Chromium : IAsyncDisposable
{
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Calls awaiting a reply, by message id: SendAsync adds an entry and ReceiveAsync takes it out
    /// when the answer arrives.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> calls = new();
    private readonly CancellationTokenSource closing = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it even when StartAsync failed before
    /// the socket was connected.
    /// </summary>
    private Task receiving = Task.CompletedTask;
    private int nextId;

    private Chromium(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    /// <summary>
    /// The name is the outer loop, so a "chromium" in the last PATH folder still wins over a
    /// "chromium-browser" in the first. An unset PATH counts as empty and gives null.
    /// </summary>
    public static string? FindExecutable()
    {
        foreach (var name in new[] { "chromium", "chromium-browser" })
        {
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                    return path;
            }
        }
        return null;
    }

    public static async Task<Chromium> StartAsync()
    {
        var profile = Path.Combine(Path.GetTempPath(), "hillfire-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(FindExecutable() ?? throw new InvalidOperationException("chromium is not installed"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets the system pick a free port, and the profile folder is new, so several
        // instances can run side by side.
        foreach (var argument in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--no-default-browser-check", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-extensions", "--user-data-dir=" + profile,
            "--remote-debugging-port=0", "about:blank",
        })
        {
            start.ArgumentList.Add(argument);
        }
        // Chromium's sandbox refuses to run as root; only then is it switched off.
        if (Environment.UserName == "root")
            start.ArgumentList.Insert(0, "--no-sandbox");
        var process = Process.Start(start)!;
        // The output is thrown away but must still be read: a redirected pipe that nobody drains
        // fills up and blocks the process writing to it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Created before the wait below so that the catch block can clean up process and profile
        // through DisposeAsync.
        var browser = new Chromium(process, profile);
        try
        {
            // Chromium writes its DevTools port and path into the profile once it listens.
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            string[] lines = [];
            for (var i = 0; i < 300 && lines.Length < 2; i++)
            {
                if (process.HasExited)
                    throw new InvalidOperationException($"chromium exited with {process.ExitCode}");
                await Task.Delay(100);
                if (File.Exists(portFile))
                    lines = (await File.ReadAllLinesAsync(portFile)).Where(l => l.Length > 0).ToArray();
            }
            if (lines.Length < 2)
                throw new TimeoutException("chromium did not open its DevTools port");
            await browser.socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0]}{lines[1]}"), CancellationToken.None);
            // Must follow the connect: the loop runs only while the socket is open and would
            // otherwise end at once.
            browser.receiving = browser.ReceiveAsync();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    /// <summary>Opens <paramref name="url"/> in a new tab; the tab's DevTools session id.</summary>
    public async Task<string> OpenTabAsync(Uri url)
    {
        var target = await SendAsync("Target.createTarget", new JsonObject { ["url"] = url.AbsoluteUri });
        // With flatten, the tab's messages travel over this same socket and are told apart by the
        // sessionId that SendAsync adds.
        var attached = await SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target.GetProperty("targetId").GetString(), ["flatten"] = true });
        return attached.GetProperty("sessionId").GetString()!;
    }

    /// <summary>The value of <paramref name="expression"/> evaluated in the tab's page.</summary>
    public async Task<JsonElement> EvaluateAsync(string session, string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true }, session);
        // An expression that yields undefined has no "value"; the caller then gets a default
        // element, whose ValueKind is Undefined.
        return result.GetProperty("result").TryGetProperty("value", out var value) ? value : default;
    }

    /// <summary>Evaluates <paramref name="expression"/> until it is true.</summary>
    public async Task WaitForAsync(string session, string expression, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var value = await EvaluateAsync(session, expression);
            // Only a JSON true ends the wait; a merely truthy result such as 1 or "yes" keeps it
            // polling.
            if (value.ValueKind == JsonValueKind.True)
                return;
            // Checked after the evaluation, so the expression is tried at least once even with a
            // zero timeout.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the page never showed: " + expression);
            await Task.Delay(100);
        }
    }

    private async Task<JsonElement> SendAsync(string method, JsonObject parameters, string? session = null)
    {
        var id = Interlocked.Increment(ref nextId);
        // Without this option the caller's continuation could run inside the receive loop and hold
        // up the replies behind it.
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, because the reply may arrive before SendAsync on the socket
        // has returned.
        calls[id] = reply;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (session is not null)
            message["sessionId"] = session;
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // A reply that does not come within 30 seconds surfaces as a TimeoutException instead of
        // hanging the test.
        return await reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var part = await socket.ReceiveAsync(buffer, closing.Token);
                if (part.MessageType == WebSocketMessageType.Close)
                    return;
                // A message larger than the 64 KiB buffer arrives in parts, so a 150 KiB reply
                // takes at least three; they are gathered here until EndOfMessage.
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage)
                    continue;
                using var document = JsonDocument.Parse(message.ToArray());
                // Empties the stream and puts its position back to 0 for the next message. The
                // document was parsed from a copy, so it is not affected.
                message.SetLength(0);
                var root = document.RootElement;
                // DevTools events carry no id and are dropped here, as are replies whose id is not
                // in the table.
                if (!root.TryGetProperty("id", out var id) || !calls.TryRemove(id.GetInt32(), out var call))
                    continue;
                // A protocol error fails the one call it answers and leaves the loop running. A
                // result is cloned because its document is disposed at the end of this pass,
                // before the caller reads it.
                if (root.TryGetProperty("error", out var error))
                    call.TrySetException(new InvalidOperationException("DevTools: " + error.GetRawText()));
                else
                    call.TrySetResult(root.GetProperty("result").Clone());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the cancel and the abort end a pending receive, and the loop is
        // awaited before the socket and token source it uses are disposed.
        await closing.CancelAsync();
        socket.Abort();
        await receiving;
        socket.Dispose();
        closing.Dispose();
        try
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        // Twenty tries 100 ms apart, about two seconds; after that the folder is left behind
        // without failing the test.
        for (var i = 0; i < 20; i++)
        {
            try
            {
                Directory.Delete(profile, recursive: true);
                break;
            }
            catch (IOException)
            {
                // Chromium's helpers may still be writing the profile for a moment after the kill.
                await Task.Delay(100);
            }
        }
    }
}
