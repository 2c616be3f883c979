/*
 * Checks RecordPool, which keeps hold of the records it makes and tells free from used by their
 * IsDirty flag. A record returns through its own Reset or by setting the flag; Get takes the first
 * free one, resets it and marks it used, or makes a new one when none is free.
 */
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class RecordPoolTests
{
    /// <summary>
    /// Value tells the states apart: 7 in a new record, 0 after a reset.
    /// </summary>
    private sealed class Counted : IsDirtyClass
    {
        public int Resets;
        public int Value = 7;

        public override void Reset()
        {
            Resets++;
            Value = 0;
            // The base call raises the free flag; without it a reset record would stay in use.
            base.Reset();
        }
    }

    [Fact]
    public void A_miss_makes_a_record_in_use_without_a_reset()
    {
        var pool = new RecordPool<Counted>();
        var a = pool.Get();
        var b = pool.Get();
        Assert.NotSame(a, b);
        Assert.Equal((false, 0, 7), (a.IsDirty, a.Resets, a.Value));
        Assert.Equal((2, 2, 0), (pool.Count, pool.LiveCount, pool.FreeCount));
    }

    [Fact]
    public void The_first_free_record_is_taken_and_reset_once()
    {
        var pool = new RecordPool<Counted>();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        c.Reset();
        b.Reset();
        Assert.Equal((1, 2), (pool.LiveCount, pool.FreeCount));

        var taken = pool.Get();

        Assert.Same(b, taken);
        // One reset came from the test and one from the take. The reset raises the flag, so the
        // take has to lower it afterwards.
        Assert.Equal((2, false, 0), (b.Resets, b.IsDirty, b.Value));
        Assert.Equal(1, c.Resets);
        Assert.False(a.IsDirty);
        // A record freed by its flag alone is cleaned by the take.
        a.IsDirty = true;
        a.Value = 9;
        Assert.Same(a, pool.Get());
        Assert.Equal((1, 0), (a.Resets, a.Value));
    }

    [Fact]
    public void After_clear_old_records_stay_usable_but_are_never_handed_out()
    {
        var pool = new RecordPool<Counted>();
        var a = pool.Get();
        pool.Clear();
        // This raises the free flag, but the cleared pool no longer knows the record and cannot
        // find it.
        a.Reset();
        Assert.Equal(0, pool.Count);
        Assert.NotSame(a, pool.Get());
        a.Value = 3;
        Assert.Equal(3, a.Value);
    }

    [Fact]
    public void Steady_state_takes_and_returns_allocate_nothing()
    {
        var pool = new RecordPool<Counted>();
        var held = new Counted[16];
        // Makes the 16 records before measuring, so the rounds below only reuse them.
        for (int i = 0; i < held.Length; i++) held[i] = pool.Get();
        foreach (var r in held) r.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < held.Length; i++) held[i] = pool.Get();
            foreach (var r in held) r.Reset();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, pool.Count);
    }
}
