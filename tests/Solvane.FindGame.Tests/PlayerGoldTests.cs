/*
 * Checks that gold changes made through the player reach both the balance and the tracking
 * reports, that an award can find the gold ghost, and that scene records survive saving and
 * loading. ScreenFixture supplies the player, its data, the awards and the ghosts, all sharing one
 * balance.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>Gold outside the scenes: every change told to tracking, a gain checked against the gold ghost's goal; and the record's scene map.</summary>
public sealed class PlayerGoldTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_spend_larger_than_the_gold_held_is_still_reported_and_changes_nothing()
    {
        // Put straight into the data as a starting balance; the spends below go through the
        // player, which also reports them.
        s.data.AddGold(50);
        Assert.False(s.f.player.AddGold(-80, ResChangeLocation.ShopBuyHint));
        Assert.Equal(50, s.data.gold);
        Assert.Contains(s.f.follow.reports, r => r.what == "gold ShopBuyHint" && r.detail == "-80");
        Assert.True(s.f.player.AddGold(-30, ResChangeLocation.ShopBuyHint));
        Assert.Equal(20, s.data.gold);

        // A scene's spend follows the same rule: 500 against 20 is refused but reported, with the
        // scene's name before the amount.
        s.f.player.SceneAddGold(SceneFixture.kRes, -500, ResChangeLocation.GameScene);
        Assert.Equal(20, s.data.gold);
        Assert.Contains(s.f.follow.reports, r => r.what == "gold GameScene" && r.detail == SceneFixture.kRes + " -500");
    }

    [Theory]
    [InlineData("150", true)]
    [InlineData("250", false)]
    public void A_gold_award_as_large_as_the_gold_ghost_s_goal_finds_it(string goal, bool found)
    {
        // The second entry is the goal: an award of 200 reaches 150 but not 250.
        s.f.settings.GhostGoldFree = ["2", goal];
        // Package 1 gives 200 gold.
        s.awards.ShowAndAddAwardToPlayerDataByPackageId(1, ResChangeLocation.LuckySpin, null, 1, true);
        // Waits for the credit first, or the row expecting no find could pass before the gain was
        // checked.
        s.f.h.StepUntil(() => s.data.gold == 200, what: "the gold's credit");
        Assert.Equal(found, s.ghosts.CheckIsFound(2));
    }

    [Fact]
    public void The_record_keeps_its_scenes_under_their_map_s_name_with_each_scene_s_name_and_reads_the_older_name()
    {
        s.data.GetOrNewScene(SceneFixture.kRes)!.SetLastFinishTime(77);
        var saved = s.data.Save();
        Assert.Null(saved[PlayerData.kOldSceneDataMap]);
        Assert.Equal(SceneFixture.kRes, saved[PlayerData.kSceneDataMap]![SceneFixture.kRes]!["sceneName"]!.GetValue<string>());

        // A record with only the older key; reading 55 instead of the 77 set above shows that Load
        // took it from there.
        var older = new JsonObject { ["scenes"] = new JsonObject { [SceneFixture.kRes] = new JsonObject { ["lastFinishTime"] = 55L } } };
        s.data.Load(older);
        Assert.Equal(55, s.data.GetScene(SceneFixture.kRes)!.lastFinishTime);
    }
}
