/*
 * Checks the resource pool, the growing stack and the iteration helpers by counting what their
 * callbacks do. Pool tests open a LibsScope, which collects log lines and keeps one game's pools
 * apart from another's, and build pools whose callbacks count creations, initialisations and
 * uninitialisations. The iteration tests record visited elements to show order, laziness and
 * release of the source.
 */
using Microsoft.Extensions.Logging;
using QuorvelGame.Core.Collections;
using QuorvelGame.Core.Functional;
using QuorvelGame.Core.ResourcePools;

namespace Solvane.Libs.Tests;

public class PoolAndIterationTests
{
    sealed class Item { public int id; public int inits; public int uninits; }

    static ResourcePool<Item> Pool(List<Item> made)
    {
        // An item's id is the number made before it, so the first gets 0. The made list counts
        // creations across pools that share it, and the two callbacks count how often an item was
        // handed out and given back.
        return new ResourcePool<Item>(() => { var i = new Item { id = made.Count }; made.Add(i); return i; },
            i => i.inits++, i => i.uninits++);
    }

    [Fact]
    public void Obtain_creates_when_empty_and_hands_back_last_in_first_out()
    {
        using var s = new LibsScope();
        var made = new List<Item>();
        var pool = Pool(made);
        var a = pool.Obtain();
        var b = pool.Obtain();
        Assert.Equal(2, made.Count);
        pool.Recycle(a);
        pool.Recycle(b);
        // b was given back last, so it comes out first.
        Assert.Same(b, pool.Obtain());
        Assert.Same(a, pool.Obtain());
        // a was obtained twice and recycled once. The count of 2 shows that a newly created item
        // is initialised too, not just a reused one.
        Assert.Equal((2, 1), (a.inits, a.uninits));
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void Recycling_twice_or_null_logs_an_error_and_keeps_the_pool()
    {
        using var s = new LibsScope();
        var made = new List<Item>();
        var pool = Pool(made);
        var a = pool.Obtain();
        pool.Recycle(a);
        pool.Recycle(a);
        pool.Recycle(null);
        Assert.Equal(new[] { "Cannot recycle item. Item is already in the resource pool.", "ResourcePool.Recycle(item) should not be called with null." },
            s.Texts(LogLevel.Error));
        Assert.Same(a, pool.Obtain());
        // Had the second Recycle stored a again, this Obtain would return it once more; instead
        // the pool is empty and creates a new item.
        Assert.NotSame(a, pool.Obtain());
        Assert.Equal("ResourcePool", s.lines[0].category);
    }

    [Fact]
    public void A_pool_needs_a_creation_function()
    {
        var e = Assert.Throws<ArgumentException>(() => new ResourcePool<Item>(null!));
        Assert.Equal("create", e.ParamName);
    }

    [Fact]
    public void ClearAll_raises_its_event_first_then_empties_every_pool_of_the_game()
    {
        using var s = new LibsScope();
        var made = new List<Item>();
        var p1 = Pool(made);
        var p2 = Pool(made);
        // The pool takes an item that it did not create itself.
        p1.Recycle(new Item());
        p2.Recycle(new Item());
        var countsAtEvent = new List<int>();
        // The handler reads the counts while the event is being raised, so the 2 it records proves
        // that nothing had been emptied yet.
        ResourcePool.ClearingAll += (_, _) => countsAtEvent.Add(p1.Count + p2.Count);
        ResourcePool.ClearAll();
        Assert.Equal(new[] { 2 }, countsAtEvent);
        Assert.Equal(0, p1.Count + p2.Count);
        using (new LibsScope()) ResourcePool.ClearAll();   // another game's pools are not this game's
    }

    [Fact]
    public void Switching_pooling_off_empties_the_pools_and_keeps_nothing_after()
    {
        using var s = new LibsScope();
        var made = new List<Item>();
        var pool = Pool(made);
        var a = pool.Obtain();
        pool.Recycle(a);
        // Turning the switch off drops what is already stored, not just later returns.
        ResourcePool.Enabled = false;
        Assert.Equal(0, pool.Count);
        pool.Recycle(a);
        Assert.Equal(2, a.uninits);   // uninitialised on each give-back, kept or not
        Assert.Equal(0, pool.Count);
        // With nothing kept, Obtain has to create.
        Assert.NotSame(a, pool.Obtain());
        ResourcePool.Enabled = true;
        pool.Recycle(a);
        Assert.Same(a, pool.Obtain());
    }

    [Fact]
    public void ToString_names_the_pool_and_its_count()
    {
        using var s = new LibsScope();
        var pool = Pool(new List<Item>());
        for (int i = 0; i < 3; i++) pool.Recycle(new Item());
        Assert.Equal("ResourcePool`1 cache count : 3", pool.ToString());
    }

    [Fact]
    public void FastStack_doubles_when_full_enumerates_bottom_up_and_pops_top_down()
    {
        var st = new FastStack<string>();
        // Popping an empty stack gives null and does not throw.
        Assert.Null(st.Pop());
        foreach (var x in new[] { "a", "b", "c", "d" }) st.Push(x);
        Assert.Equal(4, st.Capacity);
        // The fifth push exceeds the capacity of 4, which doubles to 8.
        st.Push("e");
        Assert.Equal(8, st.Capacity);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, st.ToList());
        Assert.True(st.Contains("c"));
        Assert.Equal("e", st.Pop());
        st.Clear();
        // Clear resets the count but keeps the grown storage.
        Assert.Equal((0, 8), (st.Count, st.Capacity));
        Assert.False(st.Contains("a"));
    }

