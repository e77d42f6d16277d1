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
        s.f.h.host.Step(6);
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
        s.f.h.host.Step(2);
        float moved = start - item.x;
        Assert.InRange(moved, 2000 * 0.5f / 60, 2000 * 3f / 60);
        s.f.h.StepUntil(() => !Component.IsAlive(item) || item.Node.IsDestroying, maxFrames: 300, what: "the text leaving");
        Assert.Empty(barrage.window.items);
    }

    /// <summary>A phone's screen and the portrait view of a 1280 x 720 window.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    public void A_flying_text_shows_only_while_the_whole_of_it_is_inside_the_window(int width, int height)
    {
        s.f.h.host.Engine.SetScreenSize(width, height);
        var item = barrage.window!.Push(600, 600, 0, 1764);
        var window = new Solvane.Engine.Rect(0, 0, width, height);
        bool seen = false;
        Wait.Until(() =>
        {
            s.f.h.host.Step();
            if (!Component.IsAlive(item) || item.Node.IsDestroying || item.alpha <= 0) return;
            var box = item.Text!.Node.RectTransform!.ScreenRect;
            Assert.True(box.XMin >= window.XMin - 0.5f && box.XMax <= window.XMax + 0.5f, $"the text shows at {box}, out of the window {window}");
            seen |= item.alpha >= 1;
        }, () => !Component.IsAlive(item) || item.Node.IsDestroying, 600, "the text's pass across the window");
        Assert.True(seen, "the text never showed in full");
        Assert.Empty(barrage.window.items);
    }

    [Fact]
    public void No_lane_passes_over_the_achievement_pop_up_s_cards()
    {
        var popup = (AchievementShowWindow)s.f.windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, false)!;
        for (int i = 0; i < 3; i++) popup.AddAchievement(new AchievementShowWindow.Achievement(i, 1768, "ui_moon"));
        var texts = barrage.window!.BarrageRails.Select(_ => barrage.window.Push(100, 100, 0, 1768)).ToList();
        s.f.h.host.Step(2);
        foreach (var text in texts)
            foreach (var card in popup.items)
            {
                var (a, b) = (text.Node.RectTransform!.ScreenRect, card.RectTransform!.ScreenRect);
                Assert.False(a.YMax > b.YMin && a.YMin < b.YMax, "the lane at " + text.lane + " crosses " + card.Name);
            }
    }

    /// <summary>
    /// A scene's "Scene cleared!" menu or an award over the screen, open before the texts start or opened while they
    /// fly: the texts fly above or below its panel, never across it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_text_flies_across_an_open_windows_panel(bool openedFirst)
    {
        List<BarrageItem> Push() => Enumerable.Range(0, barrage.window!.BarrageRails.Length * 2).Select(_ => barrage.window.Push(100, 100, 0, 1764)).ToList();
        var texts = openedFirst ? [] : Push();
        s.f.h.host.Step(2);
        var box = MessageBoxWindow.Show(s.f.windows, MessageBoxWindow.kSessionEndedText, MessageBoxWindow.Style.OkCancel, _ => { })!;
        if (openedFirst) texts = Push();
        s.f.h.host.Step(2);
        var panel = box.Node.Find("Panel")!.RectTransform!.ScreenRect;
        var screen = barrage.window!.Node.RectTransform!.ScreenRect;
        foreach (var text in texts)
        {
            var a = text.Text!.Node.RectTransform!.ScreenRect;
            Assert.False(a.YMax > panel.Y && a.Y < panel.YMax, $"the text at {text.lane} crosses the panel");
            Assert.True(a.Y >= screen.Y && a.YMax <= screen.YMax, $"the text at {text.lane} leaves the screen");
        }
        // With the panel gone every lane is flown again.
        box.Answer(false);
        s.f.h.host.Step(2);
        var lanes = barrage.window.BarrageRails.Select(_ => barrage.window.Push(100, 100, 0, 1764).lane).ToList();
        Assert.Equal(barrage.window.BarrageRails.Order(), lanes.Order());
    }

    [Fact]
    public void A_barrage_window_that_was_closed_is_opened_again_for_the_next_event()
    {
        record["OnMoonLevelUp"] = "1";
        barrage.window!.Close();
        s.f.h.host.Step(2);
        barrage.OnTrigger("OnMoonLevelUp");
        Assert.NotNull(barrage.window);
        Assert.True(Component.IsAlive(barrage.window!));
        Assert.Single(barrage.window!.items);
    }
}
