/*
 * Follows achievements from a reported event to points, pop-up cards, list window and reward
 * icons, and checks the rules for their tables. The hub receives events and passes them to the
 * registered AchievementFollow, which raises text counters in the player's record and opens cards
 * when a goal is reached. The fixtures set their tables before Initial reads them, and load the
 * shared picture bundle before windows ask for it. Time moves when a test steps frames or advances
 * the fake clock. Separate classes run the content check on small hand-written tables and measure
 * the lists on screen with the shipped ones.
 */
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The achievement tracker's counters and reached achievements, its pop-up and the achievement list window.</summary>
public sealed class AchievementTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly AchievementFollow follow;
    readonly GameFollow hub;
    /// <summary>
    /// Stands still until a test advances it, so the once-a-day counter does not depend on when the
    /// tests run.
    /// </summary>
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 29, 9, 0, 0, TimeSpan.Zero));

    public AchievementTests()
    {
        // The clock goes in before the tracker is built, so the tracker finds this one among the
        // services.
        s.f.h.services.Add<TimeProvider>(clock, owned: false);
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        // Five small rows replace the shipped achievements so that points and order are known.
        // Rows 2 and 3 share a trigger but check different counters, so one report can reach both;
        // row 4 is the one that needs a count of 2.
        table["Achievement"] = JsonNode.Parse("""
            {"1": {"TemplateId": 11, "Trigger": "OnWatchAd", "CheckName": "OnWatchAd", "CheckCount": 1, "AwardPoint": 15, "Icon": "ui_moon", "TitleId": 1760, "DescId": 1761},
             "2": {"TemplateId": 12, "Trigger": "OnSceneMissionCompleted", "CheckName": "OnSceneMissionCompleted_Normal", "CheckCount": 1, "AwardPoint": 5, "Icon": "ui_gold", "TitleId": 1762, "DescId": 1763},
             "3": {"TemplateId": 13, "Trigger": "OnSceneMissionCompleted", "CheckName": "OnSceneMissionCompleted_garden", "CheckCount": 1, "AwardPoint": 7, "Icon": "ui_exp", "TitleId": 1764, "DescId": 1765},
             "4": {"TemplateId": 14, "Trigger": "OnOpeningWindow", "CheckName": "OnOpeningWindow", "CheckCount": 2, "AwardPoint": 3, "Icon": "ui_tick", "TitleId": 1766, "DescId": 1767},
             "5": {"TemplateId": 15, "Trigger": "OnAdFreePass", "CheckName": "OnAdFreePass", "CheckCount": 1, "AwardPoint": 9, "Icon": "ui_gold", "TitleId": 1768, "DescId": 1769}}
            """);
        // Two reward icons with thresholds of 10 and 40 points, so that a score of 10 leaves one
        // ready and one locked.
        table["Icon"] = JsonNode.Parse("""
            {"1": {"PackageId": "1", "IconId": 1, "ResName": "ui_gold", "AchievementPoint": 10},
             "2": {"PackageId": "2", "IconId": 2, "ResName": "ui_moon", "AchievementPoint": 40}}
            """);
        s.f.app.services.Get<TableManager>().SetTable(TableManager.kTable, table);
        s.f.Ship(Path.Combine("res", SceneGlobalArt.kGroup));
        Assert.True(s.f.app.services.Get<ResourceManager>().LoadAssetBundle(SceneGlobalArt.kGroup));
        hub = new Solvane.Engine.Scene.Node(nameof(GameFollow), s.f.app.Node).AddComponent<GameFollow>();
        follow = new AchievementFollow(s.f.app);
        // Reads the achievement rows, so the table has to be set by now; a table set afterwards
        // needs a new tracker.
        follow.Initial();
        s.f.app.services.Add(follow, owned: false);
        // Without this registration the hub's reports would not reach the tracker.
        hub.RegisterFollow(follow);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Read from the player anew at each use, so a test sees the present counters and can also
    /// overwrite one.
    /// </summary>
    JsonObject record => s.f.app.services.Get<Myself>().AchievementData!;
    /// <summary>
    /// Null while no pop-up is open. It is looked up at each use, so two reads may give different
    /// windows.
    /// </summary>
    AchievementShowWindow? Popup => s.Window<AchievementShowWindow>();
    /// <summary>
    /// Type 0 with the name garden reaches both the Normal and the garden achievement, 12 and 13.
    /// </summary>
    static SceneInfo Scene(string name) => new(new JsonObject { ["SceneId"] = 1, ["ResName"] = name, ["Type"] = 0, ["Enable"] = 1 });

    [Fact]
    public void A_reached_achievement_adds_its_points_and_opens_the_pop_up_once()
    {
        // The goal is 1, so this first report already reaches achievement 11 and its 15 points.
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        Assert.Equal(15, s.profile.achievementPoint);
        Assert.Single(Popup!.items);
        // The card shows the achievement's own picture, found in the shared bundle without a missing-picture warning.
        Assert.Equal("ui_moon", Popup.items[0].Find("Icon")?.GetComponent<Image>()?.Sprite?.Name);
        Assert.DoesNotContain(s.f.h.log.Texts(LogLevel.Warning), l => l.Contains("resName:ui_moon", StringComparison.Ordinal));
        // The counter goes on to 3, yet points and cards stay as they were: reaching is recorded
        // apart from counting.
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        Assert.Equal(15, s.profile.achievementPoint);
        Assert.Single(s.Windows<AchievementShowWindow>());
        Assert.Single(Popup!.items);
        // Counters are kept as text, the reached achievements as whole numbers.
        Assert.Equal("3", record["OnWatchAd"]!.GetValue<string>());
        Assert.Equal(1, record[AchievementFollow.AchievementPlayRecord]!["11"]!.GetValue<int>());
    }

    [Fact]
    public void Each_card_plays_its_sound_and_the_back_key_removes_the_pop_up_so_the_next_achievement_opens_a_new_one()
    {
        var sounds = s.f.sounds;
        hub.OnSceneMissionCompleted(Scene("garden"));
        // Filtering first and comparing with two entries checks the number of card sounds,
        // whatever else was played.
        Assert.Equal([AchievementShowWindow.SoundClip, AchievementShowWindow.SoundClip], sounds.asked.Where(c => c == AchievementShowWindow.SoundClip));
        var first = Popup!;
        s.f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // The window closes over some frames, so its absence is awaited and not read right after
        // the key.
        s.f.h.StepUntil(() => Popup == null, what: "the pop-up taken away by the back key");
        Assert.Null(Popup);
        // A tracker still holding the closed window would add the next card to something no longer
        // on screen.
        Assert.Null(follow.currentPopup);
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        Assert.NotSame(first, Popup);
        Assert.Equal(["Achievement_11"], Popup!.items.Select(i => i.Name));
        // Two cards from the garden report and one from the ad.
        Assert.Equal(3, sounds.asked.Count(c => c == AchievementShowWindow.SoundClip));
    }

    [Fact]
    public void The_pop_up_stays_above_a_window_opened_after_it()
    {
        var windows = s.f.app.services.Get<WindowManager>();
        hub.OnWatchAd(FollowWatchAdType.LuckySpin, null);
        // The spin opens once its ad is over, after the ad's achievement opened its card.
        var spin = windows.OpenWindow(LuckySpinWindow.kName, "luckyspin", false, (Action)(() => { }));
        Assert.NotNull(spin);
        Assert.Contains(Popup!, windows.topStack.windows);
        Assert.DoesNotContain(Popup!, windows.activeStack!.windows);
        // The top stack draws after every screen's stack, so the card lies over the spin.
        var order = new List<Solvane.Engine.Scene.Node>();
        // Lists the tree parent first and then children in order, which is the drawing order: a
        // later node lies over an earlier one.
        void Walk(Solvane.Engine.Scene.Node n) { order.Add(n); for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i)); }
        var root = Popup!.Node;
        while (root.Parent != null) root = root.Parent;
        Walk(root);
        Assert.True(order.IndexOf(Popup!.Node) > order.IndexOf(spin!.Node), "the spin is drawn over the achievement card");
    }

    [Fact]
    public void Two_achievements_one_report_reaches_are_two_cards_of_one_pop_up_in_table_order_and_the_next_opens_a_new_pop_up()
    {
        hub.OnSceneMissionCompleted(Scene("garden"));
        Assert.Equal(["Achievement_12", "Achievement_13"], Popup!.items.Select(i => i.Name));
        // 5 points from achievement 12 and 7 from 13.
        Assert.Equal(12, s.profile.achievementPoint);
        var first = Popup;
        // Still open: a third reached achievement is one more card of the same pop-up.
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        Assert.Same(first, Popup);
        Assert.Equal(3, Popup!.items.Count);

        // Show time plus fade, with 1.5 seconds to spare for the cards that joined later.
        s.f.h.host.StepSeconds(first!.ShowTime + AchievementShowWindow.kFadeSeconds + 1.5f);
        Assert.Null(Popup);
        Assert.Null(follow.currentPopup);
        // Finishing from outside opens a card too, and since the old pop-up is gone this one must
        // be a new window.
        follow.Finish(15);
        Assert.NotSame(first, Popup);
        Assert.Equal(["Achievement_15"], Popup!.items.Select(i => i.Name));
    }

    [Fact]
    public void The_opening_window_counts_once_a_day()
    {
        // Three reports under the unmoved clock fall on one day and count once, which leaves the
        // goal of 2 unreached.
        hub.OnOpeningWindow();
        hub.OnOpeningWindow();
        hub.OnOpeningWindow();
        Assert.Equal("1", record["OnOpeningWindow"]!.GetValue<string>());
        Assert.Equal(0, follow.GetAchievementState(follow.GetAchievement(14)!));
        // A whole day later the date differs, so the next report counts and the state turns from 0
        // to 1.
        clock.Advance(TimeSpan.FromDays(1));
        hub.OnOpeningWindow();
        Assert.Equal("2", record["OnOpeningWindow"]!.GetValue<string>());
        Assert.Equal(1, follow.GetAchievementState(follow.GetAchievement(14)!));
    }

    [Fact]
    public void A_counter_no_achievement_checks_is_never_stored_but_its_trigger_still_runs()
    {
        var heard = new List<string>();
        follow.AppendFollowTrigger(new Trigger(heard));
        // None of the names reported here is the CheckName of a row, so the record must not gain
        // an entry for them.
        hub.OnSpecifyCheckNameSet("OnNothing", 4);
        hub.OnSpecifyCheckName("OnNothing");
        hub.OnBuyStaminaByGold();
        Assert.False(record.ContainsKey("OnNothing"));
        Assert.False(record.ContainsKey("OnBuyStaminaByGold"));
        // Three calls are heard as two names, so one of the two OnNothing reports does not reach
        // the trigger.
        Assert.Equal(["OnNothing", "OnBuyStaminaByGold"], heard);
    }

    /// <summary>
    /// Writes into the list it is given, so the test reads what was heard from its own variable.
    /// </summary>
    sealed class Trigger(List<string> heard) : IFollowTrigger
    {
        public void OnTrigger(string name) => heard.Add(name);
    }

    [Fact]
    public void Finishing_an_achievement_from_outside_reaches_it_once_and_an_unknown_id_is_only_told()
    {
        follow.Finish(15);
        follow.Finish(15);
        Assert.Equal(9, s.profile.achievementPoint);
        // No row has TemplateId 99; the call returns normally and leaves a warning in the log.
        follow.Finish(99);
        Assert.Contains("no found achievement:99", s.f.h.log.Texts(LogLevel.Warning));
        Assert.True(follow.IsAchievementFinished(15));
    }

    [Fact]
    public void A_table_with_a_gap_in_its_rows_and_a_counter_that_is_not_a_number_are_errors()
    {
        // Counters are stored as text, so a value that cannot be read as a number stops the report
        // instead of restarting from 0.
        record["OnWatchAd"] = "many";
        Assert.Throws<FormatException>(() => hub.OnWatchAd(FollowWatchAdType.Hint, null));
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        // Rows are expected to be numbered without a gap; here 2 is missing between 1 and 3.
        table["Achievement"] = JsonNode.Parse("""{"1": {"TemplateId": 1}, "3": {"TemplateId": 3}}""");
        s.f.app.services.Get<TableManager>().SetTable(TableManager.kTable, table);
        // A new tracker is needed, because the fixture's own has already read the good table.
        Assert.Throws<InvalidOperationException>(() => new AchievementFollow(s.f.app).Initial());
    }

    AchievementWindow OpenList() =>
        (AchievementWindow)s.f.windows.OpenWindow(AchievementWindow.kName, AchievementWindow.kGroup, false)!;

    [Fact]
    public void The_list_shows_every_achievement_in_colour_once_reached_and_the_player_s_points()
    {
        hub.OnWatchAd(FollowWatchAdType.Hint, null);
        var list = OpenList();
        Assert.Equal(5, list.items.Count);
        // Reached: the picture in its own colours; not reached: its shape only, and no mark on either.
        Assert.Equal(new Solvane.Engine.Color(1, 1, 1, 1), list.items[0].HeadIcon!.Color);
        // The one report reached the first row, so the remaining four must still be black.
        Assert.All(list.items.Skip(1), i => Assert.Equal(new Solvane.Engine.Color(0, 0, 0, 1), i.HeadIcon!.Color));
        Assert.All(list.items, i => Assert.Equal(0, i.HeadIcon!.Node.ChildCount));
        Assert.Equal("15", list.items[0].AchPointText!.Value);
        // The total is 15 as well, being the points of the single reached achievement.
        Assert.Equal(FindTexts.Get(s.f.app, AchievementTexts.kPoints, 15), list.AchieveCount!.Value);
        list.OnBack();
        s.f.h.StepUntil(() => s.Window<AchievementWindow>() == null, what: "the list closed");
        Assert.Null(s.Window<AchievementWindow>());
    }

    [Fact]
    public void A_reward_icon_unlocks_at_exactly_its_points_offers_its_package_s_first_item_once_and_then_ignores_taps()
    {
        // The reward choice builds its button words from the language table, and the texts
        // compared below come from the shipped one.
        s.f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        // Exactly the first icon's threshold, so a comparison that asked for more than 10 points
        // would fail here.
        s.profile.achievementPoint = 10;
        var list = OpenList();
        var (ready, locked) = (list.icons[0], list.icons[1]);
        Assert.Equal(AchievementIcon.State.Ready, ready.state);
        Assert.Equal(AchievementIcon.State.Locked, locked.state);
        // A locked reward shows its picture black under the lock's picture; a reached one in its own colours.
        Assert.True(locked.LockImage!.ActiveSelf);
        Assert.Equal(SceneGlobalArt.kLocked, locked.LockImage.GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal(new Solvane.Engine.Color(0, 0, 0, 1), locked.Icon!.Color);
        Assert.Equal(new Solvane.Engine.Color(1, 1, 1, 1), ready.Icon!.Color);
        // The icons' pictures are the shared ones, found where they are without a warning of a missing picture.
        Assert.Equal(SceneGlobalArt.kGold, ready.Icon!.Sprite?.Name);
        Assert.DoesNotContain(s.f.h.log.Texts(LogLevel.Warning), l => l.Contains("groupName:" + AchievementShowWindow.kGroup, StringComparison.Ordinal));

        // The first item is offered in the reward choice; closing it leaves the icon ready.
        ready.Button!.Click();
        var choice = s.Window<ThreeRewardSelectWindow>()!;
        // The first item of package 1 is 200 gold.
        Assert.Equal("x200", choice.TextCoinNum!.Value);
        // Each choice says what it pays: the count as it is, or three times it for an ad.
        Assert.Equal(["Take 200", "Take 600"], new[] { "Choice1", "Choice3" }.Select(c => ShippedFindGame.Texts(choice.Node.Find("Panel/" + c)!).First()));
        // The count stands beside the picture of what it counts.
        Assert.True(choice.ItemIcon!.ActiveSelf);
        Assert.Equal(SceneGlobalArt.kGold, choice.ItemIcon.GetComponent<Image>()!.Sprite?.Name);
        choice.OnCloseClick();
        s.f.h.host.Step(2); // two frames after the close, in which nothing may be paid
        Assert.Equal(AchievementIcon.State.Ready, ready.state);
        Assert.Equal(0, s.data.gold);
        ready.Button.Click();
        // Takes the plain reward, the one that pays the count once.
        s.Window<ThreeRewardSelectWindow>()!.OnAwardButtonClick("1");
        Assert.Equal(AchievementIcon.State.Claimed, ready.state);
        Assert.True(AchievementAwards.GetAchievementStatus(s.profile, 1));
        Assert.Equal(FindTexts.Get(s.f.app, AchievementTexts.kClaimed), ready.ButtonText!.Value);
        // Package 1 holds 200 gold and 3 hints: only the gold is given.
        int hints = s.data.hintFindout;
        // The icon counts as claimed at once, but the gold arrives some frames later.
        s.f.h.StepUntil(() => s.data.gold == 200, what: "the claimed gold");
        // Neither a claimed nor a locked icon may pay. The five seconds give a late payment time
        // to show up.
        ready.Button.Click();
        locked.Button!.Click();
        s.f.h.host.StepSeconds(5);
        Assert.Equal(200, s.data.gold);
        Assert.Equal(hints, s.data.hintFindout);
        // After icon 1 alone has been claimed the value is 1. Icon ids run from 1 to 32, which
        // fits one bit per icon in an unsigned 32-bit number.
        Assert.Equal(1u, s.profile.achievementAward);

        // Reopening builds new icons, so a claimed state here comes from the profile and not from
        // the old window.
        list.Close();
        var again = OpenList();
        Assert.Equal(AchievementIcon.State.Claimed, again.icons[0].state);
    }
}