    [Fact]
    public void ForCall_indexes_and_follows_a_growing_list()
    {
        var seen = new List<(string, int)>();
        var list = new List<string> { "a", "b", "c" };
        // The callback appends while the list is being walked. A foreach over a List would throw
        // here, whereas ForCall reaches the new element at index 3. Only "c" appends, so the walk
        // ends.
        For.ForCall(list, (e, i) => { seen.Add((e, i)); if (e == "c") list.Add("d"); });
        Assert.Equal(new[] { ("a", 0), ("b", 1), ("c", 2), ("d", 3) }, seen);
    }

    [Fact]
    public void Folds_run_left_and_right()
    {
        int[] xs = [1, 2, 3];
        // From the left the accumulator goes 0, 1, 12, 123; from the right it goes 0, 3, 32, 321.
        Assert.Equal(123, Fold.FoldL<int, int>(xs, (acc, x) => acc * 10 + x, 0));
        Assert.Equal(321, Fold.FoldR<int, int>(xs, (acc, x) => acc * 10 + x, 0));
        // An empty source returns the seed unchanged.
        Assert.Equal(7, Fold.FoldL<int, int>([], (acc, x) => acc + x, 7));
    }

    [Fact]
    public void Lazy_sequences_run_only_while_enumerated()
    {
        int calls = 0;
        var src = new List<int> { 1, 2, 3 };
        var mapped = For.IteratorCall(src, x => { calls++; return x * 2; });
        var reversed = Fold.Reverse(src);
        Assert.Equal(0, calls);
        // First pulls a single element, so the mapping runs once and the other two elements are
        // left alone.
        Assert.Equal(2, mapped.First());
        Assert.Equal(1, calls);
        // Added after Reverse was called, yet 4 appears in the result, because the source is read
        // when the sequence is enumerated.
        src.Add(4);
        Assert.Equal(new[] { 4, 3, 2, 1 }, reversed);
    }

    sealed class Tracked(int[] items) : IEnumerable<int>
    {
        public bool disposed;
        public IEnumerator<int> GetEnumerator()
        {
            // The finally block runs when the walk ends or when the enumerator is disposed early,
            // so the flag shows that a caller let go of the source even after an error.
            try { foreach (var i in items) yield return i; }
            finally { disposed = true; }
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void An_error_in_the_call_stops_the_walk_after_releasing_the_source()
    {
        var src = new Tracked([1, 2, 3]);
        var seen = new List<int>();
        Assert.Throws<InvalidOperationException>(() => For.ForeachCall(src, x => { seen.Add(x); if (x == 2) throw new InvalidOperationException(); }));
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.True(src.disposed);
    }
}
