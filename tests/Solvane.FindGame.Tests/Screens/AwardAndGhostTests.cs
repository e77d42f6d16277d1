/*
 * Holds the fixture that screen tests share and the tests of award packages and ghosts built on
 * it. The fixture sets small item and ghost tables, starts the bag, ghost and award managers and
 * creates a player. An award test hands a package to AwardManager and steps the game while the
 * pop-ups open, credit their items and close in turn. A ghost test finds ghosts directly, by a
 * goal, by a report on the follow hub or by a level reached, then checks the recorded progress and
 * the unlock window. Tests that need the hub add it after the fixture is built and start the ghost
 * manager again.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Services;

namespace Solvane.FindGame.Tests;

/// <summary>The fixture find game with a logged-in player and the item, package and ghost tables of these tests.</summary>
public sealed class ScreenFixture : IDisposable
{
    public readonly SceneFixture f;

    /// <summary>
    /// A caller may pass a SceneFixture of its own, but this fixture takes it over and disposes it
    /// with itself.
    /// </summary>
    public ScreenFixture(SceneFixture? scenes = null)
    {
        f = scenes ?? new SceneFixture();
        var tables = f.app.services.Get<TableManager>();
        // Package 1 is 200 gold and 3 hints, and package 7 exists but is empty, which is a
        // different case from an id with no package. Item 20002 is the one bag item with a row.
        tables.SetTable(BagManager.kItemTable, JsonNode.Parse("""
            {"Item": {"20002": {"ItemId": 20002, "Type": 11}},
             "Package": {"1": [{"Itemid": 10000001, "Count": 200}, {"Itemid": 10000005, "Count": 3}],
                         "2": [{"Itemid": 10000006, "Count": 5}],
                         "7": []}}
            """)!);
        tables.SetTable(GhostManager.kGhostTable, JsonNode.Parse("""
            {"1": {"TemplateId": 1, "NameId": 1540, "IconRes": "ui_moon"}, "2": {"TemplateId": 2, "NameId": 1541, "IconRes": "ui_moon"}}
            """)!);
        // The tables are set first so that the managers start with these rows in place.
        bag.Initial();
        ghosts.Initial();
        awards.Initial();
        f.app.services.Get<Myself>().NewPlayerData();
    }

    public BagManager bag => f.app.services.Get<BagManager>();
    public GhostManager ghosts => f.app.services.Get<GhostManager>();
    public AwardManager awards => f.app.services.Get<AwardManager>();
    public PlayerData data => f.player.data;
    /// <summary>
    /// The profile is there from NewPlayerData on, which the constructor calls, so the null check
    /// is waived.
    /// </summary>
    public PlayerProfile profile => f.app.services.Get<Myself>().Profile!;
    public T? Window<T>() where T : WindowBase => f.Window<T>();
    /// <summary>
    /// Looks through each stack and the top stack as well, so a test can prove that exactly one
    /// window of a kind is open.
    /// </summary>
    public List<T> Windows<T>() where T : WindowBase =>
        f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<T>().ToList();

    public void Dispose() => f.Dispose();
}

public sealed class AwardPackageTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Theory]
    // A currency's pop-up chimes as it shows; an item of its own kind (its own pop-up) plays nothing.
    [InlineData(BagManager.kGold, CommonAwardWindow.MedalClip)]
    [InlineData(20002u, "")]
    public void An_award_pop_up_plays_its_sound_as_it_shows(uint item, string clip)
    {
        s.awards.ShowAndAddAwardToPlayerDataByClass(new AwardPackage().Add(item, 1), ResChangeLocation.Other);
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() != null, what: "the pop-up");
        // Only clips whose names start with "find_" are compared, so other sounds the game asks
        // for do not matter. An empty clip means that none of them may be asked for.
        Assert.Equal(clip.Length == 0 ? [] : [clip], s.f.sounds.asked.Where(a => a.StartsWith("find_", StringComparison.Ordinal)));
    }

    [Theory]
    // Each currency's pop-up shows the picture the player's bar and the shop show it with.
    [InlineData(BagManager.kGold, FindItems.Gold)]
    [InlineData(BagManager.kStamina, FindItems.Stamina)]
    [InlineData(BagManager.kDiamond, FindItems.Diamond)]
    [InlineData(BagManager.kAdTicket, FindItems.AdTicket)]
    [InlineData(BagManager.kHint, FindItems.Hint)]
    public void A_currency_s_pop_up_shows_that_currency_s_picture(uint item, int shopItem)
    {
        s.f.Ship(Path.Combine("res", SceneGlobalArt.kGroup));
        // The picture group is loaded before the award is given, so the sprite can be found when
        // the pop-up is filled.
        Assert.True(s.f.app.services.Get<ResourceManager>().LoadAssetBundle(SceneGlobalArt.kGroup));
        s.awards.ShowAndAddAwardToPlayerDataByClass(new AwardPackage().Add(item, 1), ResChangeLocation.Other);
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() != null, what: "the pop-up");
        var icon = s.Window<CommonAwardWindow>()!.Node.Find("Panel/Icon")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.NotNull(icon.Sprite);
        Assert.Equal(ShopArt.Look(shopItem).sprite, icon.Sprite!.Name);
    }

    [Fact]
    public void The_gold_award_window_clinks_as_it_shows_the_gold()
    {
        // No stepping is needed before the check, because the sound is asked for while the window
        // opens.
        s.f.windows.OpenWindow(SceneLogicBase.kGoldAwardWindow, "awardpopup", false, FindTexts.kDoubleGold, 30, false);
        Assert.Contains(GoldAwardWindow.GoldClip, s.f.sounds.asked);
    }

    [Fact]
    public void A_package_of_gold_and_hints_shows_its_pop_ups_one_after_the_other_credits_each_and_finishes_once()
    {
        int finished = 0;
        // The count is taken before the award, so the test does not depend on how many hints a new
        // player starts with.
        int hints = s.data.hintFindout;
        s.awards.ShowAndAddAwardToPlayerDataByPackageId(1, ResChangeLocation.LuckySpin, () => finished++, 1, true);
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() != null, what: "the first pop-up");
        Assert.Single(s.Windows<CommonAwardWindow>());
        Assert.Equal((BagManager.kGold, 200), (s.Window<CommonAwardWindow>()!.itemId, s.Window<CommonAwardWindow>()!.count));
        Assert.Equal(200, s.data.gold);
        // Each item is credited with its own pop-up, not with the package: the gold is in while
        // the hints still wait.
        Assert.Equal(hints, s.data.hintFindout);
        // The report carries the place the gold came from and the amount as text.
        Assert.Contains(s.f.follow.reports, x => x.what == "gold LuckySpin" && x.detail == "200");

        s.f.h.host.StepSeconds(CommonAwardWindow.mShowDuation + 0.1f);
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() is { itemId: BagManager.kHint }, what: "the second pop-up");
        Assert.Equal(hints + 3, s.data.hintFindout);
        // The second pop-up is still open, so the package is not finished yet.
        Assert.Equal(0, finished);
        s.f.h.host.StepSeconds(CommonAwardWindow.mShowDuation + 0.1f);
        Assert.Equal(1, finished);
        // Three more seconds would show a finish action that ran a second time.
        s.f.h.host.StepSeconds(3);
        Assert.Equal(1, finished);
        Assert.Null(s.Window<CommonAwardWindow>());
    }

    [Fact]
    public void A_multiple_multiplies_every_count_in_the_pop_up_and_the_credit_and_a_tap_goes_on_at_once()
    {
        int finished = 0;
        // With a multiple of 2 the pop-ups show 200 x 2 = 400 gold and 3 x 2 = 6 hints. The last
        // argument, false, turns automatic closing off.
        s.awards.ShowAndAddAwardToPlayerDataByPackageId(1, ResChangeLocation.Other, () => finished++, 2, false);
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() != null, what: "the pop-up");
        Assert.Equal(400, s.Window<CommonAwardWindow>()!.count);
        Assert.Equal(400, s.data.gold);
        // Without automatic closing the pop-up waits for its close control.
        s.f.h.host.StepSeconds(3);
        Assert.Equal(BagManager.kGold, s.Window<CommonAwardWindow>()!.itemId);
        s.Window<CommonAwardWindow>()!.CloseAward();
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() is { itemId: BagManager.kHint }, what: "the hint pop-up");
        Assert.Equal(6, s.Window<CommonAwardWindow>()!.count);
        s.Window<CommonAwardWindow>()!.CloseAward();
        s.f.h.StepUntil(() => finished == 1, what: "the award's end");
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_bag_item_without_a_picture_logs_the_item_pop_up_s_own_line_and_its_pop_up_still_closes_after_its_delay()
    {
        int finished = 0;
        // The finish action travels in the package itself here; the calls by package id take it as
        // an argument. A bag item opens ItemGetWindow in place of the currency pop-up.
        s.awards.ShowAndAddAwardToPlayerDataByClass(new AwardPackage { Finished = () => finished++ }.Add(20002u, 1), ResChangeLocation.Other);
        s.f.h.StepUntil(() => s.Window<ItemGetWindow>() != null, what: "the item's pop-up");
        Assert.Contains("ItemIcon Don't Exist,Please Check Itemid!!!", s.f.h.log.Texts(LogLevel.Warning));
        s.f.h.host.StepSeconds(CommonAwardWindow.mShowDuation + 1);
        Assert.Null(s.Window<ItemGetWindow>());
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Each entry is the kind of package and how many times its finish action must run.
    /// </summary>
    public static TheoryData<string, int> Packages => new()
    {
        // Nothing to give (an unknown id, no multiple, no items): nothing happens and the finish action does not run.
        { "unknown id", 0 }, { "multiple 0", 0 }, { "negative multiple", 0 }, { "no items", 0 },
        // A ghost the tables lack: the rest is credited and the package finishes once.
        { "ghost the table lacks", 1 },
    };

    [Theory, MemberData(nameof(Packages))]
    public void A_package_that_cannot_be_shown_in_full_finishes_at_most_once_and_gives_what_it_can(string kind, int finishes)
    {
        int finished = 0;
        Action done = () => finished++;
        switch (kind)
        {
            case "unknown id": s.awards.ShowAndAddAwardToPlayerDataByPackageId(999, ResChangeLocation.Other, done, 1, true); break;
            case "multiple 0": s.awards.ShowAndAddAwardToPlayerDataByPackageId(1, ResChangeLocation.Other, done, 0, true); break;
            case "negative multiple": s.awards.ShowAndAddAwardToPlayerDataByPackageId(1, ResChangeLocation.Other, done, -1, true); break;
            case "no items": s.awards.ShowAndAddAwardToPlayerDataByPackageId(7, ResChangeLocation.Other, done, 1, true); break;
            default:
                // The unknown ghost stands between two currencies, so the test shows that the
                // items before and after it are both given.
                s.awards.ShowAndAddAwardToPlayerDataByClass(new AwardPackage { Finished = done }.Add(BagManager.kGold, 50).Add(77, 1).Add(BagManager.kDiamond, 4), ResChangeLocation.Other);
                break;
        }
        // Eight seconds leave time for both currency pop-ups to open and close by themselves.
        s.f.h.host.StepSeconds(8);
        // Each refusal has its own log line. The package without items has none to check.
        switch (kind)
        {
            case "unknown id": s.f.h.Logged("packageid not be contained! = 999"); break;
            case "multiple 0": s.f.h.Logged("award package 1: multiple 0 gives nothing"); break;
            case "negative multiple": s.f.h.Logged("award package 1: multiple -1 gives nothing"); break;
            case "ghost the table lacks": s.f.h.Logged("award package: ghost 77 is not in the ghost table; skipped"); break;
        }
        Assert.Equal(finishes, finished);
        Assert.Null(s.Window<CommonAwardWindow>());
        if (kind == "ghost the table lacks")
        {
            // 50 gold and 4 diamonds arrive although ghost 77 was skipped, and the skipped ghost
            // leaves no progress behind.
            Assert.Equal(50, s.data.gold);
            Assert.Equal(4u, s.profile.diamond);
            Assert.Equal(0, s.ghosts.Progress(77));
        }
        else Assert.Equal(0, s.data.gold);
    }

    [Fact]
    public void A_ghost_item_goes_through_the_ghost_window_and_the_next_item_waits_for_its_close()
    {
        int finished = 0;
        s.awards.ShowAndAddAwardToPlayerDataByClass(new AwardPackage { Finished = () => finished++ }.Add(2, 1).Add(BagManager.kGold, 10), ResChangeLocation.Other);
        s.f.h.StepUntil(() => s.Window<GhostUnlockWindow>() != null, what: "the ghost window");
        Assert.Null(s.Window<CommonAwardWindow>());
        // A find puts the progress one above the mark: 100 + 1 = 101.
        Assert.Equal(GhostManager.FoundMarkNum + 1, s.ghosts.Progress(2));
        // The ghost window does not close by itself, so the gold stays uncredited for as long as
        // it is open.
        s.f.h.host.StepSeconds(3);
        Assert.Equal(0, s.data.gold);
        s.Window<GhostUnlockWindow>()!.OnBack();
        s.f.h.StepUntil(() => s.Window<CommonAwardWindow>() != null, what: "the gold pop-up");
        Assert.Equal(10, s.data.gold);
        s.f.h.host.StepSeconds(CommonAwardWindow.mShowDuation + 0.1f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_spend_the_bag_refuses_changes_nothing_and_bag_items_are_kept_only_for_table_items()
    {
        // The player has no diamonds, so spending one is refused and the unsigned count stays at
        // 0.
        Assert.False(s.bag.AddItem(BagManager.kDiamond, -1));
        Assert.Equal(0u, s.profile.diamond);
        Assert.False(s.bag.AddItem(BagManager.kGold, -5));
        Assert.Equal(0, s.data.gold);
        s.f.h.Logged("Do not use this function to add gold coins!!!");
        s.profile.stamina = 3;
        // A spend is refused as a whole: 3 stamina cannot pay 5, and nothing is taken.
        Assert.False(s.bag.AddItem(BagManager.kStamina, -5));
        Assert.Equal(3f, s.profile.stamina);
        s.profile.infiniteStamina = true;
        // With infinite stamina the same spend succeeds, but the stored 3 is not touched.
        Assert.True(s.bag.AddItem(BagManager.kStamina, -5));
        Assert.Equal(3f, s.profile.stamina);

        Assert.True(s.bag.SetItemRawData(20002, 3));
        Assert.Equal(3, s.bag.GetItemRawData(20002));
        // Item 30001 has no row, so setting its count is refused and reading it gives 0.
        Assert.False(s.bag.SetItemRawData(30001, 3));
        Assert.Equal(0, s.bag.GetItemRawData(30001));
        // 9998 is in neither table, yet it answers Ghost, so the type of a ghost id does not
        // depend on a row.
        Assert.Equal(BagManager.ItemType.Ghost, s.bag.GetItemTypeById(9998));
        Assert.Equal(BagManager.ItemType.Error, s.bag.GetItemTypeById(30001));
    }
}

public sealed class GhostTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_goal_met_exactly_finds_the_ghost_once_and_shows_it()
    {
        // The first text is the ghost's id and the second its goal, so ghost 2 needs a value of 5;
        // 4 leaves it without progress.
        Assert.False(s.ghosts.CheckGoal(["2", "5"], 4));
        Assert.Equal(0, s.ghosts.Progress(2));
        Assert.True(s.ghosts.CheckGoal(["2", "5"], 5));
        Assert.Equal(101, s.ghosts.Progress(2));
        Assert.True(s.ghosts.CheckIsFound(2));
        Assert.Equal(2u, s.Window<GhostUnlockWindow>()!.ghostId);
        // The window rings its medal once as it opens.
        Assert.Equal([GhostUnlockWindow.MedalClip], s.f.sounds.asked);
        // The clip's name must match a file in the repository's audio folder, which the list of
        // asked sounds alone would not show.
        Assert.True(File.Exists(Path.Combine(SceneFixture.RepoRoot(), "content", "audio", GhostUnlockWindow.MedalClip + ".wav")));
        s.Window<GhostUnlockWindow>()!.OnBack();
        // The ghost is already found and 9 is not the goal, so the call answers false and the
        // progress stays at 101.
        Assert.False(s.ghosts.CheckGoal(["2", "5"], 9));
        Assert.Equal(101, s.ghosts.Progress(2));
    }

    [Fact]
    public void A_found_ghost_found_again_is_shown_again_without_counting_twice_and_unknown_ids_change_nothing()
    {
        Assert.True(s.ghosts.FindGhost(1));
        s.Window<GhostUnlockWindow>()!.OnBack();
        int closed = 0;
        bool openWhenRun = false;
        // The action notes whether the window is still open at the moment it runs, which cannot be
        // told after OnBack has returned.
        Assert.True(s.ghosts.FindGhost(1, () => { closed++; openWhenRun = s.Window<GhostUnlockWindow>() is { isOpen: true }; }));
        Assert.Equal(101, s.ghosts.Progress(1));
        s.Window<GhostUnlockWindow>()!.OnBack();
        Assert.Equal(1, closed);
        // The finder goes on before the window goes.
        Assert.True(openWhenRun);
        Assert.Null(s.Window<GhostUnlockWindow>());

        Assert.False(s.ghosts.FindGhost(77));
        // An id that is not a number is answered with false, and the action passed with it does
        // not run.
        Assert.False(s.ghosts.FindGhostByAward(() => closed++, "not a number"));
        Assert.Null(s.Window<GhostUnlockWindow>());
        Assert.Equal(1, closed);
        // A refused find must not leave an empty entry in the saved ghost data.
        Assert.False(s.profile.ghostData.ContainsKey("77"));
    }

    /// <summary>
    /// Notes for each find whether the ghost was already recorded when the report arrived, which
    /// shows the order in which followers are told.
    /// </summary>
    sealed class LaterFollow(GhostManager ghosts) : FollowBase
    {
        public readonly List<(string id, bool found)> heard = [];
        public override void OnFindGhost(string ghostId) => heard.Add((ghostId, ghosts.CheckIsFound(uint.Parse(ghostId))));
    }

    [Fact]
    public void A_find_through_the_follow_hub_opens_one_window_and_runs_its_finders_action_once_as_it_closes()
    {
        var hub = new Solvane.Engine.Scene.Node(nameof(GameFollow), s.f.app.Node).AddComponent<GameFollow>();
        // The fixture started the ghost manager before this hub existed, so it is released and
        // started again to join it. The later follower registers after that, and so hears a find
        // after the manager has recorded it.
        s.ghosts.Release();
        s.ghosts.Initial();
        var later = new LaterFollow(s.ghosts);
        hub.RegisterFollow(later);

        int closed = 0;
        Assert.True(s.ghosts.FindGhost(2, () => closed++));
        // Every follower hears it once; one after the collection hears it already recorded.
        Assert.Equal([("2", true)], later.heard);
        Assert.Equal(2u, Assert.Single(s.Windows<GhostUnlockWindow>()).ghostId);
        Assert.Equal(0, closed);
        s.Window<GhostUnlockWindow>()!.OnBack();
        Assert.Equal(1, closed);
        Assert.Empty(s.Windows<GhostUnlockWindow>());

        // A find another sender reports on the hub (a mode's run) opens its window with no action of the earlier finder.
        hub.OnFindGhost("1");
        Assert.True(s.ghosts.CheckIsFound(1));
        Assert.Equal(1u, Assert.Single(s.Windows<GhostUnlockWindow>()).ghostId);
        s.Window<GhostUnlockWindow>()!.OnBack();
        // The count is still 1, so the action given for ghost 2 was dropped after its run and not
        // kept for the next window.
        Assert.Equal(1, closed);

        // A ghost recorded without showing is still heard, and opens no window.
        s.profile.ghostData.Remove("2");
        // Ghost 2 counts as not found once its entry is removed, so AddGhost records it as new and
        // answers true.
        Assert.True(s.ghosts.AddGhost(2));
        Assert.Equal([("2", true), ("1", true), ("2", true)], later.heard);
        Assert.Empty(s.Windows<GhostUnlockWindow>());
    }

    /// <summary>
    /// Found means above 100: 100 itself is not enough, and 101 or more is. The values are written
    /// straight into the saved data, so both answers are tested on the same number.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(103, true)]
    public void The_found_mark_and_the_found_count_follow_one_rule(int progress, bool found)
    {
        s.profile.ghostData["1"] = progress;
        Assert.Equal(found, s.ghosts.CheckIsFound(1));
        Assert.Equal(found ? 1 : 0, s.ghosts.GetFoundGhostNum());
    }

    [Fact]
    public void A_level_reached_finds_the_ghost_the_settings_give_that_level_through_the_follow_hub()
    {
        // This test reads the game's shipped settings table, so changing the level ghosts there
        // also changes what is expected here.
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        var settings = new Solvane.Engine.Scene.Node(nameof(GameSetting), s.f.app.Node).AddComponent<GameSetting>();
        settings.Load((JsonObject)table[GameSetting.kSheet]!);
        new Solvane.Engine.Scene.Node(nameof(GameFollow), s.f.app.Node).AddComponent<GameFollow>();
        // The ghost manager is started again because the hub was added after the fixture had
        // started it.
        s.ghosts.Release();
        s.ghosts.Initial();
        // The list runs in pairs of ghost and level: ghost 1 at level 4, ghost 2 at level 6.
        Assert.Equal(["1", "4", "2", "6"], settings.PlayerLevelUnLockGhost);
        // Each level costs 10 here, so 20 points take the player from level 1 to 3, one short of
        // the first goal, and 10 more reach level 4.
        s.f.player.data.levelExp = _ => 10;
        s.f.player.AddExp(20);
        Assert.Equal(3u, s.f.player.data.level);
        Assert.False(s.ghosts.CheckIsFound(1));
        s.f.player.AddExp(10);
        Assert.Equal(4u, s.f.player.data.level);
        Assert.True(s.ghosts.CheckIsFound(1));
        // Ghost 2 waits for level 6, so reaching level 4 must not find it.
        Assert.False(s.ghosts.CheckIsFound(2));
    }
}
