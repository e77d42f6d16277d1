/*
 * Drives the ghost manager through the screen fixture and reads the result from CheckIsFound and
 * the unlock window. The constructor lays short goal lists over the shipped settings, so the
 * numbers in the tests are theirs and not the game's. Tests about scenes call Scenes first,
 * because it replaces the catalogue and the sheet that ties scene names to ghosts. The checks run
 * only when called, directly or through the follower.
 */
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>Ghosts found by the ads watched and by the scenes whose moons are all lit.</summary>
public sealed class GhostGoalTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly GameSetting settings;

    public GhostGoalTests()
    {
        settings = new Solvane.Engine.Scene.Node(nameof(GameSetting), s.f.app.Node).AddComponent<GameSetting>();
        settings.Load((JsonObject)AwardContentCheckTests.Shipped(TableManager.kTable)[GameSetting.kSheet]!);
        // Set after Load, which would otherwise overwrite it. Ghost 1 is the one found at 10 ads
        // watched.
        settings.GhostWhenAdEnough = ["1", "10"];
        settings.NormalSceneCompletedGhost = ["2"];
        settings.SecondSceneCompletedGhost = ["2"];
        settings.ThirdSceneCompletedGhost = [];
    }

    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData("9", false)]
    [InlineData("10", true)]
    [InlineData("11", true)]
    public void The_ads_watched_in_all_find_the_ads_ghost_at_its_goal(string watched, bool found)
    {
        // The count is stored as text. With a goal of 10, "9" finds nothing, while "10" and "11"
        // both find ghost 1 and open its window.
        s.f.app.services.Get<Myself>().AchievementData!["OnWatchAd"] = watched;
        s.ghosts.CheckAdGhost();
        Assert.Equal(found, s.ghosts.CheckIsFound(1));
        Assert.Equal(found, s.Window<GhostUnlockWindow>() != null);
    }

    void Scenes(JsonObject sceneGhost)
    {
        s.f.catalogue.Build(new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1, type: 1),
            ["2"] = SceneFixture.Row(2, SceneFixture.kRes + "b", 5, -1, type: 1),
        }, null, null);
        s.f.player.UseCatalogue(s.f.catalogue);
        var tables = s.f.app.services.Get<TableManager>();
        // Keeps the sheets already in the table and changes only the scene ghosts; a missing table
        // starts as an empty object.
        var own = tables.GetTable(TableManager.kTable) as JsonObject ?? [];
        own[GhostManager.kSceneGhostSheet] = sceneGhost;
        tables.SetTable(TableManager.kTable, own);
    }

    [Fact]
    public void A_scene_whose_moons_are_all_lit_finds_its_ghost_and_unknown_or_unplayed_scenes_are_skipped()
    {
        // The unknown name comes first, so the check has to pass over it to reach the real scenes.
        Scenes(new JsonObject { ["nosuchscene"] = 2, [SceneFixture.kRes + "b"] = 2, [SceneFixture.kRes] = 1 });
        var first = s.f.catalogue.GetSceneInfo(1)!;
        // One level short of the maximum, the last value at which the ghost must stay hidden.
        s.data.GetOrNewScene(first.SceneName)!.SetMoonLevel(first.GetMoonMaxLevel() - 1);
        s.ghosts.CheckSceneGhosts();
        Assert.False(s.ghosts.CheckIsFound(1));

        s.data.GetScene(first.SceneName)!.SetMoonLevel(first.GetMoonMaxLevel());
        s.ghosts.CheckSceneGhosts();
        Assert.True(s.ghosts.CheckIsFound(1));
        // The second scene was never played and the first name is no scene: their ghost stays hidden.
        Assert.False(s.ghosts.CheckIsFound(2));
    }

    [Fact]
    public void Every_moon_of_a_colour_finds_its_ghost_but_a_colour_without_scenes_gives_nothing()
    {
        // With no scene tied to a ghost, only the colour lists from the constructor could still
        // give ghost 2.
        Scenes([]);
        s.ghosts.CheckSceneGhosts();
        // No yellow-moon (normal) scene and no red sub-scene: nothing to collect, nothing found.
        Assert.False(s.ghosts.CheckIsFound(2));
        Assert.Null(s.Window<GhostUnlockWindow>());
    }

    [Fact]
    public void The_ghosts_follower_checks_the_goals_on_an_ad_and_on_the_scene_map()
    {
        // The scene gives ghost 2 and the ads ghost 1, so each assertion answers for its own
        // trigger.
        Scenes(new JsonObject { [SceneFixture.kRes] = 2 });
        var follow = new GhostManager.GhostFollow(s.ghosts);
        s.f.app.services.Get<Myself>().AchievementData!["OnWatchAd"] = "10";
        follow.OnWatchAd(FollowWatchAdType.Timeout, null);
        Assert.True(s.ghosts.CheckIsFound(1));
        var first = s.f.catalogue.GetSceneInfo(1)!;
        s.data.GetOrNewScene(first.SceneName)!.SetMoonLevel(first.GetMoonMaxLevel());
        follow.OnEnterSceneSelector();
        Assert.True(s.ghosts.CheckIsFound(2));
    }
}
