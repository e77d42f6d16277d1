using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The map menu's folding column and its auto-scale, played in the headless window.</summary>
public sealed class MenuFoldTests
{
    static TestGame OnMap(MemoryKeyValueStore? store = null) => TestGame.Create(store, s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    static MBMenuFold Fold(TestGame g)
    {
        g.StepUntilMapMenu();
        g.host.Step();
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        return menu.Node.GetComponentInChildren<MBMenuFold>()!;
    }

    static string[] Column(MBMenuFold f) =>
        Enumerable.Range(0, f.verticalGroup!.Node.ChildCount).Select(i => f.verticalGroup.Node.GetChild(i).Name).ToArray();

    [Fact]
    public void Folding_keeps_the_first_entry_expanding_restores_the_order_and_the_setting_survives_a_restart()
    {
        var store = new MemoryKeyValueStore();
        string[] all;
        using (var g = OnMap(store))
        {
            var f = Fold(g);
            Assert.True(f.IsExpand());
            all = Column(f);
            Assert.True(all.Length >= 3);
            f.btnSwitch!.Click();
            Assert.True(f.isAnimating);
            // A tap during the animation does nothing.
            f.btnSwitch.Click();
            Assert.False(f.IsExpand());
            g.StepUntil(() => !f.isAnimating, 120);
            Assert.Equal([all[0]], Column(f));
            Assert.Equal(0, f.paddingTop);
            Assert.Equal("0", store.GetString(SettingManager.kPrefMenuFold));
        }
        using (var g = OnMap(store))
        {
            var f = Fold(g);
            Assert.False(f.IsExpand());
            Assert.Equal([all[0]], Column(f));
            f.btnSwitch!.Click();
            Assert.Equal(all, Column(f));
            Assert.True(f.paddingTop < 0);
            g.StepUntil(() => !f.isAnimating, 120);
            Assert.Equal(0, f.paddingTop);
            Assert.Equal(all, Column(f));
            Assert.Equal("1", store.GetString(SettingManager.kPrefMenuFold));
        }
    }

    [Fact]
    public void A_column_hidden_by_scale_does_not_count_and_the_summary_dot_shows_only_while_folded()
    {
        using var g = OnMap();
        var f = Fold(g);
        // Entries that step out of the column (the mail box with no mail) count no more than shrunk ones.
        var column = f.verticalGroup!.Node;
        int entries = Enumerable.Range(0, column.ChildCount).Count(i => column.GetChild(i).ActiveSelf);
        Assert.True(entries < column.ChildCount, "every entry shows, the mail box's too, with no mail");
        Assert.Equal((int)(f.itemSize * (entries - 1)), f.CalcTotalHeight());
        var second = f.verticalGroup.Node.GetChild(1);
        second.LocalScale = System.Numerics.Vector3.Zero;
        Assert.Equal((int)(f.itemSize * (entries - 2)), f.CalcTotalHeight());
        second.LocalScale = System.Numerics.Vector3.One;

        // A dot on a parked entry lights the switch's dot while folded, never while expanded.
        var dot = second.Find("Dot")!;
        dot.SetActive(true);
        g.host.Step();
        Assert.False(f.goDot!.ActiveSelf);
        f.btnSwitch!.Click();
        g.StepUntil(() => !f.isAnimating, 120);
        // Every dot of the column counts, the one of the entry left in sight too.
        var first = f.verticalGroup.Node.GetChild(0);
        var firstDot = first.Find("EntryTask/Dot")!;
        firstDot.SetActive(true);
        foreach (var parked in Enumerable.Range(0, f.cacheRoot!.ChildCount).Select(f.cacheRoot.GetChild))
            parked.LocalScale = System.Numerics.Vector3.Zero;
        f.UpdateDot();
        Assert.True(f.goDot.ActiveSelf);
        firstDot.SetActive(false);
        f.UpdateDot();
        Assert.False(f.goDot.ActiveSelf);
        second.LocalScale = System.Numerics.Vector3.One;
        // Only the second entry's dot may count: every other entry is shrunk away.
        foreach (var entry in new[] { f.verticalGroup.Node, f.cacheRoot! }.SelectMany(p => Enumerable.Range(0, p.ChildCount).Select(p.GetChild)))
            if (entry != second) entry.LocalScale = System.Numerics.Vector3.Zero;
        dot.SetActive(false);
        f.UpdateDot();
        Assert.False(f.goDot.ActiveSelf);
        dot.SetActive(true);
        g.host.Step();
        Assert.True(f.goDot.ActiveSelf);
        // Its entry shrunk to nothing: the dot no longer counts.
        second.LocalScale = System.Numerics.Vector3.Zero;
        f.UpdateDot();
        Assert.False(f.goDot.ActiveSelf);
    }

    [Fact]
    public void The_column_shrinks_on_a_short_screen_and_returns_to_full_size_when_it_fits_again()
    {
        using var g = OnMap();
        var f = Fold(g);
        var root = f.Node;
        g.StepUntilStill(() => root.LocalScale.Y, "the column fitted to the screen");
        // The portrait window: the column is at full size or already shrunk to fit, never larger.
        float portrait = root.LocalScale.Y;
        Assert.InRange(portrait, 0.5f, 1f);
        // A screen whose canvas follows its width (a tall phone's), made short: the column fits even less
        // between the reserved bands. (A resize sets the match by the new shape; this one keeps following the width.)
        g.host.Engine.SetScreenSize(540, 600);
        g.host.Engine.Canvas.MatchWidthOrHeight = 0f;
        g.StepUntil(() => root.LocalScale.Y < portrait - 0.01f, what: "the column shrunk on the short screen").StepUntilStill(() => root.LocalScale.Y, "the column fitted");
        var scale = root.GetComponentInParent<MBMenuAutoScaleCtrl>()!;
        float s = root.LocalScale.Y;
        Assert.InRange(s, 0.05f, portrait - 0.01f);
        Assert.Equal((scale.totalHeight - scale.refHeight - scale.space) / scale.scaleRoot!.Size.Y, s, 3);
        g.host.Engine.SetScreenSize(540, 960);
        g.StepUntil(() => MathF.Abs(root.LocalScale.Y - portrait) < 1e-3f, what: "the column back at its portrait size");
        Assert.Equal(portrait, root.LocalScale.Y, 3);
    }
}