/// <summary>
/// Feeds the content check with table files and compares its complete list of messages. The check
/// reads the files English, Item and Table from a folder, so a test writes all three before calling
/// it; an empty list means that the tables pass.
/// </summary>
public sealed class AchievementContentCheckTests : IDisposable
{
    /// <summary>
    /// A directory of its own for every test case, so files written by one cannot be read by
    /// another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory().FullName;
    /// <summary>
    /// A directory that cannot be deleted is left behind without failing a test that has otherwise
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    [Fact]
    public void The_shipped_achievements_pass() => Assert.Empty(AchievementContentCheck.Check(AwardContentCheckTests.ShippedTables()));

    [Fact]
    public void Gaps_missing_texts_unknown_packages_and_purchase_achievements_that_do_not_exist_are_refused()
    {
        // Has text 1760 and not 1761, which makes the description of the first row the missing
        // text.
        File.WriteAllText(Path.Combine(folder, "English"), """{"1760": {"Text": "First"}}""");
        // Defines package 1 alone, while the icon below asks for package 2.
        File.WriteAllText(Path.Combine(folder, "Item"), """{"Item": {}, "Package": {"1": [{"Itemid": 10000001, "Count": 5}]}}""");
        File.WriteAllText(Path.Combine(folder, "Table"), """
            {"Setting": {"AchievementWhenInfiniteAdTicket": "7,9"},
             "Achievement": {"1": {"TemplateId": 7, "Trigger": "OnWatchAd", "CheckName": "OnWatchAd", "CheckCount": 0, "TitleId": 1760, "DescId": 1761},
                             "3": {"TemplateId": 7, "Trigger": "", "CheckName": "", "CheckCount": 1, "TitleId": 1760, "DescId": 1760}},
             "Icon": {"1": {"PackageId": "2", "IconId": 33, "ResName": "ui_gold"}}}
            """);
        // The whole list is compared, so the order of the messages counts too. The setting names 7
        // and 9: 7 exists and raises nothing, 9 does not. IconId 33 is just past the last
        // permitted id, 32.
        Assert.Equal(
        [
            "achievement 7: its goal is not above 0",
            "achievement 7: no text 1761",
            "achievement row 2 is missing",
            "setting AchievementWhenInfiniteAdTicket: no achievement 9",
            "reward icon 1: IconId 33 is not an unused 1 to 32",
            "reward icon 1: package 2 has no items",
        ], AchievementContentCheck.Check(folder));
    }

