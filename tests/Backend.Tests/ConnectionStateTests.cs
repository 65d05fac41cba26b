/*
 * Tests the ordered delivery queue of one connection, with a delegate standing in for the
 * transport. Enqueue adds a delivery, Start hands over the delegate that sends them, and
 * FlushAsync completes once what was queued before it has gone out or the connection has ended.
 * The tests cover several producers at once, queueing before the start, a full queue and a failing
 * send. The delegate's behaviour, slow, stuck or throwing, decides which case is played.
 */
using System.Collections.Concurrent;
using Hillfire.Backend.Realtime;

namespace Hillfire.Backend.Tests;

public sealed class ConnectionStateTests
{
    /// <summary>
    /// Bounds each wait that could hang, so a lost wake-up fails the test with a timeout instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The default limit is far above the 1,800 deliveries of the largest test, so only a test that
    /// passes its own limit can reach it.
    /// </summary>
    private static ConnectionState Connection(int maxQueued = 100_000) =>
        new("c", "u", new BackendOptions { MaxQueuedDeliveries = maxQueued });

    [Fact]
    public async Task Deliveries_from_several_producers_keep_each_producers_order_and_a_flush_waits_for_what_came_before_it()
    {
        const int producers = 6;
        // Keep this a multiple of 10: each producer's last delivery is then followed by a flush,
        // and the totals below are final once the producers finish.
        const int rounds = 300;
        var state = Connection();
        var sent = new ConcurrentQueue<(string Path, long Seq)>();
        var calls = 0;
        state.Start(async (path, _, seq) =>
        {
            // Recorded before the possible yield, so the queue holds the order in which the sender
            // made its calls.
            sent.Enqueue((path, seq));
            // Now and then the transport is slow to take a message, as under back-pressure.
            if (Interlocked.Increment(ref calls) % 7 == 0)
                await Task.Yield();
        });

        var failures = new ConcurrentQueue<string>();
        await Task.WhenAll(Enumerable.Range(0, producers).Select(p => Task.Run(async () =>
        {
            var path = "p" + p;
            for (var k = 1; k <= rounds; k++)
            {
                state.Enqueue(path, null, k);
                if (k % 10 != 0)
                    continue;
                // Every tenth delivery is followed by a reply, which may go out only after it.
                await state.FlushAsync().WaitAsync(patience);
                // Looks only for this producer's own delivery, because the others may interleave
                // freely.
                if (!sent.Any(s => s.Path == path && s.Seq == k))
                    failures.Enqueue($"{path}: flushed before delivery {k} was sent");
                // Between bursts the queue runs dry, so the sender stops and is started again.
                await Task.Delay(Random.Shared.Next(2));
            }
        })));

        Assert.Empty(failures);
        Assert.Equal(producers * rounds, sent.Count);
        // GroupBy keeps the order within a group, so this catches a swapped, missing or repeated
        // number on any path.
        foreach (var group in sent.GroupBy(s => s.Path))
            Assert.Equal(Enumerable.Range(1, rounds).Select(k => (long)k), group.Select(s => s.Seq));
        Assert.Equal(producers * rounds, state.Sent);
        // Nothing queued any more: a flush answers at once with the count sent.
        Assert.Equal(producers * rounds, await state.FlushAsync());
    }

    [Fact]
    public async Task Deliveries_queued_before_the_sender_starts_go_out_first_and_in_order()
    {
        var state = Connection();
        state.Enqueue("a", null, 1);
        state.Enqueue("a", null, 2);
        var flushed = state.FlushAsync();
        Assert.False(flushed.IsCompleted);

        var sent = new List<long>();
        state.Start((_, _, seq) =>
        {
            // The sender may run on another thread than the test, so both sides take the lock.
            lock (sent)
                sent.Add(seq);
            return Task.CompletedTask;
        });
        state.Enqueue("a", null, 3);

        // The flush was asked for after two deliveries, but the third may already be counted when
        // it completes.
        Assert.True(await flushed.WaitAsync(patience) >= 2);
        await state.FlushAsync().WaitAsync(patience);
        lock (sent)
            Assert.Equal([1L, 2, 3], sent);
    }

    [Fact]
    public async Task A_client_that_does_not_read_is_closed_once_its_queue_is_full_and_waiting_replies_are_released()
    {
        var state = Connection(maxQueued: 5);
        var aborted = 0;
        state.Abort = () => Interlocked.Increment(ref aborted);
        for (var k = 1; k <= 4; k++)
            state.Enqueue("a", null, k);
        var taken = state.FlushAsync();
        // The transport never takes the first message: the sender holds the batch with the first reply.
        var stuck = new TaskCompletionSource();
        var called = new TaskCompletionSource();
        state.Start((_, _, _) =>
        {
            called.TrySetResult();
            return stuck.Task;
        });
        // Waits until the sender is inside the stuck call, so that the next delivery arrives while
        // a batch is held.
        await called.Task.WaitAsync(patience);
        state.Enqueue("a", null, 5);
        var waiting = state.FlushAsync();
        Assert.False(state.Ended);
        Assert.Equal(0, aborted);

        // Deliveries in the held batch still count: 4 held and 1 queued just fit the limit of 5,
        // and the sixth ends the connection within this call.
        state.Enqueue("a", null, 6);
        Assert.True(state.Ended);
        Assert.Equal(1, aborted);
        await Task.WhenAll(taken, waiting).WaitAsync(patience);
        // Later deliveries and replies of the ended connection are dropped or answered at once.
        state.Enqueue("a", null, 7);
        Assert.Equal(1, aborted);
        await state.FlushAsync().WaitAsync(patience);
        // Lets the stuck send finish, so the sender is not left waiting after the test.
        stuck.SetResult();
    }

    [Fact]
    public async Task A_delivery_the_transport_fails_closes_the_connection_rather_than_leaving_a_gap()
    {
        var state = Connection();
        var aborted = new TaskCompletionSource();
        state.Abort = () => aborted.TrySetResult();
        var sent = new List<long>();
        state.Start((_, _, seq) =>
        {
            // Throws straight from the call and not through a returned task.
            if (seq == 2)
                throw new IOException("the socket went away");
            sent.Add(seq);
            return Task.CompletedTask;
        });

        state.Enqueue("a", null, 1);
        state.Enqueue("a", null, 2);
        state.Enqueue("a", null, 3);
        await state.FlushAsync().WaitAsync(patience);
        await aborted.Task.WaitAsync(patience);

        Assert.True(state.Ended);
        // Delivery 3 must not follow the lost 2, or the client would see 1, 3 and miss the gap.
        Assert.Equal([1L], sent);
    }
}
