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
}
