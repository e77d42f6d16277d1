using System.Text;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>The rank page: the player placed among the delivered leaders, the types stepped without wrapping, boards kept for a while, last week's award.</summary>
public sealed class RankTests : IDisposable
{
    // The weekly board resets half a minute past 2 d 1 h 1 m from now: frames stepped while a loaded machine delivers
    // the board move the clock on, and the figures shown must not depend on how many.
    const int kSlack = 30;

    readonly ShopFixture f = new();
    string mAwardReply = """{"msgId":"GetWeekRankAwardResp","errorId":"0","ranking":2}""";

    public RankTests()
    {
        var board = new JsonArray([.. new uint[] { 50, 40, 30, 20 }.Select((s, i) => (JsonNode)new JsonObject { ["nickname"] = "Rival " + i, ["icon"] = "", ["time"] = 0, ["score"] = s, ["ranking"] = i })]);
        var reply = new JsonObject
        {
            ["msgId"] = "LoadRankResp", ["errorId"] = "0", ["rank"] = board, ["ranking"] = -1, ["clearable"] = 1, ["preAward"] = 1,
            ["refreshTime"] = DateTimeUtil.GetTimeStamp() + 2 * 86400 + 3661 + kSlack
        };
        f.peer.Answer("/api/rank", reply.ToJsonString());
        f.peer.Route("/api/weekaward", async ctx =>
        {
            var bytes = Encoding.UTF8.GetBytes(mAwardReply);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
    }

    public void Dispose() => f.Dispose();

    sealed class FixedScores(uint score) : IRankScores
    {
        public uint GetRankScores(GlobalObjects app, int rankType) => score;
    }

    static PlayerMiniInfo E(uint score, uint ranking = 0, string name = "rival") => new(name, new AvatarIconData(), 0, score, ranking);
    static readonly PlayerMiniInfo Me = new("me", new AvatarIconData(), 0, 0, 0);

    [Theory]
    // Not listed: placed after the last entry scoring at least as much (a tie ranks before the player).
    [InlineData(new uint[] { 50, 40, 30 }, -1, 35u, "3", 2)]
    [InlineData(new uint[] { 50, 40, 30 }, -1, 40u, "3", 2)]
    [InlineData(new uint[] { 50, 40, 30 }, -1, 60u, "1", 0)]
    // Not above the last of two or more, or no score at all: no place.
    [InlineData(new uint[] { 50, 40, 30 }, -1, 30u, "999+", -1)]
    [InlineData(new uint[] { 50 }, -1, 0u, "999+", -1)]
    // Listed with the same score: that place; listed with another score: placed anew.
    [InlineData(new uint[] { 50, 40, 30 }, 1, 40u, "2.", 1)]
    [InlineData(new uint[] { 50, 40, 30 }, 1, 55u, "1", 0)]
    public void The_player_is_placed_among_the_delivered_leaders(uint[] scores, int ranking, uint own, string label, int placed)
    {
        var list = scores.Select((s, i) => E(s, (uint)i)).ToList();
        var (text, shown, newRanking) = RankWindow.PlaceSelf(list, ranking, own, own, Me);
        Assert.Equal((label, placed), (text, newRanking));
        if (placed >= 0 && !text.EndsWith('.')) Assert.Equal("me", shown[placed].nickname);
        Assert.Equal(shown.Select(e => e.score).OrderByDescending(s => s), shown.Select(e => e.score));
    }

    [Theory]
    [InlineData(1, 7u, "7")]
    [InlineData(3, 0u, "0")]
    [InlineData(6, 99_987_655u, "12.35")]
    public void Time_scores_are_shown_as_seconds_and_others_as_counts(int type, uint score, string shown)
    {
        Assert.Equal(shown, RankWindow.FormatScores(type, score));
        if (RankWindow.IsTime(type) && score != 0) Assert.Equal(score, RankWindow.GetRankSvrScores(type, RankWindow.kTimeBase - score));
    }

    MainWindow? mMain;

    /// <summary>The board as the player reaches it: the main window opens and its dock's rank button is tapped.</summary>
    RankWindow Open(uint own = 35)
    {
        mMain = f.OpenMain();
        var page = f.TapDock<RankWindow>(mMain, MainWindow.MainButton.Button5);
        // The page's own load first: a second load asked while it runs draws the board again when it comes, which on a
        // loaded machine is after the test has gone on. Then the board is drawn again from the cache with the scores.
        f.h.StepUntilReal(() => page.rowCount > 0, what: "the page's own board");
        page.scores = new FixedScores(own);
        page.ShowRank(page.mRankIndex);
        // A list drawn anew leaves the former one until the frame ends: wait until only the shown one is there.
        f.h.StepUntilReal(() => page.rowCount > 0 && page.Node.Find("Grid")!.ChildCount == 1, what: "the board");
        // The drawing asks the reset line to be written anew at the next frame: let it be, before a test moves the clock.
        f.h.host.Step(2);
        return page;
    }

    /// <summary>The player leaves the main window (into a scene), and with it the board.</summary>
    void Leave() => mMain!.Close();

    [Fact]
    public void A_full_board_shows_every_place_and_drags_down_to_the_last()
    {
        var board = new JsonArray([.. Enumerable.Range(0, 30).Select(i => (JsonNode)new JsonObject { ["nickname"] = "Rival " + i, ["icon"] = "", ["time"] = 0, ["score"] = 300 - i, ["ranking"] = i })]);
        f.peer.Answer("/api/rank", new JsonObject
        {
            ["msgId"] = "LoadRankResp", ["errorId"] = "0", ["rank"] = board, ["ranking"] = -1, ["clearable"] = 1, ["preAward"] = 0,
            ["refreshTime"] = DateTimeUtil.GetTimeStamp() + 86400
        }.ToJsonString());
        var page = Open(own: 1);
        Assert.Equal(30, page.rowCount);
        // The board may be built again when a later answer lands (the window asks on opening too): each look finds
        // the list as it stands.
        Solvane.Engine.Scene.Node View() => page.Node.Find("Grid/RankList")!;
        // The rows are recycled: the last place's row exists once the list has scrolled far enough to fill one with it.
        Solvane.Engine.Scene.Node? Last() => View().Find("Viewport/Grid/RankItem29");
        bool InView() => Last() is { } last && last.RectTransform!.ScreenRect.YMin >= View().RectTransform!.ScreenRect.YMin - 1;
        Assert.True(View().Find("Viewport/Grid")!.ChildCount < 30, "a row for every place: the list does not recycle its rows");
        Assert.False(InView());
        // The player drags up until the last place shows, within real time on a loaded machine.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!InView() && DateTime.UtcNow < limit)
        {
            var centre = f.h.host.WindowCenterOf(View());
            f.h.host.Drag(centre + new System.Numerics.Vector2(0, 150), centre - new System.Numerics.Vector2(0, 150), steps: 8);
            f.h.host.StepSeconds(1);
        }
        Assert.True(InView(), "the last place never came into view: it stands at " + Last()?.RectTransform!.ScreenRect + " in the list at " + View().RectTransform!.ScreenRect);
        var last = Last()!;
        Assert.Equal("Rival 29", last.Find("NicknameText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_new_player_and_a_rival_without_a_name_show_the_no_name_text_in_their_rows()
    {
        var board = new JsonArray([.. new[] { "Rival 0", "" }.Select((n, i) => (JsonNode)new JsonObject { ["nickname"] = n, ["icon"] = "", ["time"] = 0, ["score"] = 50 - i * 10, ["ranking"] = i })]);
        f.peer.Answer("/api/rank", new JsonObject
        {
            ["msgId"] = "LoadRankResp", ["errorId"] = "0", ["rank"] = board, ["ranking"] = -1, ["clearable"] = 1, ["preAward"] = 0,
            ["refreshTime"] = DateTimeUtil.GetTimeStamp() + 86400
        }.ToJsonString());
        Assert.True(string.IsNullOrEmpty(f.profile.nickname), "a new player starts without a name");
        var page = Open(own: 45);
        string noName = FindTexts.Get(f.app, ProfileTexts.kNoNickname);
        string Name(string path) => page.Node.Find(path)!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal(noName, Name("Own/Nickname"));
        string row = "Grid/RankList/Viewport/Grid/RankItem";
        Assert.Equal(["Rival 0", noName, noName], Enumerable.Range(0, 3).Select(i => Name(row + i + "/NicknameText")));
        Assert.Equal("2", page.rankingText);
    }

    [Fact]
    public void Every_row_and_the_player_s_own_line_show_the_avatar_and_the_type_s_rank_icon()
    {
        var global = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup);
        f.app.services.Get<ResourceManager>().AdoptAssetBundle(SceneGlobalArt.kGroup, Solvane.Engine.Assets.AssetBundle.LoadFromFile(global)!);
        var worn = new AvatarIconData { Head = 10002, Hat = 11001 };
        // A rival with an avatar, one whose avatar text is broken: that one gets an empty avatar record.
        var board = new JsonArray([.. new[] { worn.ToJson(), "not an avatar" }.Select((icon, i) => (JsonNode)new JsonObject { ["nickname"] = "Rival " + i, ["icon"] = icon,
            ["time"] = 0, ["score"] = 50 - i * 10, ["ranking"] = i })]);
        f.peer.Answer("/api/rank", new JsonObject
        {
            ["msgId"] = "LoadRankResp", ["errorId"] = "0", ["rank"] = board, ["ranking"] = -1, ["clearable"] = 1, ["preAward"] = 0,
            ["refreshTime"] = DateTimeUtil.GetTimeStamp() + 86400
        }.ToJsonString());
        f.profile.icon = new AvatarIconData { Body = 12002 }.ToJson();
        var page = Open(own: 45);
        const string row = "Grid/RankList/Viewport/Grid/RankItem";
        ProfileIcon Avatar(string path) => page.Node.Find(path + "/ProfileIcon")!.GetComponent<ProfileIcon>()!;
        Assert.Equal(12002u, Avatar("Own").drawn!.Body);
        // Rows: the rival with the avatar, the player (place 2), the rival with the broken text.
        Assert.True(worn.Equal(Avatar(row + 0).drawn!));
        Assert.Equal(12002u, Avatar(row + 1).drawn!.Body);
        Assert.True(new AvatarIconData().Equal(Avatar(row + 2).drawn!));

        string[] Icons() => ["Own", .. Enumerable.Range(0, page.rowCount).Select(i => row + i)];
        void AssertIcons(string picture)
        {
            foreach (var path in Icons())
            {
                var icon = page.Node.Find(path + "/RankIcon")!.GetComponent<Solvane.Engine.UI.Image>()!;
                Assert.True(icon.Node.ActiveSelf, path);
                Assert.Equal(picture, icon.Sprite?.Name);
            }
        }
        AssertIcons(SceneGlobalArt.kSun);
        // The player steps with the right arrow to the first all-time board.
        var right = page.Node.Find("RightButton")!;
        while (page.mRankIndex < (int)RankWindow.RankType.RT_SuperMarketHistory)
        {
            f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
            f.h.host.Click(right);
            f.h.host.Step();
        }
        f.h.StepUntilReal(() => page.rowCount > 0 && page.statusText == "" && page.Node.Find("Grid")!.ChildCount == 1, what: "the all-time board");
        AssertIcons(SceneGlobalArt.kRare);
    }

    [Fact]
    public void The_board_shows_with_the_player_and_is_kept_for_ten_minutes()
    {
        var heard = f.HearCheckNames();
        var page = Open();
        // Looking at the board counts for the achievements.
        Assert.Equal([GlobalEventName.Key_Rank], heard);
        Assert.Equal("3", page.rankingText);
        Assert.Equal(5, page.rowCount);
        int loads = f.peer.CountOf("/api/rank");
        Leave();
        Open();
        Assert.Equal(loads, f.peer.CountOf("/api/rank"));
        f.clock.Advance(TimeSpan.FromSeconds(RankWindow.RankCacheTime + 1));
        Leave();
        Open();
        f.h.StepUntilReal(() => f.peer.CountOf("/api/rank") > loads, what: "a new load");
    }

    [Fact]
    public void The_reset_line_counts_down_in_days_hours_and_minutes_every_fifteen_seconds_and_a_board_that_is_not_weekly_has_none()
    {
        var page = Open();
        string Line() => page.Node.Find("TimeTitle")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        f.h.StepUntil(() => Line().Length > 0, what: "the reset line");
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kResetIn, 2, 1, 1), Line());
        // An hour later the line is redrawn at its next fifteen seconds, not before.
        f.clock.Advance(TimeSpan.FromHours(1));
        f.h.host.StepSeconds(1);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kResetIn, 2, 1, 1), Line());
        f.h.host.StepSeconds(RankWindow.kResetLineSeconds);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kResetIn, 2, 0, 1), Line());
        // Under a minute to go, then past the reset: the last figures stay, all zero, and the line says so.
        f.clock.Advance(TimeSpan.FromSeconds(2 * 86400 + 61 - 30 + kSlack));
        f.h.host.StepSeconds(RankWindow.kResetLineSeconds + 0.5f);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kResetNow), Line());
        f.clock.Advance(TimeSpan.FromMinutes(5));
        f.h.host.StepSeconds(RankWindow.kResetLineSeconds + 0.5f);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kResetNow), Line());
        // Stepping on to a type not loaded yet, right after a board was drawn, keeps the game running while it loads.
        long asked = DateTimeUtil.GetTimeStamp();
        page.ShowRank(page.mRankIndex);
        page.Step(1);
        f.h.host.Step(3); // three frames of play while the next type loads
        page.Step(-1);
        f.h.host.Step(2); // two frames on the former board before the load comes back
        // That load comes back before the test puts a board of its own there: a late answer would draw over it.
        f.h.StepUntilReal(() => f.shop.ranks.boards.TryGetValue(page.mRankIndex + 1, out var loaded) && loaded.stamp >= asked, what: "the next type's load");
        // A board that does not reset weekly shows no reset line once it is drawn.
        f.shop.ranks.boards[page.mRankIndex + 1] = ([], new RankData(-1, 0, 0, 0), DateTimeUtil.GetTimeStamp());
        page.Step(1);
        f.h.StepUntil(() => Line() == "", what: "the board drawn without a reset line");
        Assert.Equal("", Line());
    }

    [Fact]
    public void A_board_drawn_again_from_the_cache_keeps_the_player_at_the_place_shown_and_every_rival()
    {
        var page = Open(own: 35);
        f.h.StepUntilReal(() => page.rankingText == "3", what: "the player placed third");
        page.Step(1);
        f.h.StepUntilReal(() => page.mRankIndex == 1 && page.rowCount > 0, what: "the next type's board");
        page.Step(-1);
        f.h.StepUntil(() => page.rankingText == "3.", what: "the player's place shown with a period");
        // The stored place points at the player's own entry: listed there with the same score, it shows with a period.
        Assert.Equal("3.", page.rankingText);
        Assert.Equal(5, page.rowCount);
        string Name(int i) => page.Node.Find("Grid/RankList/Viewport/Grid/RankItem" + i + "/NicknameText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal(["Rival 0", "Rival 1", "Rival 2", "Rival 3"], new[] { 0, 1, 3, 4 }.Select(Name));
    }

    [Fact]
    public void The_types_step_left_and_right_without_wrapping()
    {
        var page = Open();
        Assert.False(page.leftShown);
        page.Step(-1);
        Assert.Equal(0, page.mRankIndex);
        // Twenty pages on from the first: the pager stops at the last.
        for (int i = 0; i < 20; i++) page.Step(1);
        Assert.Equal(12, page.mRankIndex);
        Assert.False(page.rightShown);
        Assert.True(page.leftShown);
    }

    [Fact]
    public void Last_weeks_award_is_claimed_once_by_place_and_the_button_then_explains_the_awards()
    {
        var page = Open();
        Assert.True(page.awardClaimable);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kClaim), AwardLabel(page));
        Tap(page);
        f.h.StepUntilReal(() => !page.awardClaimable, what: "the claim");
        // The claimed place (2) is matched as the backend gives it: the row of place 2.
        Assert.Equal("32", RankWindow.PackageForPlace(f.app.services.Get<TableManager>(), 0, 2));
        Assert.Equal(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), "32"), f.TakeAwards());
        // A weekly type keeps its button: it now tells what the awards are.
        Assert.True(page.awardShown);
        Assert.Equal(FindTexts.Get(f.app, RankWindow.kAwardTips), AwardLabel(page));
        Tap(page);
        Assert.Equal(RankWindow.TipTextId, f.windows.FindWindow<RankAwardTipsWindow>()!.textId);
        Assert.Empty(f.TakeAwards());
        f.windows.FindWindow<RankAwardTipsWindow>()!.Close();
        Leave();
        Assert.False(Open().awardClaimable);
    }

    /// <summary>
    /// Every place's package as the player claims it: the pop-ups go one by one; a gold gain as large as the goal of
    /// "GhostGoldFree" (1000 gold of place 1) also finds that ghost, whose window stands over the main window on the
    /// top stack until the player taps its button. Then the award button and the dock answer taps again.
    /// </summary>
    [Theory]
    [InlineData(1, "31", 3u)]
    [InlineData(2, "32", 0u)]
    [InlineData(3, "33", 0u)]
    [InlineData(4, "34", 0u)]
    public void After_a_claimed_award_the_main_window_answers_taps_again(int place, string package, uint ghost)
    {
        mAwardReply = "{\"msgId\":\"GetWeekRankAwardResp\",\"errorId\":\"0\",\"ranking\":" + place + "}";
        var page = Open();
        Tap(page);
        f.h.StepUntilReal(() => !page.awardClaimable, what: "the claim");
        Assert.Equal(package, RankWindow.PackageForPlace(f.app.services.Get<TableManager>(), 0, place));
        Assert.Equal(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), package), f.TakeAwards());
        var found = f.windows.topStack.windows.OfType<GhostUnlockWindow>().SingleOrDefault(w => w.isOpen);
        Assert.Equal(ghost, found?.ghostId ?? 0);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        var award = f.h.host.WindowCenterOf(page.Node.Find("AwardButton")!);
        if (found != null)
        {
            // The found window takes the taps meant for the main window until its button closes it.
            Assert.True(Within(f.h.host.HitAt(award), found.Node), "the ghost's window does not cover the main window");
            f.h.host.Click(found.Node.Find("Panel/BtnOk")!);
            f.h.host.Step();
            Assert.False(found.isOpen);
        }
        Assert.DoesNotContain(f.windows.stacks.Append(f.windows.topStack).SelectMany(st => st.windows), w => w.isOpen && w is not MainWindow);
        Assert.True(Within(f.h.host.HitAt(award), page.Node.Find("AwardButton")!), "the award button is covered");
        Tap(page);
        Assert.Equal(RankWindow.TipTextId, f.windows.FindWindow<RankAwardTipsWindow>()?.textId);
        Assert.Equal("OK", f.windows.FindWindow<RankAwardTipsWindow>()!.Node.Find("Panel/BtnOk/Label")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        f.windows.FindWindow<RankAwardTipsWindow>()!.Close();
        f.TapDock<NewShopWindow>(mMain!, MainWindow.MainButton.Button1);
    }

    [Fact]
    public void A_ghost_that_the_award_s_gold_finds_waits_until_the_award_s_pop_ups_have_gone()
    {
        mAwardReply = "{\"msgId\":\"GetWeekRankAwardResp\",\"errorId\":\"0\",\"ranking\":1}";
        var page = Open();
        Tap(page);
        var all = f.windows.stacks.Append(f.windows.topStack);
        GhostUnlockWindow? Ghost() => all.SelectMany(st => st.windows).OfType<GhostUnlockWindow>().FirstOrDefault(w => w.isOpen);
        CommonAwardWindow? Popup() => all.SelectMany(st => st.windows).OfType<CommonAwardWindow>().FirstOrDefault(w => w.isOpen);
        f.h.StepUntilReal(() => Popup() != null, what: "the award's first pop-up");
        // Each pop-up shows on its own, as long as it stays (it goes by itself after its time): no ghost over it.
        var shown = new List<(uint, int)>();
        while (Popup() is { } popup)
        {
            shown.Add((popup.itemId, popup.count));
            // Every tenth of a second of the pop-up's time is looked at: no ghost may show at any of them.
            for (float t = 0; t < CommonAwardWindow.mShowDuation && popup.isOpen; t += 0.1f)
            {
                Assert.Null(Ghost());
                f.h.host.StepSeconds(0.1f);
            }
            f.h.host.Step(2); // the next pop-up opens on the frame after a close: two frames to see it
        }
        Assert.Equal([(10000001u, 1000), (10000006u, 20)], shown);
        // Then the ghost the gold found.
        f.h.StepUntil(() => Ghost() != null, what: "the ghost's window");
        Assert.Equal(3u, Ghost()!.ghostId);
    }

    static bool Within(Solvane.Engine.Scene.Node? hit, Solvane.Engine.Scene.Node node) => hit != null && (hit == node || hit.IsChildOf(node));

    static string AwardLabel(RankWindow page) => page.Node.Find("AwardButton")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value;

    void Tap(RankWindow page)
    {
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(page.Node.Find("AwardButton")!);
    }

    [Theory]
    [InlineData("ServerError")]
    [InlineData("HasBeenReceived")]
    public void A_refused_claim_gives_nothing_and_the_award_is_not_offered_again_until_the_board_loads_anew(string errorId)
    {
        mAwardReply = "{\"msgId\":\"GetWeekRankAwardResp\",\"errorId\":\"" + errorId + "\"}";
        var page = Open();
        page.ClaimWeekAward();
        f.h.StepUntilReal(() => f.h.log.Texts(LogLevel.Warning).Any(l => l.Contains("was not claimed", StringComparison.Ordinal)), what: "the claim's answer");
        f.h.Logged("Msg GetWeekRankAwardResp ErrorId:" + errorId);
        Assert.False(page.awardClaimable);
        Assert.True(page.awardShown);
        Assert.Empty(f.TakeAwards());
    }

    [Fact]
    public void A_claim_with_no_place_last_week_says_so_with_its_code()
    {
        mAwardReply = """{"msgId":"GetWeekRankAwardResp","errorId":"0","ranking":-1}""";
        var page = Open();
        page.ClaimWeekAward();
        f.h.StepUntilReal(() => f.Messages().Count > 0, what: "the claim's answer");
        var box = f.windows.stacks.SelectMany(st => st.windows).OfType<MsgBox>().Single();
        Assert.Equal(RankWindow.kAwardFailed, box.textId);
        Assert.Contains(Texts(box), t => t.Contains("(code 101)", StringComparison.Ordinal));
        Assert.Empty(f.TakeAwards());
        Assert.False(page.awardClaimable);
    }

    static IEnumerable<string> Texts(WindowBase w)
    {
        var texts = new List<Solvane.Engine.UI.Text>();
        w.Node.GetComponentsInChildren(texts);
        return texts.Select(t => t.Value);
    }

    [Fact]
    public void An_award_row_the_game_cannot_read_is_said_and_skipped_and_the_rows_after_it_still_count()
    {
        var tables = f.app.services.Get<TableManager>();
        var table = (JsonObject)tables.GetTable(TableManager.kTable)!;
        table[RankWindow.kAwardSheet] = JsonNode.Parse("""{"0": [{"Ranking": "1-2-3", "PackageId": "31"}, {"Ranking": "x", "PackageId": "32"}, {"Ranking": "2-5", "PackageId": "33"}]}""");
        int bad = 0;
        Assert.Equal("33", RankWindow.PackageForPlace(tables, 0, 3, () => bad++));
        Assert.Equal(2, bad);
        f.h.Logged("PackageForPlace ----> Invalid format of RankAward.0");
    }

    [Theory]
    [InlineData(1, "31")]
    [InlineData(3, "33")]
    [InlineData(4, "34")]
    [InlineData(10, "34")]
    [InlineData(0, null)]
    [InlineData(11, null)]
    public void A_place_gives_the_package_of_its_range(int ranking, string? package) =>
        Assert.Equal(package, RankWindow.PackageForPlace(f.app.services.Get<TableManager>(), 2, ranking));
}