    /// <summary>A reward icon's claim pays its package's first item: a currency pays under its own picture.</summary>
    [Theory]
    [InlineData(10000001, "ui_gold", "")]
    [InlineData(10000001, "ui_moon", "reward icon 1: its picture ui_moon is not ui_gold, the picture of what it pays")]
    [InlineData(10000005, "ui_gold", "reward icon 1: its picture ui_gold is not ui_hint, the picture of what it pays")]
    [InlineData(10000006, "ui_diamond", "")]
    [InlineData(20002, "ach_token", "")]
    public void A_reward_icon_shows_the_picture_of_the_currency_its_claim_pays(int item, string picture, string problem)
    {
        File.WriteAllText(Path.Combine(folder, "English"), "{}");
        // The second item is a different currency in every case, so a check that looked beyond the
        // first item would give other answers.
        File.WriteAllText(Path.Combine(folder, "Item"), "{\"Item\": {}, \"Package\": {\"7\": [{\"Itemid\": " + item + ", \"Count\": 5}, {\"Itemid\": 10000002, \"Count\": 1}]}}");
        File.WriteAllText(Path.Combine(folder, "Table"), "{\"Achievement\": {}, \"Icon\": {\"1\": {\"PackageId\": \"7\", \"IconId\": 1, \"ResName\": \"" + picture + "\"}}}");
        // A case without a problem text expects no message at all.
        Assert.Equal(problem.Length == 0 ? [] : [problem], AchievementContentCheck.Check(folder));
    }
}

