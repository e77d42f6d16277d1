using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>The bars and markers of the board's item views, read from the drawn nodes.</summary>
public sealed class ItemBarsOnBoardTests
{
    /// <summary>A producer that starts empty: its first charge comes back after 30 s.</summary>
    const int Slow = 500600;

    static TestBoardSource Source()
    {
        var src = new TestBoardSource();
        var tap = new ComMergeTapSourceConfig
        {
            Id = Slow, EnergyCost = 1, OutputTime = 10, FirstOutputTime = 30, ReviveTime = 60, ReviveCount = 2, OutputCount = 2, LimitCount = 2,
        };
        tap.Outputs.Add(A1);
        src.env.AddItem(Slow);
        src.env.coms[Slow] = new ItemComConfig { clickSourceConfig = tap };
        return src;
    }

    static bool Shown(MBItemView v, string path) => v.Node.Find(path)!.ActiveInHierarchy;
    static float Fill(MBItemView v) => v.Node.Find("Charge/Bar/Fill")!.GetComponent<Image>()!.FillAmount;

    [Fact]
    public void An_empty_producer_shows_the_wait_left_until_its_charge_is_back_then_hints_ready_and_energy()
    {
        var src = Source();
        var gen = src.Put(Slow, 3, 3);
        using var h = new BoardHost(src);
        h.Run(6f);
        var v = h.View(gen);
        var tap = gen.GetItemComponent<ItemClickSourceComponent>()!;
        Assert.InRange(tap.reviveMilli, 5_900, 6_100);
        Assert.True(Shown(v, "Charge/Bar"));
        // About a fifth of the 30 s has passed: the bar holds the four fifths left, scaled so it never fills.
        Assert.Equal(0.99f * (30_000 - tap.reviveMilli) / 30_000, Fill(v), 3);
        Assert.InRange(Fill(v), 0.78f, 0.80f);
        Assert.False(Shown(v, "ReadyHint"));
        Assert.False(Shown(v, "EnergyHint"));

        h.Run(25f);
        Assert.True(tap.itemCount >= 1);
        Assert.False(Shown(v, "Charge/Bar"));
        Assert.True(Shown(v, "ReadyHint"));
        Assert.True(Shown(v, "EnergyHint"));
    }

    /// <summary>
    /// A view given back to its pool and bound to another item shows that item: the bar, the hints and the
    /// max-level flag of the earlier item are gone, and a bar shows the new item's own wait.
    /// </summary>
    [Theory]
    [InlineData(Slow, A1)]
    [InlineData(Gen, A1)]
    [InlineData(A3, A1)]
    [InlineData(Slow, Slow)]
    [InlineData(A1, Gen)]
    [InlineData(A1, A3)]
    public void A_reused_view_shows_the_new_items_state(int oldTid, int newTid)
    {
        var src = Source();
        var old = src.Put(oldTid, 3, 3);
        using var h = new BoardHost(src);
        h.Run(6f);
        var v = h.View(old);
        Assert.True(src.board.SellItem(old));
        h.Step();
        var item = src.Put(newTid, 5, 6);
        h.Step();
        Assert.Same(v, h.View(item));

        Assert.Equal(newTid == Slow, Shown(v, "Charge/Bar"));
        if (newTid == Slow)
        {
            var tap = item.GetItemComponent<ItemClickSourceComponent>()!;
            Assert.Equal(MBItemCharge._CalcProgress(tap.reviveTotalMilli, tap.reviveMilli), Fill(v), 3);
            Assert.True(Fill(v) > 0.98f);
        }
        Assert.Equal(newTid == Gen, Shown(v, "ReadyHint"));
        Assert.Equal(newTid == Gen, Shown(v, "EnergyHint"));
        Assert.Equal(newTid == A3, Shown(v, "Indicator/MaxLevelFlag"));
        Assert.False(Shown(v, "Charge/BarMini"));
        Assert.False(Shown(v, "Charge/NoCD"));
    }

