/*
 * Checks the limits on writes and listeners, and what the service logs when it refuses a call or
 * breaks on one. TightLimits runs the service with budgets small enough to use up in a few calls
 * and sends its log to a LogCapture. The tests of LimitTests share that one service, so its log
 * grows from test to test, while each test opens fresh connections and so starts with unspent
 * budgets.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hillfire.Backend.Tests;

public sealed class TightLimits : ServiceFixture
{
    /// <summary>
    /// Set by an initializer, which runs before the base constructor, so it exists whenever
    /// ConfigureLogging is called.
    /// </summary>
    public LogCapture Log { get; } = new();

    protected override void Configure(BackendOptions options)
    {
        options.WritesPerSecond = 5;
        options.WriteBurst = 10;
        options.MaxListenersPerConnection = 3;
    }

    protected override void ConfigureLogging(ILoggingBuilder logging)
    {
        // Refusals are logged at Debug, which the default minimum level of Information would drop
        // before it reached the capture.
        logging.AddFilter("Hillfire", LogLevel.Debug);
        logging.AddProvider(Log);
    }
}

/// <summary>Keeps every log entry the service writes.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Entries may arrive from several threads at once; the queue also keeps their order, so a test
    /// can skip those present before it began.
    /// </summary>
    public ConcurrentQueue<(string Category, LogLevel Level, string Message, Exception? Exception)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, so that tests can search plain text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            capture.Entries.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}

public sealed class LimitTests(TightLimits service) : IClassFixture<TightLimits>
{
    [Fact]
    public async Task Writing_faster_than_allowed_is_refused_with_a_clear_error()
    {
        await using var client = await service.ConnectAsync();
        var refused = 0;
        // Sent at once, as a busy client would: the budget is 10 and refills at 5 a second, so a loaded
        // machine that takes longer over them has a few more accepted.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var writes = Enumerable.Range(0, 20).Select(i => client.SetAsync("limits/w", i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // Each write is awaited on its own because awaiting them together would surface just the
        // first refusal, and the count is needed.
        foreach (var write in writes)
        {
            try
            {
                await write;
            }
            catch (HubException e)
            {
                Assert.Contains("write limit", e.Message, StringComparison.Ordinal);
                refused++;
            }
        }
        var refilled = (int)Math.Ceiling(5 * clock.Elapsed.TotalSeconds);
        // Of 20 writes the burst covers 10, so at most 10 are refused. If they took 0.4 seconds,
        // up to 2 more may have been accepted and at least 8 must be refused. However slow the
        // machine, one refusal is still required.
        Assert.InRange(refused, Math.Max(1, 10 - refilled), 10);
        // Another connection has its own budget.
        await using var other = await service.ConnectAsync();
        await other.SetAsync("limits/other", "1");
    }

    [Fact]
    public async Task Refusals_log_one_line_each_without_a_stack_and_faults_log_an_error()
    {
        await using var client = await service.ConnectAsync();
        var before = service.Log.Entries.Count;
        var refusals = new List<string>();
        // Fifteen writes against a burst of 10 are refused in part unless the loop is slow enough
        // to refill the budget.
        for (var i = 0; i < 15; i++)
        {
            try
            {
                await client.SetAsync("limits/log", "1");
            }
            catch (HubException e)
            {
                refusals.Add(Reason(e));
            }
        }
        // This path is refused whatever the timing, so there is at least one refusal to look for
        // in the log.
        var invalid = await Assert.ThrowsAsync<HubException>(() => client.GetAsync("limits/a.b"));
        refusals.Add(Reason(invalid));
        await client.GetAsync("limits/log");

        var logged = service.Log.Entries.Skip(before).ToArray();
        // Selecting the text of the offending entries makes a failure show them.
        Assert.Empty(logged.Where(e => e.Level >= LogLevel.Warning || e.Exception is not null).Select(e => $"{e.Category} {e.Level} {e.Message}"));
        foreach (var reason in refusals.Distinct())
        {
            var lines = logged.Where(e => e.Message.Contains(reason, StringComparison.Ordinal)).ToArray();
            // Refusals can share one text, so lines are counted per text: five equal refusals need
            // exactly five lines.
            Assert.Equal(refusals.Count(r => r == reason), lines.Length);
            Assert.All(lines, e => Assert.Equal(LogLevel.Debug, e.Level));
        }

        // A fault of the service itself is still an error, with its exception.
        var capture = new LogCapture();
        using var factory = LoggerFactory.Create(logging => logging.AddProvider(capture));
        var options = Microsoft.Extensions.Options.Options.Create(new BackendOptions());
        // The hub can be built on nulls because the call fails while its arguments are cast. Had
        // it got as far as using one of them, the exception would be of another type and the check
        // below would fail.
        var dispatcher = new Realtime.HubDispatcher(new Realtime.DatabaseHub(null!, null!, null!, null!, options), options, factory.CreateLogger<Realtime.HubDispatcher>());
        // A value that is not JSON cannot come from the protocol: the call breaks inside the service.
        var broken = new Microsoft.AspNetCore.SignalR.Protocol.InvocationMessage("1", Cloud.Contracts.DbHubMethods.Set, ["limits/x", 5]);
        var reply = await dispatcher.InvokeAsync(new Realtime.ConnectionState("c", "u", options.Value), broken);
        var error = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.IsType<InvalidCastException>(error.Exception);
        // The caller is told that the call failed, and nothing of the fault.
        Assert.Equal("An unexpected error occurred invoking 'Set' on the server.", reply?.Error);
    }

    // The client puts the service's text after the name of the exception's type.
    private static string Reason(HubException e) => e.Message[(e.Message.IndexOf("HubException: ", StringComparison.Ordinal) + "HubException: ".Length)..];

    [Fact]
    public async Task Listening_to_more_nodes_than_allowed_is_refused()
    {
        await using var client = await service.ConnectAsync();
        for (var i = 0; i < 3; i++)
            await client.ListenAsync("limits/l" + i);
        // Listening again to a node already listened to takes no further place; only the fourth
        // distinct node is refused.
        await client.ListenAsync("limits/l0");
        var error = await Assert.ThrowsAsync<HubException>(() => client.ListenAsync("limits/l3"));
        Assert.Contains("listens to 3 nodes", error.Message, StringComparison.Ordinal);
    }
}