/// <summary>The achievement lists over the shipped achievements, more rows than the screen holds.</summary>
public sealed class AchievementListLayoutTests : IDisposable
{
    readonly ScreenFixture s = new();

    public AchievementListLayoutTests()
    {
        // The full shipped table is wanted here, since five short rows would fit on the screen and
        // leave nothing to scroll.
        s.f.app.services.Get<TableManager>().SetTable(TableManager.kTable, AwardContentCheckTests.Shipped(TableManager.kTable));
        s.f.Ship(Path.Combine("res", SceneGlobalArt.kGroup));
        Assert.True(s.f.app.services.Get<ResourceManager>().LoadAssetBundle(SceneGlobalArt.kGroup));
        var follow = new AchievementFollow(s.f.app);
        // Runs after the table is set and before any window opens, because the lists take their
        // rows from this tracker.
        follow.Initial();
        s.f.app.services.Add(follow, owned: false);
    }

    public void Dispose() => s.Dispose();

    static Solvane.Engine.Rect On(Solvane.Engine.Scene.Node node) => node.RectTransform!.ScreenRect;

    /// <summary>Drags the list up by its height until its last row is wholly in view; fails when it never comes.</summary>
    void ScrollToEnd(Solvane.Engine.Scene.Node view, Solvane.Engine.Scene.Node last)
    {
        var host = s.f.h.host;
        // At most six drags, until the last card is inside the view.
        for (int i = 0; i < 6 && !Inside(On(last), On(view)); i++)
        {
            var centre = host.WindowCenterOf(view);
            // Window Y grows downwards, so going from a third of the height below the centre to a
            // third above it pulls the content up. For a view 600 high that is from +200 to -200,
            // a travel of 400, which stays inside the view.
            host.Drag(centre + new System.Numerics.Vector2(0, On(view).Height / 3), centre - new System.Numerics.Vector2(0, On(view).Height / 3), steps: 8);
            // Lets the list come to rest before the last row is measured again.
            host.StepSeconds(1);
        }
        Assert.True(Inside(On(last), On(view)), "the last row never came into view");
    }

