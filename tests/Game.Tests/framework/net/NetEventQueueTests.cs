/*
 * Exercises the queue that carries network events to the code draining it: order, events added
 * during a drain, abandoned sources, a throwing handler and concurrent producers. Each test fills
 * its own queue, drains it on the test thread and asserts on what the handler recorded, since a
 * drain itself returns just a count.
 */
using Game.Framework.Net;

namespace Game.Tests.Framework.Net;

public class NetEventQueueTests
{
    private sealed class Source : INetEventSource
    {
        public bool IsAbandoned { get; set; }
    }

    [Fact]
    public void Drain_hands_out_events_in_order_and_handles_events_added_during_it()
    {
        var q = new NetEventQueue();
        q.Add(1, new ByteBuffer());
        q.Add(2, new ByteBuffer());
        var seen = new List<int>();
        int handled = q.Drain(e =>
        {
            seen.Add(e.Key);
            if (e.Key == 1) q.Add(3, new ByteBuffer());
        });
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(3, handled);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Events_of_an_abandoned_source_are_dropped_before_handling()
    {
        var q = new NetEventQueue();
        var old = new Source();
        var current = new Source();
        q.Add(104, new ByteBuffer([1, 0]), old);
        q.Add(104, new ByteBuffer([2, 0]), current);
        // All three events are queued while their sources are live; the flag is set afterwards, so
        // the drop has to be decided when draining.
        q.Add(101, new ByteBuffer(), old);
        old.IsAbandoned = true;
        var seen = new List<ushort>();
        q.Drain(e => seen.Add(e.Data.IsReader ? e.Data.ReadShort() : (ushort)e.Key));
        Assert.Equal([2], seen);
    }

    [Fact]
    public void A_failing_handler_loses_its_event_and_leaves_the_rest_for_the_next_drain()
    {
        var q = new NetEventQueue();
        for (int i = 1; i <= 3; i++) q.Add(i, new ByteBuffer());
        var seen = new List<int>();
        Assert.Throws<InvalidOperationException>(() => q.Drain(e =>
        {
            if (e.Key == 2) throw new InvalidOperationException("handler failed");
            seen.Add(e.Key);
        }));
        // Event 2 left the queue before its handler threw, so just event 3 remains for the second
        // drain.
        Assert.Equal(1, q.Count);
        q.Drain(e => seen.Add(e.Key));
        Assert.Equal([1, 3], seen);
    }

    [Fact]
    public void Many_threads_adding_keep_each_threads_order()
    {
        var q = new NetEventQueue();
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) q.Add(t * perThread + i, new ByteBuffer());
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(NetTestKit.Patience)));
        var last = new int[4];
        Array.Fill(last, -1);
        q.Drain(e =>
        {
            // Keys encode thread and position: 4001 is item 1 of thread 2. Order is checked per
            // thread because the interleaving is not fixed; starting at -1 lets item 0 pass.
            int t = e.Key / perThread, i = e.Key % perThread;
            Assert.True(i > last[t]);
            last[t] = i;
        });
        Assert.All(last, l => Assert.Equal(perThread - 1, l));
    }
}
