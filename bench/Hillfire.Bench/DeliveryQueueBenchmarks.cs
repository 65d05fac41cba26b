using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Diagnosers;
using Hillfire.Backend;
using Hillfire.Backend.Realtime;

namespace Hillfire.Bench;

/// <summary>
/// The per-connection delivery queue under several producers: each producer thread queues deliveries for
/// 64 connections (every eighth followed by a reply's flush, as a writer's acknowledgement does), and each
/// connection's sender hands them to a transport that takes them at once. <c>Channel</c> is the queue as
/// it was (a channel per connection, whose writer and reader share a lock, and a sending loop each);
/// <c>Stack</c> is <see cref="ConnectionState"/>. One operation is all of them sent.
/// </summary>
[MemoryDiagnoser]
[ThreadingDiagnoser]
public class DeliveryQueueBenchmarks
{
    private const int Connections = 64;
    private const int PerProducer = 20_000;


    [Params(1, 4, 8)]
    public int Producers { get; set; }

    [Benchmark(Baseline = true)]
    public Task Channel() => RunAsync(send =>
    {
        var queue = new ChannelQueue();
        _ = queue.RunAsync(send);
        return (queue.Enqueue, queue.FlushAsync);
    });

    [Benchmark]
    public Task Stack() => RunAsync(send =>
    {
        var state = new ConnectionState("c", "u", new BackendOptions { MaxQueuedDeliveries = int.MaxValue });
        state.Start(send);
        return (state.Enqueue, state.FlushAsync);
    });

    private async Task RunAsync(Func<Func<string, DbNode?, long, Task>, (Action<string, DbNode?, long> Enqueue, Func<Task<long>> Flush)> make)
    {
        var total = (long)Producers * PerProducer;
        var sent = 0L;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var connections = Enumerable.Range(0, Connections).Select(_ => make((_, _, _) =>
        {
            if (Interlocked.Increment(ref sent) == total)
                done.SetResult();
            return Task.CompletedTask;
        })).ToArray();
        var gate = new Lock();
        var producers = Enumerable.Range(0, Producers).Select(p => Task.Run(() =>
        {
            var flushes = new List<Task<long>>(PerProducer / 8);
            for (var i = 0; i < PerProducer; i++)
            {
                var connection = connections[(i + p) % Connections];
                // Deliveries are queued under the tree's lock, as commits queue them.
                lock (gate)
                    connection.Enqueue("game/match/m/users", null, i);
                if (i % 8 == 7)
                    flushes.Add(connection.Flush());
            }
            return Task.WhenAll(flushes);
        })).ToArray();
        await Task.WhenAll(producers);
        await done.Task;
    }

    /// <summary>The queue as it was: a channel per connection and a sending loop reading it.</summary>
    private sealed class ChannelQueue
    {
        private readonly Channel<(string Path, DbNode? Value, long Seq, TaskCompletionSource<long>? Marker)> queue =
            System.Threading.Channels.Channel.CreateUnbounded<(string, DbNode?, long, TaskCompletionSource<long>?)>(new UnboundedChannelOptions { SingleReader = true });
        private int queued;
        private long sent;

        public void Enqueue(string path, DbNode? value, long seq)
        {
            Interlocked.Increment(ref queued);
            queue.Writer.TryWrite((path, value, seq, null));
        }

        public Task<long> FlushAsync()
        {
            if (Volatile.Read(ref queued) == 0)
                return Task.FromResult(Interlocked.Read(ref sent));
            var marker = new TaskCompletionSource<long>();
            queue.Writer.TryWrite(("", null, 0, marker));
            return marker.Task;
        }

        public async Task RunAsync(Func<string, DbNode?, long, Task> send)
        {
            await foreach (var item in queue.Reader.ReadAllAsync())
            {
                if (item.Marker is { } marker)
                {
                    marker.TrySetResult(Interlocked.Read(ref sent));
                    continue;
                }
                await send(item.Path, item.Value, item.Seq);
                Interlocked.Increment(ref sent);
                Interlocked.Decrement(ref queued);
            }
        }
    }
}