    /// <summary>
    /// Compares top and bottom alone, with one unit of tolerance for rounding; the sides are not
    /// looked at.
    /// </summary>
    static bool Inside(Solvane.Engine.Rect inner, Solvane.Engine.Rect outer) => inner.YMin >= outer.YMin - 1 && inner.YMax <= outer.YMax + 1;

    [Fact]
    public void The_list_window_scrolls_to_its_last_row_clear_of_the_close_button_and_the_reward_icons()
    {
        var list = (AchievementWindow)s.f.windows.OpenWindow(AchievementWindow.kName, AchievementWindow.kGroup, false)!;
        // Rows are added over several frames, and the last row can be named only once they are
        // there.
        s.f.h.StepUntil(() => list.items.Count > 10, what: "the shipped list filled past the screen");
        Assert.True(list.items.Count > 10, "the shipped list fits the screen: no scrolling to check");
        var view = list.Node.Find("ScrollRect")!;
        Assert.False(On(view).Overlaps(On(list.CloseButton!.Node)), "the list runs under the close button");
        foreach (var icon in list.icons) Assert.False(On(view).Overlaps(On(icon.Node)), "the list runs under a reward icon");
        // The last row must start out of view, or reaching it would prove nothing about scrolling.
        Assert.False(Inside(On(list.items[^1].Node), On(view)));
        ScrollToEnd(view, list.items[^1].Node);
        // Measured again after scrolling, when the last row stands at the lower end of the view
        // near the button.
        Assert.False(On(list.items[^1].Node).Overlaps(On(list.CloseButton.Node)));
    }

