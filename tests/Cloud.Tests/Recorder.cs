/*
 * Puts value-changed calls into an unbounded channel, so that a test can await deliveries on one
 * thread while the handler runs on another. A delivery is taken once: those skipped by
 * WaitForAsync are gone for later readers.
 */
using System.Threading.Channels;
using Hillfire.Cloud.Database;

namespace Hillfire.Cloud.Tests;

/// <summary>A value-changed handler that records what it was given, and on which thread.</summary>
public sealed class Recorder(MainThreadPump pump)
{
    private readonly Channel<ValueChangedEventArgs> calls = Channel.CreateUnbounded<ValueChangedEventArgs>();

    public int OffMainThread { get; private set; }

    public void Handle(object? sender, ValueChangedEventArgs args)
    {
        if (!pump.IsCurrent)
            OffMainThread++;
        calls.Writer.TryWrite(args);
    }

    public async Task<ValueChangedEventArgs> NextAsync(double seconds = 5)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // Throws OperationCanceledException when nothing arrives in time.
        return await calls.Reader.ReadAsync(timeout.Token);
    }

    public async Task<string?> NextJsonAsync(double seconds = 5)
    {
        var args = await NextAsync(seconds);
        // A delivery that carries an error fails the wait instead of being skipped.
        Assert.Null(args.DatabaseError);
        return args.Snapshot!.GetRawJsonValue();
    }

    /// <summary>Waits for a delivery whose JSON is <paramref name="json"/>, skipping others.</summary>
    public async Task WaitForAsync(string? json, double seconds = 10)
    {
        // One deadline covers the whole wait: with 10 s and an unwanted value after 4 s, the next
        // read gets 6 s, so a stream of other values cannot prolong it.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, $"no delivery of {json ?? "null"} within {seconds} s");
            if (await NextJsonAsync(left.TotalSeconds) == json)
                return;
        }
    }

    public List<ValueChangedEventArgs> Drain()
    {
        var list = new List<ValueChangedEventArgs>();
        while (calls.Reader.TryRead(out var args))
            list.Add(args);
        return list;
    }
}
