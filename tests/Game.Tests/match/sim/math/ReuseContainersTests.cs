/*
 * Covers three reuse helpers: a ring that hands out its own elements, a stack-like object pool
 * with hooks, and a counter reached through a shared instance. The ring and the pool return used
 * objects without clearing them, so the caller has to do that. The counter tests depend on order,
 * as Register puts a counter in place and Unregister takes it away again.
 */
using Engine.Logging;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class ReuseRingTests
{
    private sealed class Entry
    {
        public int Value;
    }

    private static ReuseRing<Entry> Filled(params int[] values)
    {
        var ring = new ReuseRing<Entry>();
        // Push returns the element at the tail for the caller to fill; it does not take a value.
        foreach (int v in values) ring.Push().Value = v;
        return ring;
    }

    [Fact]
    public void A_new_ring_is_empty_with_one_element()
    {
        var ring = new ReuseRing<Entry>();
        Assert.Equal(0, ring.Count());
        Assert.Equal(1, ring.Capacity);
    }

    [Fact]
    public void Pushing_grows_by_one_element_when_full()
    {
        var ring = Filled(1, 2, 3);
        Assert.Equal(3, ring.Count());
        // One element stays unused, because equal head and tail mean an empty ring. Three values
        // therefore need four elements.
        Assert.Equal(4, ring.Capacity);
        // True looks at the oldest value, false at the newest; Drop uses the same meaning.
        Assert.Equal(1, ring.Peek(true).Value);
        Assert.Equal(3, ring.Peek(false).Value);
    }

    [Fact]
    public void Drop_from_either_end()
    {
        var ring = Filled(1, 2, 3);
        ring.Drop(true);
        Assert.Equal(2, ring.Get(0).Value);
        ring.Drop(false);
        Assert.Equal(1, ring.Count());
        Assert.Equal(2, ring.Peek(false).Value);
    }

    [Fact]
    public void Wrapped_ring_counts_and_keeps_order_when_it_grows_at_the_gap()
    {
        var ring = Filled(1, 2, 3);           // four elements, head 0, tail 3
        ring.Drop(true);
        ring.Drop(true);                       // head 2
        ring.Push().Value = 4;                 // tail 0
        ring.Push().Value = 5;                 // tail 1: head > tail
        // Head 2 and tail 1 of four elements: (1 - 2 + 4) % 4 = 3.
        Assert.Equal(3, ring.Count());
        Assert.Equal(4, ring.Capacity);
        ring.Push().Value = 6;                 // full: grows at the gap instead of overwriting 3
        Assert.Equal(5, ring.Capacity);
        // Get counts from the head, so the order must survive the wrap and the growth.
        Assert.Equal(new[] { 3, 4, 5, 6 }, Enumerable.Range(0, ring.Count()).Select(i => ring.Get(i).Value));
    }

    [Fact]
    public void Slots_are_reused_after_clear()
    {
        var ring = Filled(1, 2);
        var first = ring.Get(0);
        ring.Clear();
        Assert.Equal(0, ring.Count());
        // Clear keeps the elements and only empties the range, so the first push gets the old
        // object back.
        Assert.Same(first, ring.Push());
        Assert.Equal(1, first.Value); // the caller clears a reused slot before filling it
        Assert.Equal(3, ring.Capacity);
    }

    [Fact]
    public void Dropping_from_an_empty_ring_does_nothing()
    {
        var ring = Filled(1);
        ring.Drop(true);
        ring.Drop(true);
        // Moving head or tail on an empty ring would make it look filled, so the push below must
        // still give a count of 1.
        ring.Drop(false);
        Assert.Equal(0, ring.Count());
        ring.Push().Value = 7;
        Assert.Equal(1, ring.Count());
        Assert.Equal(7, ring.Peek(true).Value);
    }
}

public class ObjectPoolTests
{
    private sealed class Item;

    [Fact]
    public void Get_reuses_released_objects_and_calls_the_hooks()
    {
        var got = new List<Item>();
        var released = new List<Item>();
        var pool = new ObjectPool<Item>(got.Add, released.Add);
        var a = pool.Get();
        Assert.Equal(0, pool.countInactive);
        pool.Release(a);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        // The get hook runs for a newly made object as well as for a reused one, hence a twice.
        Assert.Equal(new[] { a, a }, got);
        Assert.Equal(new[] { a }, released);
        pool.Release(a);
        pool.Clear();
        Assert.Equal(0, pool.countInactive);
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void Releasing_the_top_object_twice_logs_once_and_pushes_twice()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        var pool = new ObjectPool<Item>();
        var a = new Item();
        try
        {
            pool.Release(a);
            // The error is only a report: the object is pushed again, so the pool now holds it
            // twice.
            pool.Release(a);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Single(sink.Entries, e => e.Type == LogType.Error
            && e.Message == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Equal(2, pool.countInactive);
        // The item was made by the test and not by Get, so the total is set by hand: 5 - 2
        // inactive = 3 active.
        pool.countAll = 5;
        Assert.Equal(3, pool.countActive);
    }
}

public class SharedCounterTests
{
    [Fact]
    public void Register_resets_and_the_step_advances_it()
    {
        var counter = new SharedCounter();
        // Advanced before registering, so the later 0 proves that Register resets the value.
        counter.Advance(30);
        counter.Register();
        Assert.Same(counter, SharedCounter.Instance());
        Assert.Equal(0UL, counter.GetValue());
        counter.Advance(10);
        counter.Advance(10);
        // Read through Instance, the sum 10 + 10 shows that both references lead to the same
        // counter.
        Assert.Equal(20UL, SharedCounter.Instance().GetValue());
        counter.Unregister();
        // With nothing registered, Instance supplies another counter, which starts at 0 and not at
        // the old 20.
        var fresh = SharedCounter.Instance();
        Assert.NotSame(counter, fresh);
        Assert.Equal(0UL, fresh.GetValue());
    }
}