    [Fact]
    public void Each_reward_icon_of_the_profile_shows_the_picture_of_what_its_claim_offers()
    {
        // The items and packages must be set before the bag and the awards are initialised, since
        // the claims look up their first item there.
        s.f.app.services.Get<TableManager>().SetTable(BagManager.kItemTable, AwardContentCheckTests.Shipped(BagManager.kItemTable));
        s.bag.Initial();
        s.awards.Initial();
        // Far above the thresholds, so that all icons are ready and can be opened.
        s.profile.achievementPoint = 10_000;
        Assert.True(ProfileWindow.Open(s.f.app));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the switch to the profile");
        var icons = s.f.Window<ProfileWindow>()!.AchNode!.icons;
        // The loop below would pass without checking anything if the profile had no icons.
        Assert.NotEmpty(icons);
        foreach (var icon in icons)
        {
            Assert.Equal(AchievementIcon.State.Ready, icon.state);
            icon.Button!.Click();
            var choice = s.Window<ThreeRewardSelectWindow>()!;
            // Compares the picture on the icon with the one beside the offered count, so a
            // mismatch in the shipped tables shows up here.
            Assert.Equal(icon.Icon!.Sprite?.Name, choice.ItemIcon!.GetComponent<Image>()!.Sprite?.Name);
            choice.OnCloseClick();
            // The old choice must be gone before the next icon is clicked, or the lookup could
            // return it again.
            s.f.h.StepUntil(() => s.Window<ThreeRewardSelectWindow>() == null, what: "the reward choice closed");
        }
    }

    [Fact]
    public void The_profile_s_achievement_list_scrolls_to_its_last_row()
    {
        Assert.True(ProfileWindow.Open(s.f.app));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the switch to the profile");
        var node = s.f.Window<ProfileWindow>()!.AchNode!;
        s.f.h.StepUntil(() => node.items.Count > 0, what: "the profile's achievements listed");
        // The profile shows the same achievements in a view of its own, so its scrolling is
        // checked apart from the list window's.
        ScrollToEnd(node.Node.Find("ScrollRect")!, node.items[^1].Node);
    }
}