    /// <summary>
    /// A producer emptied while the no-cooldown skill runs on it, the skill given as a player gives it (the skill
    /// tapped twice, then the producer): no wait bar, but the ready hint and the no-cooldown mark, and the energy hint
    /// only for a producer that costs energy.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void An_empty_producer_under_the_no_cooldown_skill_shows_no_bar_but_hints_ready_and_marks_it(int energyCost)
    {
        var src = Source();
        src.env.coms[Slow].clickSourceConfig!.EnergyCost = energyCost;
        src.env.AddChain(9, Slow);
        src.Put(NoCd, 0, 0);
        var gen = src.Put(Slow, 3, 3);
        using var h = new BoardHost(src);
        h.Run(1f);
        var v = h.View(gen);
        Assert.True(Shown(v, "Charge/Bar"));
        Assert.False(Shown(v, "Charge/NoCD"));

        h.SelectAndUse(0, 0);
        h.StepUntil(() => UIManager.Instance.IsOpen(UIBoardItemSelector.Res), what: "the target selector");
        h.Tap(3, 3);
        h.StepUntil(() => gen.GetItemComponent<ItemClickSourceComponent>()!.isNoCD, what: "the skill applied");
        var tap = gen.GetItemComponent<ItemClickSourceComponent>()!;
        Assert.True(tap.isNoCD);
        Assert.Equal(0, tap.storedCount);
        Assert.False(Shown(v, "Charge/Bar"));
        Assert.True(Shown(v, "ReadyHint"));
        Assert.True(Shown(v, "Charge/NoCD"));
        Assert.Equal(energyCost > 0, Shown(v, "EnergyHint"));
    }

    /// <summary>Only one chest waits at a time: while one waits, no other chest shows the lock tip; when it is open, they do again.</summary>
    [Fact]
    public void A_chest_shows_no_lock_tip_while_another_chests_wait_runs()
    {
        const int Chest = 500700;
        var src = Source();
        var cfg = new ComMergeChestConfig { Id = Chest, WaitTime = 60, Capacity = 2 };
        cfg.Outputs.Add(A1);
        src.env.AddItem(Chest);
        src.env.coms[Chest] = new ItemComConfig { chestConfig = cfg };
        var first = src.Put(Chest, 1, 1);
        var second = src.Put(Chest, 5, 5);
        using var h = new BoardHost(src);
        const string tip = "Indicator/ChestLockTip";
        Assert.True(Shown(h.View(first), tip));
        Assert.True(Shown(h.View(second), tip));

        // The player starts the first chest's wait.
        h.SelectAndUse(1, 1);
        h.StepUntil(() => first.GetItemComponent<ItemChestComponent>()!.isWaiting, what: "the chest's wait started");
        Assert.True(first.GetItemComponent<ItemChestComponent>()!.isWaiting);
        Assert.False(Shown(h.View(first), tip));
        Assert.False(Shown(h.View(second), tip));

        h.Run(61f);
        Assert.True(first.GetItemComponent<ItemChestComponent>()!.canUse);
        Assert.False(Shown(h.View(first), tip));
        Assert.True(Shown(h.View(second), tip));
    }

    /// <summary>A bubble counts its life down in whole seconds, rounded down.</summary>
    [Theory]
    [InlineData(119_000, "119")]
    [InlineData(1_000, "1")]
    [InlineData(999, "0")]
    public void A_bubble_shows_the_whole_seconds_of_life_it_has_left(int leftMilli, string shown)
    {
        var src = Source();
        var bubble = src.board.SpawnBubble(A1, new Merge.Coord(4, 4))!;
        using var h = new BoardHost(src);
        var v = h.View(bubble);
        src.world.Update(bubble.GetItemComponent<ItemBubbleComponent>()!.lifeLeftMilli - leftMilli);
        Assert.Equal(leftMilli, bubble.GetItemComponent<ItemBubbleComponent>()!.lifeLeftMilli);
        v.Node.Find("Charge")!.GetComponent<MBItemCharge>()!.UpdateEx();
        var text = v.Node.Find("Charge/Countdown")!;
        Assert.True(text.ActiveInHierarchy);
        Assert.Equal(shown, text.GetComponent<Text>()!.Value);
    }
}
