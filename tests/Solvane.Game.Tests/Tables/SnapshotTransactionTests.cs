/*
 * Covers how ConfManager replaces the current table snapshot. LockUpdate works on a snapshot kept
 * in the context under config-updating: the update function fills it, an installed hook sees it,
 * and only then does it become current. The names the function returns choose the outside loaders
 * that join in. Snapshot, hook, tags and loaders belong to the game scope that is entered.
 * InTransaction puts the earlier snapshot back, so that a test can swap without leaving its rows
 * current.
 */
using conf;
using conf.conf_loader;
using Config;

namespace Solvane.Game.Tests.Tables;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// these tests change table state reached through static members.
/// </summary>
[Collection(TableStoreCollection.Name)]
public sealed class SnapshotTransactionTests : TableStoreTest
{
    /// <summary>
    /// Writes the three calls into one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    sealed class CountingLoader : IExternalLoader
    {
        public readonly List<string> Calls = new();
        public void LoadLockLess() => Calls.Add("load");
        public void Lock() => Calls.Add("lock");
        public void Unlock() => Calls.Add("unlock");
    }

    /// <summary>Runs a transaction and afterwards makes the snapshot that was current before current again.</summary>
    static void InTransaction(Dictionary<string, object> ctx, Func<Dictionary<string, object>, List<string>?> update)
    {
        var before = ConfManager.GetCurrent();
        // Passing the old snapshot under config-updating makes LockUpdate swap in that very object
        // instead of a copy. It stands in finally so that a failed assertion inside the update
        // still restores it.
        try { ConfManager.LockUpdate(ctx, update); }
        finally { ConfManager.LockUpdate(new Dictionary<string, object> { ["config-updating"] = before }, _ => null); }
    }

