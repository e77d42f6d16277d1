using System.Text.Json.Nodes;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The barrage: which rows an event lets through, their lanes and delays, and a text's flight.</summary>
public sealed class BarrageTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly BarrageManager barrage;
    JsonObject record => s.f.app.services.Get<Myself>().AchievementData!;

    public void Dispose() => s.Dispose();

    public BarrageTests()
    {
        var tables = s.f.app.services.Get<TableManager>();
        var table = tables.GetTable(TableManager.kTable) as JsonObject ?? [];
        table[BarrageManager.kSheet] = JsonNode.Parse("""
            {"0": {"TemplateId": 1, "MinSpeed": 100, "MaxSpeed": 100, "TextId": 1760, "Trigger": "OnActorFindout", "CheckName": "OnActorFindout", "CheckCount": -1},
             "1": {"TemplateId": 2, "MinSpeed": 200, "MaxSpeed": 300, "TextId": 1762, "Trigger": "OnActorFindout", "CheckName": "OnActorFindout", "CheckCount": 3},
             "2": {"TemplateId": 3, "MinSpeed": 150, "MaxSpeed": 150, "TextId": 1764, "Trigger": "OnActorFindout", "CheckName": "OnUseHint", "CheckCount": -1},
             "3": {"TemplateId": 4, "MinSpeed": 150, "MaxSpeed": 150, "TextId": 1768, "Trigger": "OnMoonLevelUp", "CheckName": "OnMoonLevelUp", "CheckCount": 1}}
            """);
        tables.SetTable(TableManager.kTable, table);
        s.f.app.services.Add(new AchievementFollow(s.f.app), owned: false);
        barrage = new Node("Barrage", s.f.app.Node).AddComponent<BarrageManager>();
        barrage.Initial();
    }

    List<int> Released(string trigger) => barrage.Qualifying(trigger).Select(b => b.TemplateId).ToList();

    [Fact]
    public void A_row_needs_its_counter_and_its_value_unless_it_takes_any_value()
    {
        Assert.Empty(Released("OnActorFindout"));
        record["OnActorFindout"] = "2";
        Assert.Equal([1], Released("OnActorFindout"));
        record["OnActorFindout"] = "3";
        record["OnUseHint"] = "1";
        Assert.Equal([1, 2, 3], Released("OnActorFindout"));
        // A counter that is no whole number lets only the any-value rows through; an event without rows, nothing.
        record["OnActorFindout"] = "3.5";
        Assert.Equal([1, 3], Released("OnActorFindout"));
        Assert.Empty(Released("OnWxShare"));
    }

    [Fact]
    public void The_texts_of_one_event_start_a_second_apart_on_successive_lanes_and_the_fifth_lane_is_the_first_again()
    {
        record["OnActorFindout"] = "3";
        record["OnUseHint"] = "1";
        var window = barrage.window!;
        barrage.OnTrigger("OnActorFindout");
        var items = window.items;
        Assert.Equal(3, items.Count);
        Assert.Equal(3, items.Select(i => i.lane).Distinct().Count());
        Assert.Equal(100f, items[0].speed);
        Assert.InRange(items[1].speed, 200f, 300f);
        // The first starts at once, the second after a second, the third after two.
        float start = items[0].x;
        s.f.h.host.Step(6); // six frames: the first text is off, the second (due a second later) not yet
        Assert.True(items[0].x < start);
        Assert.Equal(start, items[1].x);
        s.f.h.StepUntil(() => items[1].x < start, what: "the second text's start");
        Assert.Equal(start, items[2].x);
        var lanes = items.Select(i => i.lane).ToList();
        lanes.Add(window.Push(100, 100, 0, 1760).lane);
        lanes.Add(window.Push(100, 100, 0, 1760).lane);
        Assert.Equal(lanes[0], lanes[4]);
        Assert.Equal(4, lanes.Take(4).Distinct().Count());
    }

    [Fact]
    public void A_text_flies_left_at_its_speed_and_goes_once_it_has_left_the_screen()
    {
        var item = barrage.window!.Push(2000, 2000, 0, 1768);
        float start = item.x;
        s.f.h.host.Step(2); // two frames of flight, measured against the text's speed
        float moved = start - item.x;
        Assert.InRange(moved, 2000 * 0.5f / 60, 2000 * 3f / 60);
        s.f.h.StepUntil(() => !Component.IsAlive(item) || item.Node.IsDestroying, maxFrames: 300, what: "the text leaving");
        Assert.Empty(barrage.window.items);
    }

    /// <summary>The find game hidden and shown again (a change of screen, the merge game in front) while texts fly or wait.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_text_hidden_with_its_layer_flies_on_once_shown_again_and_still_leaves_the_screen(float delay)
    {
        var item = barrage.window!.Push(2000, 2000, delay, 1768);
        s.f.h.host.Step(2); // two frames of flight before its layer is hidden
        float before = item.x;
        barrage.window.Node.SetActive(false);
        s.f.h.host.Step(5); // five frames with its layer hidden
        barrage.window.Node.SetActive(true);
        s.f.h.host.StepSeconds(delay + 0.2f);
        Assert.True(item.x < before, $"the text stands still at {item.x}");
        s.f.h.StepUntil(() => !Component.IsAlive(item) || item.Node.IsDestroying, maxFrames: 300, what: "the text leaving");
        Assert.Empty(barrage.window.items);
    }

    /// <summary>How opaque a text is drawn: its own alpha times that of every group it lies in.</summary>
    static float DrawnAlpha(BarrageItem item)
    {
        float alpha = item.Text!.Alpha;
        for (var node = item.Text.Node; node != null; node = node.Parent)
            if (node.GetComponent<Solvane.Engine.UI.CanvasGroup>() is { } group) alpha *= group.Alpha;
        return alpha;
    }

    [Fact]
    public void A_flying_text_is_drawn_in_full_from_the_right_edge_until_its_box_is_past_the_left_edge()
    {
        var item = barrage.window!.Push(1200, 1200, 0, 1764);
        float right = UIUtility.UIReferenceWidth(s.f.h.host.Engine);
        Assert.Equal(right, item.x);
        float last = item.x;
        Wait.Until(() =>
        {
            Assert.Equal(1f, DrawnAlpha(item));
            last = item.x;
            s.f.h.host.Step();
        }, () => !Component.IsAlive(item) || item.Node.IsDestroying, 600, "the text's pass across the window");
        // It went only once the whole of its box had passed the left edge.
        Assert.True(last - 1200f / 20 <= -BarrageItem.kWidth, "the text went at " + last);
        Assert.Empty(barrage.window.items);
    }

    [Fact]
    public void No_lane_passes_over_the_achievement_pop_up_s_cards()
    {
        var popup = (AchievementShowWindow)s.f.windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, false)!;
        for (int i = 0; i < 3; i++) popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = i, TitleId = 1768, Icon = "ui_moon" });
        var texts = barrage.window!.BarrageRails.Select(_ => barrage.window.Push(100, 100, 0, 1768)).ToList();
        s.f.h.host.Step(2); // two frames of flight, in which no lane may cross a card
        foreach (var text in texts)
            foreach (var card in popup.items)
            {
                var (a, b) = (text.Node.RectTransform!.ScreenRect, card.RectTransform!.ScreenRect);
                Assert.False(a.YMax > b.YMin && a.YMin < b.YMax, "the lane at " + text.lane + " crosses " + card.Name);
            }
    }

    /// <summary>A dialog over the screen, open before the texts start or opened while they fly.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_open_dialog_changes_neither_the_lane_order_nor_the_lane_of_a_flying_text(bool openedFirst)
    {
        var window = barrage.window!;
        int lanes = window.BarrageRails.Length;
        // The order of the window's life, read from one round of texts with nothing open.
        var order = Enumerable.Range(0, lanes).Select(_ => window.Push(100, 100, 0, 1764)).Select(t => t.lane).ToList();
        Assert.Equal(window.BarrageRails.Order(), order.Order());
        MessageBoxWindow? box = null;
        if (openedFirst) box = MessageBoxWindow.Show(s.f.windows, MessageBoxWindow.kSessionEndedText, MessageBoxWindow.Style.OkCancel, _ => { })!;
        var texts = Enumerable.Range(0, lanes).Select(_ => window.Push(100, 100, 0, 1764)).ToList();
        s.f.h.host.Step(2); // two frames of flight before the box opens over the texts
        box ??= MessageBoxWindow.Show(s.f.windows, MessageBoxWindow.kSessionEndedText, MessageBoxWindow.Style.OkCancel, _ => { })!;
        // a sixth of a second of the texts' flight under the box
        s.f.h.host.Step(10);
        // The panel crosses a lane, and still every text flies in the lane the order gave it.
        var panel = box.Node.Find("Panel")!.RectTransform!.ScreenRect;
        Assert.Contains(texts, t => t.Text!.Node.RectTransform!.ScreenRect is var a && a.YMax > panel.Y && a.Y < panel.YMax);
        Assert.Equal(order, texts.Select(t => t.lane));
        Assert.Equal(order, texts.Select(t => t.Node.RectTransform!.AnchoredPosition.Y));
        box.Answer(false);
    }

    /// <summary>The texts flying now, in the order they were pushed.</summary>
    List<string> Flying() => barrage.window!.items.Select(i => i.Text!.Value).ToList();

    [Fact]
    public void A_row_of_one_value_flies_as_its_counter_comes_to_it_and_not_at_later_events_that_leave_it_there()
    {
        string any = FindTexts.Get(s.f.app, 1760), three = FindTexts.Get(s.f.app, 1762);
        record["OnActorFindout"] = "2";
        barrage.OnTrigger("OnActorFindout");
        Assert.Equal([any], Flying());
        // The counter comes to 3: both rows fly.
        record["OnActorFindout"] = "3";
        barrage.OnTrigger("OnActorFindout");
        Assert.Equal([any, any, three], Flying());
        // Finds that add no star leave it at 3: only the any-value row flies again.
        for (int i = 0; i < 2; i++) barrage.OnTrigger("OnActorFindout");
        Assert.Equal(1, Flying().Count(t => t == three));
        Assert.Equal(4, Flying().Count(t => t == any));
    }

    [Fact]
    public void A_barrage_window_that_was_closed_is_opened_again_for_the_next_event()
    {
        record["OnMoonLevelUp"] = "1";
        barrage.window!.Close();
        s.f.h.StepUntil(() => barrage.window is not { isOpen: true }, what: "the barrage window closed");
        barrage.OnTrigger("OnMoonLevelUp");
        Assert.NotNull(barrage.window);
        Assert.True(Component.IsAlive(barrage.window!));
        Assert.Single(barrage.window!.items);
    }
}
