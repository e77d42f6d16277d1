using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The map menu's bottom-left entries as a player sees them once Decorate and the pinata both show.</summary>
public sealed class MenuColumnTests
{
    static (Vector2 min, Vector2 max) ScreenBox(Node n)
    {
        var rt = n.RectTransform!;
        var r = rt.Rect;
        Vector2 a = rt.LocalToScreen(new Vector2(r.X, r.Y)), b = rt.LocalToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static bool Overlap(Node a, Node b)
    {
        var (amin, amax) = ScreenBox(a);
        var (bmin, bmax) = ScreenBox(b);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    [Fact]
    public void Decorate_the_pinata_and_the_handbook_never_cover_one_another()
    {
        using var g = TestGame.OnMap();
        g.game!.GetManager<SchoolMan>()!.decoData.UnlockDeco(2, 90005);
        g.host.StepSeconds(2f);
        var content = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content")!;
        var deco = content.Find("EntryDeco")!;
        var pinata = content.Find("AroundEntries/PinataEntry/Btn")!;
        var handbook = content.Find("BtnHandbook")!;
        Assert.True(deco.ActiveInHierarchy, "Decorate does not show with a decoration owned");
        Assert.True(pinata.ActiveInHierarchy, "no pinata runs");
        Assert.False(Overlap(deco, pinata), "Decorate is drawn over the pinata's entry");
        Assert.False(Overlap(deco, handbook));
        Assert.False(Overlap(pinata, handbook));
    }
    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>The left lane's entries a player sees now, by name, with their screen boxes (a waiting one is not seen).</summary>
    static Dictionary<string, Rect> LeftLane(Node content)
    {
        var left = MapMenuEdges.FreeArea(content.Parent!).XMin;
        var buttons = new List<Button>();
        content.GetComponentsInChildren(buttons);
        var shown = new Dictionary<string, Rect>();
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || b.Node.RectTransform!.ScreenRect is not { IsEmpty: false } r) continue;
            if (r.XMax > left + 1 || r.YMax < 0 || b.Node.Name == "EntryBroadcast") continue;
            shown[b.Node.Name] = r;
        }
        return shown;
    }

    /// <summary>
    /// A player at the map pans it, hands in the task that opens the lantern festival, starts the festival, reaches
    /// the levels that open the events and Decorate, and looks at a window in between: the entries that came stand in
    /// the lane's order at once (its bottom column from the foot up: Settings, Handbook, Decorate, the pinata, the
    /// festival's board), none over another, Settings at the foot of its column, and after a trip to the board every
    /// entry stands where it stood, as after a restart.
    /// </summary>
    [Fact]
    public void Entries_that_come_while_the_map_shows_stand_in_the_lane_s_order_and_keep_it_after_the_board()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.host.Engine.SetScreenSize(540, 960);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds + 1f);
        var menu = Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        var content = menu.Find("Content")!;
        var setting = content.Find("SettingEntry/BtnSetting")!;
        // The player pans the map across its free middle.
        var free = MapMenuEdges.FreeArea(menu);
        var from = new Vector2(free.Center.X, g.host.Engine.Screen.Height - free.Center.Y);
        g.host.Drag(from, from + new Vector2(40, 30));
        g.host.StepSeconds(0.5f);
        var before = LeftLane(content);
        Assert.Contains("BtnSetting", before.Keys);

        // The first map task handed in opens the festival, which starts; the player's level opens the events and Decorate.
        TimedEventOpenings.HandInUnlockTask(101);
        var timed = g.game!.GetManager<TimedEventsMan>()!;
        var rows = new List<Config.TimedEventConfig>();
        g.StepUntil(() => { rows.Clear(); return timed.FillAvaliableEvents(rows) > 0; }, what: "the festival open");
        Assert.True(timed.TryStartEvents(rows[0]));
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game)!.SyncCheck();
        g.game.GetManager<SchoolMan>()!.decoData.UnlockDeco(2, 90005);
        g.host.StepSeconds(2f);
        // A window over the map, closed again.
        UIManager.Instance.OpenWindow(UIConfig.UIMergeShop);
        g.StepUntilOpen(UIConfig.UIMergeShop);
        g.host.StepSeconds(0.5f);
        UIManager.Instance.CloseWindow(UIConfig.UIMergeShop);
        // The notices the new level opened are closed as a player closes them (Escape) meanwhile.
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        g.host.StepSeconds(1f);
        Assert.True(content.Find("EntryEventMerge")!.ActiveSelf && content.Find("EntryDeco")!.ActiveSelf, "the festival's board entry or Decorate does not want to show");

        var after = LeftLane(content);
        Assert.Equal(before["BtnSetting"], after["BtnSetting"]);
        // The bottom column from its foot up, in the menu's order, with no place left empty.
        var column = new[] { "BtnSetting", "BtnHandbook", "EntryDeco", "Btn", "EntryEventMerge" };
        var feet = column.Select(n => content.Find(n == "Btn" ? "AroundEntries/PinataEntry/Btn" : n)).Where(n => n is { ActiveInHierarchy: true })
            .Select(n => n!.RectTransform!.ScreenRect).ToList();
        Assert.True(feet.Count >= 4, "the bottom column holds hardly any entry");
        for (int i = 1; i < feet.Count; i++)
            Assert.True(feet[i].YMin > feet[i - 1].YMax - 0.5f && feet[i].YMin - feet[i - 1].YMax < MapMenuEdges.kGap * UILayout.kUnit * 2 + 1,
                $"the bottom column's place {i} stands at {feet[i]}, not right above {feet[i - 1]}");
        var boxes = after.ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i].Value, boxes[j].Value), $"{boxes[i].Key} {boxes[i].Value} covers {boxes[j].Key} {boxes[j].Value}");

        // To the board and back: every entry that wants to show stands in the lane, Settings where it was.
        g.host.Click(content.Find("BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState } && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), what: "the board");
        g.host.StepSeconds(1f);
        g.game.LoadAndTransit(new GameSchoolState());
        g.StepUntil(() => g.game is { state: GameSchoolState, isLoading: false } && UIManager.Instance.TryGetUI(UIConfig.UIGameMenu) is UIGameMenu { isOpen: true }, what: "the map again");
        g.host.StepSeconds(1f);
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        var back = LeftLane(content);
        foreach (var name in new[] { "EntryEventMerge", "EntryDeco", "EntryEvent" })
            Assert.True(back.ContainsKey(name), $"{name} does not stand in the lane after the map was entered again");
        foreach (var (name, box) in after)
            Assert.True(back.TryGetValue(name, out var now) && now == box, $"{name} moved from {box} to {(back.TryGetValue(name, out var n) ? n : "nowhere")} after the board");
    }

    [Fact]
    public void With_no_mail_the_mail_entry_leaves_no_gap_in_the_right_hand_column()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(1f);
        var content = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content")!;
        var column = content.Find("MenuFold/HudEntries")!;
        Assert.Equal(0, g.game!.GetManager<MailMan>().mailCount);
        Assert.False(column.Find("MailEntry")!.ActiveInHierarchy, "the mail entry shows with no mail");
        var shown = Enumerable.Range(0, column.ChildCount).Select(column.GetChild).Where(c => c.ActiveInHierarchy).ToList();
        Assert.True(shown.Count >= 5, "hardly any entry shows");
        var steps = shown.Zip(shown.Skip(1), (a, b) => MathF.Abs(ScreenBox(a).min.Y - ScreenBox(b).min.Y)).ToList();
        Assert.All(steps, s => Assert.Equal(steps[0], s, 0.5f));
    }
}