    [Fact]
    public void A_transaction_fills_a_snapshot_apart_and_swaps_it_in_whole()
    {
        // Loaded without a context, so row 1 goes straight into the current snapshot.
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1])));
        var before = ConfManager.GetCurrent();
        var ctx = new Dictionary<string, object>();
        InTransaction(ctx, c =>
        {
            // The context tells the loader where to write, so rows 7 and 8 go into the snapshot
            // under update.
            ConfManager.Loaders["GuideMergeConf"](c, "GuideMergeConf", Stream(GuideConf([7, 8])));
            Assert.Equal([1], Data.KeysGuideMergeMap());     // readers still see the old snapshot
            return null;
        });
        // InTransaction has already made the old snapshot current again, so the swapped one has to
        // be taken from the context.
        var swapped = ConfManager.UpdatingFromCtx(ctx)!;
        Assert.NotSame(before, swapped);
        // Row 1 is gone because the load replaced the table's rows; an update that loads nothing
        // keeps them, as the next test shows.
        Assert.Equal([7, 8], swapped.GuideMergeMap.GuideMergeMap.Keys);
        Assert.Equal([7, 8], swapped.GuideMergeSortedKeys[ConfManager.TagFoundation]);
        Assert.Equal([1], before.GuideMergeMap.GuideMergeMap.Keys);
    }

    [Fact]
    public void Two_games_each_read_and_swap_their_own_snapshot_with_their_own_hook()
    {
        using var first = new Solvane.Engine.Services.ServiceScope("first game");
        using var second = new Solvane.Engine.Services.ServiceScope("second game");
        var hooked = new List<string>();
        // Sets the hook on the first scope's state from outside; LockUpdate finds it only while
        // that scope is entered.
        first.State<TableSnapshotSlot>().beforeCurrentAtomicUpdated = (_, _) => hooked.Add("first");
        ConfManager inFirst, inSecond;
        using (first.Enter())
        {
            // The context names the current snapshot as the one under update, so this load writes
            // to it at once, without a swap.
            GuideMergeVisitor.Load(new Dictionary<string, object> { ["config-updating"] = ConfManager.GetCurrent() }, "GuideMergeConf", Stream(GuideConf([1])));
            // Loads nothing, but still runs the hook; row 1 is kept, as the check on inFirst below
            // shows.
            ConfManager.LockUpdate(new Dictionary<string, object>(), _ => null);
            inFirst = ConfManager.GetCurrent();
        }
        using (second.Enter())
        {
            inSecond = ConfManager.GetCurrent();
            // This update must not reach the first game's hook, which is why hooked holds one
            // entry after two updates.
            ConfManager.LockUpdate(new Dictionary<string, object>(), _ => null);
            Assert.Empty(Data.KeysGuideMergeMap());
            Assert.Null(ConfManager.beforeCurrentAtomicUpdated);
        }
        Assert.NotSame(inFirst, inSecond);
        Assert.Equal([1], inFirst.GuideMergeMap.GuideMergeMap.Keys);
        Assert.Equal(["first"], hooked);
        using (first.Enter()) Assert.Same(inFirst, ConfManager.GetCurrent());
    }

    [Fact]
    public void Two_games_each_read_their_own_player_s_tag_rows()
    {
        using var first = new Solvane.Engine.Services.ServiceScope("first game");
        using var second = new Solvane.Engine.Services.ServiceScope("second game");
        // Both games get the same rows, base 1, variant B with 2 and variant C with 3, so a
        // difference in what they read can come only from their tags.
        foreach (var game in new[] { first, second })
            using (game.Enter())
                GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1], [("B", [(2, 0)]), ("C", [(3, 0)])])));
        using (first.Enter()) ConfManager.SetABDefault("B");
        using (second.Enter())
        {
            ConfManager.SetABDefault("C");
            ConfManager.SetABFallback("C", ["B", ConfManager.TagFoundation]);
        }
        using (first.Enter())
        {
            Assert.Equal("B", GuideMergeVisitor.DefaultABTag);
            Assert.Null(GuideMergeVisitor.State.FallbackOf("C"));
            Assert.Equal([2], Data.GetGuideMergeMap().Keys);
        }
        using (second.Enter())
        {
            Assert.Equal("C", GuideMergeVisitor.DefaultABTag);
            Assert.Equal([3], Data.GetGuideMergeMap().Keys);
        }
        // With both scopes left, the default tag is still the base one: neither call reached the
        // surrounding state.
        Assert.Equal(ConfManager.TagFoundation, GuideMergeVisitor.DefaultABTag);
    }

    [Fact]
    public void An_installed_hook_sees_the_filled_snapshot_before_the_swap_and_a_failing_one_keeps_the_current()
    {
        using var game = new Solvane.Engine.Services.ServiceScope("game");
        // The hook and the swaps stay inside this scope, so the surrounding state needs no
        // restoring.
        using var _ = game.Enter();
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1])));
        var before = ConfManager.GetCurrent();
        var seen = new List<(ConfManager updating, ConfManager current, int[] keys)>();
        ConfManager.InstallBeforeCurrentAtomicUpdated((ctx, updating) =>
        {
            Assert.Same(ConfManager.UpdatingFromCtx(ctx), updating);
            // The keys are copied at the moment of the call; reading them later could not show
            // that the snapshot was already filled when the hook ran.
            seen.Add((updating, ConfManager.GetCurrent(), [.. updating.GuideMergeMap.GuideMergeMap.Keys]));
        });
        ConfManager.LockUpdate(new Dictionary<string, object>(), c =>
        {
            ConfManager.Loaders["GuideMergeConf"](c, "GuideMergeConf", Stream(GuideConf([7])));
            return null;
        });
        var (updated, currentThen, keys) = Assert.Single(seen);
        Assert.Same(before, currentThen);
        Assert.Equal([7], keys);
        Assert.Same(updated, ConfManager.GetCurrent());

        // A throwing hook stops the update before the swap, and its exception reaches the caller
        // of LockUpdate.
        ConfManager.InstallBeforeCurrentAtomicUpdated((_, _) => throw new InvalidOperationException("refused"));
        var ex = Assert.Throws<InvalidOperationException>(() => ConfManager.LockUpdate(new Dictionary<string, object>(), _ => null));
        Assert.Equal("refused", ex.Message);
        Assert.Same(updated, ConfManager.GetCurrent());

        // Null takes the hook away; with the refusing one still in place the next update would
        // throw again.
        ConfManager.InstallBeforeCurrentAtomicUpdated(null);
        ConfManager.LockUpdate(new Dictionary<string, object> { ["config-updating"] = before }, _ => null);   // the lock was released
        Assert.Same(before, ConfManager.GetCurrent());
        Assert.Null(ConfManager.beforeCurrentAtomicUpdated);
    }

    [Fact]
    public void A_snapshot_given_in_the_context_is_used_without_a_copy()
    {
        var mine = new ConfManager();
        var ctx = new Dictionary<string, object> { ["config-updating"] = mine };
        var before = ConfManager.GetCurrent();
        ConfManager.LockUpdate(ctx, _ => null);
        Assert.Same(mine, ConfManager.GetCurrent());
        // Uses the same route to put the earlier snapshot back, so the empty one does not stay
        // current.
        ConfManager.LockUpdate(new Dictionary<string, object> { ["config-updating"] = before }, _ => null);
        Assert.Same(before, ConfManager.GetCurrent());
    }

    [Fact]
    public void An_outside_loader_named_twice_is_locked_loaded_and_unlocked_once()
    {
        var loader = new CountingLoader();
        ConfManager.AddExternalLoader("texts", loader);
        ConfManager.AddExternalLoader("texts-again", loader);
        // The returned names are reduced twice: texts is repeated, and texts-again leads to the
        // same object. A name nobody registered is passed over without an error.
        InTransaction(new Dictionary<string, object>(), _ => ["texts", "texts", "texts-again", "nobody"]);
        Assert.Equal(["lock", "load", "unlock"], loader.Calls);
    }

    [Fact]
    public void An_outside_loader_is_joined_to_the_transactions_of_its_own_game_only()
    {
        var mine = new CountingLoader();
        ConfManager.AddExternalLoader("texts", mine);
        var other = new CountingLoader();
        using (var otherGame = new Solvane.Engine.Services.ServiceScope("other game"))
        using (otherGame.Enter())
        {
            // The same name is registered again, but in another scope, so it does not replace the
            // first loader.
            ConfManager.AddExternalLoader("texts", other);
            ConfManager.LockUpdate(new Dictionary<string, object>(), _ => ["texts"]);
        }
        Assert.Empty(mine.Calls);
        Assert.Equal(["lock", "load", "unlock"], other.Calls);

        InTransaction(new Dictionary<string, object>(), _ => ["texts"]);
        Assert.Equal(["lock", "load", "unlock"], mine.Calls);
        // Still the three calls from before: the second transaction did not touch the other game's
        // loader.
        Assert.Equal(3, other.Calls.Count);
    }

    [Fact]
    public void A_transactional_load_needs_the_snapshot_under_update()
    {
        // Load writes only to a snapshot named in the context and does not fall back to the
        // current one; LoadFromStream is the way to load without a context.
        var e = Assert.Throws<InvalidOperationException>(() => GuideMergeVisitor.Load(new Dictionary<string, object>(), "GuideMergeConf", Stream(GuideConf([1]))));
        Assert.Equal("lost updating conf pointer from context with key: GuideMergeConf", e.Message);
        Assert.Null(ConfManager.UpdatingFromCtx(new Dictionary<string, object>()));
    }

    [Fact]
    public void A_clone_shares_nothing_with_its_source()
    {
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([2, 1])));
        var source = ConfManager.GetCurrent();
        var copy = source.Clone();
        // Changes a row object and then a key list in the copy. If Clone copied only the
        // containers, the source's row 1 would show 99 too.
        copy.GuideMergeMap.GuideMergeMap[1].Priority = 99;
        copy.GuideMergeSortedKeys[ConfManager.TagFoundation].Add(5);
        Assert.Equal(0, source.GuideMergeMap.GuideMergeMap[1].Priority);
        Assert.Equal([1, 2], source.GuideMergeSortedKeys[ConfManager.TagFoundation]);
    }

    [Fact]
    public void A_lock_not_had_in_time_fails_with_timeout_expired_and_leaves_the_flag_as_it_was()
    {
        // Only the calls meant to time out wait the short time: other test classes may hold the locks a moment meanwhile.
        static TimeoutException TimesOut(Action act)
        {
            // Sets a short wait for this one call; finally takes the override away again for the
            // locks that follow.
            ConfManager.lockTimeoutOfFlow.Value = TimeSpan.FromMilliseconds(50);
            try { return Assert.Throws<TimeoutException>(act); }
            finally { ConfManager.lockTimeoutOfFlow.Value = null; }
        }
        // The two events make the order certain: held tells that the other thread has the lock,
        // release lets it go. Without waiting for held, the timed call could get the lock first.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The finally block sets release again, because a failed assertion would otherwise leave
        // the other thread waiting for ever.
        try
        {
            // Another transaction holds the update lock: this one fails before its update runs.
            var other = new Thread(() => ConfManager.LockUpdate(new Dictionary<string, object>(), _ => { held.Set(); release.Wait(); return null; }));
            other.Start();
            held.Wait();
            int updates = 0;
            var e = TimesOut(() => ConfManager.LockUpdate(new Dictionary<string, object>(), _ => { updates++; return null; }));
            Assert.Equal("Timeout expired", e.Message);
            Assert.Equal(0, updates);
            release.Set();
            other.Join();

            // The loaded flag is held: a load keeps its rows but fails and leaves the flag unset; a lazy read fails too.
            GuideMergeVisitor.State.UpdateLoadedFlag(false);
            // The events stay set until reset. This must come after Join, or the first thread
            // might miss its release.
            held.Reset();
            release.Reset();
            var flag = GuideMergeVisitor.State.loadedFlagLock;
            // Enter and exit are on one thread because the write lock belongs to the thread that
            // entered it.
            var holder = new Thread(() => { flag.EnterWriteLock(); held.Set(); release.Wait(); flag.ExitWriteLock(); });
            holder.Start();
            held.Wait();
            e = TimesOut(() => GuideMergeVisitor.LoadFromStream(Stream(GuideConf([3]))));
            Assert.Equal("Timeout expired", e.Message);
            // The rows are stored before the flag lock is asked for, so row 3 is there although
            // the load failed.
            Assert.Equal([3], ConfManager.GetCurrent().GuideMergeMap.GuideMergeMap.Keys);
            GuideMergeVisitor.RegisterLazyLoaderCallback(_ => Stream(GuideConf([4])));
            // The read has to look at the flag to know whether a lazy load is due, so it fails on
            // the same held lock.
            e = TimesOut(() => Data.GetGuideMergeMap());
            Assert.Equal("Timeout expired", e.Message);
            release.Set();
            holder.Join();
            Assert.False(GuideMergeVisitor.State.ReadLoadedFlag());
        }
        finally
        {
            release.Set();
            ConfManager.lockTimeoutOfFlow.Value = null;
        }
    }
}
