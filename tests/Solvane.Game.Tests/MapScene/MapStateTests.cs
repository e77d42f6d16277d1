using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Input;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The game opened on the map as the app opens it: the map on screen, the way to the board and back, the camera gestures.</summary>
public sealed class MapStateTests
{
    static TestGame OnMap() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        firstState = () => new GameSchoolState(),
    }).RunUntilStarted();

    [Fact]
    public void The_game_starts_on_the_map_drawn_in_the_world_with_its_menu()
    {
        using var g = OnMap();
        g.StepUntilReady<GameSchoolState>();
        g.host.Step();
        var scene = g.services.Get<SchoolScene>();
        Assert.True(scene.isActive && scene.isSynced);
        Assert.Same(scene.mainCamera, g.host.Engine.MainCamera);
        Assert.True(g.host.Engine.WorldRendererCount > 10, "areas, parts and slots are drawn");
        // The first look stands on the first area's camera anchor (its x and y, the camera keeping its size): nothing flies.
        var anchor = scene.map.GetCameraArea(1)!.Value;
        Assert.False(scene.isFlyingIn || scene.cameraAnimator.isPlaying);
        var cam = scene.mainCamera.Node.Position;
        Assert.Equal((anchor.X, anchor.Y), (cam.X, cam.Y));
        Assert.Equal(scene.defaultCameraSize, scene.mainCamera.OrthographicSize, 3);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UITopBar) && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        // A new player: area 1 open, the others locked; the first task marked.
        Assert.False(scene.map.IsAreaShownLocked(1));
        Assert.True(scene.map.IsAreaShownLocked(2) && scene.map.IsAreaShownLocked(3));
        var active = new List<Merge.MergeOrder>();
        g.game!.GetManager<SchoolMan>()!.FillActiveTasks(active);
        Assert.True(scene.map.IsTaskMarked(101), string.Join(",", active.Select(t => $"{t.id}/{t.configId}/{t.state}")));
        Assert.Equal("broken", scene.map.GetPart("Fountain")!.currentState);
        // Drawn from its pictures: the broken fountain shows.
        var fountain = Assert.IsType<MBDynamicPartAnimator>(scene.map.GetPart("Fountain"));
        g.StepUntil(() => fountain.target is { ActiveSelf: true }, what: "the fountain's pictures");
        Assert.True(fountain.target!.Find("Body/broken")!.ActiveSelf);
        Assert.False(fountain.target.Find("Body/fixed")!.ActiveSelf);
    }

    [Fact]
    public void The_first_entry_says_once_its_opening_loads_are_done_and_a_return_from_the_board_does_not()
    {
        Solvane.Game.Tests.Economy.LogCapture? log = null;
        using var g = TestGame.Shipped<GameSchoolState>(tutorial: TestGame.Tutorial.Skipped,
            beforeHall: s => log = new Solvane.Game.Tests.Economy.LogCapture(s)).StepUntilReady<GameSchoolState>();
        try
        {
            const string done = "WebAssetBundleProvider ----> end";
            g.StepUntil(() => log!.Count(Microsoft.Extensions.Logging.LogLevel.Information, done) > 0, what: "the opening's end");
            // Each of the opening's waits is timed on its way: the delayed objects, then the map's parts.
            int Timed(string mark) => log!.Count(Microsoft.Extensions.Logging.LogLevel.Debug, "[TimeProfiler]" + mark + " -----> ");
            Assert.Equal((1, 1), (Timed(GameSchoolState.kMarkDelayedAsset), Timed(GameSchoolState.kMarkDynamicPart)));
            UIUtility.TryEntreMainMerge();
            g.StepUntilReady<GameMainMergeState>();
            UIUtility.TryLeaveMerge();
            g.StepUntilReady<GameSchoolState>();
            // half a second in which the mark may not be logged again
            g.host.Step(30);
            Assert.Equal(1, log!.Count(Microsoft.Extensions.Logging.LogLevel.Information, done));
            Assert.Equal((1, 1), (Timed(GameSchoolState.kMarkDelayedAsset), Timed(GameSchoolState.kMarkDynamicPart)));
        }
        finally { log?.Dispose(); }
    }

    /// <summary>A player far up the map, started again: the first look is on the first area's anchor all the same.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(SchoolMapCampaignLayout.kAreas)]
    public void After_a_restart_the_first_look_lands_on_the_first_area_whatever_the_progress(int areasDone)
    {
        var store = new MemoryKeyValueStore();
        using (var first = TestGame.OnMap(store, TestGame.Tutorial.Skipped))
        {
            var school = first.game!.GetManager<SchoolMan>()!;
            for (int area = 1; area <= areasDone; area++)
            {
                var tasks = new List<int>();
                school.FillTasksForArea(area, tasks);
                // The saved progress of a player who handed them in (the hand-in itself is the task tests' business).
                foreach (var id in tasks) school.DebugSetTaskFinished(id, true);
                if (area < SchoolMapCampaignLayout.kAreas) school.UnlockArea(area + 1);
            }
            Assert.True(first.game.archiveMan!.SendImmediately(false).isSuccess);
        }
        using var g = TestGame.OnMap(store, TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        g.StepUntilReady<GameSchoolState>();
        var cam = scene.mainCamera.Node.Position;
        var anchor = scene.map.GetCameraArea(1)!.Value;
        Assert.Equal((anchor.X, anchor.Y), (cam.X, cam.Y));
    }

    [Fact]
    public void The_menu_board_entry_goes_to_the_board_and_the_return_comes_back_without_a_second_sync()
    {
        using var g = OnMap();
        g.StepUntilReady<GameSchoolState>();
        var scene = g.services.Get<SchoolScene>();
        var fountain = scene.map.GetPart("Fountain")!;
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        menu.boardButton!.Click();
        g.StepUntilReady<GameMainMergeState>();
        Assert.False(scene.isActive);
        Assert.Null(g.host.Engine.MainCamera);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIGameMenu));

        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        Assert.True(scene.isActive);
        // A return loads nothing ahead: that was the first entry's.
        Assert.Null(((GameSchoolState)g.game!.state!).boardSpritePreload);
        // Only the run's first entry flies in; the camera came back where it was.
        Assert.False(scene.isFlyingIn);
        Assert.Equal(scene.map.GetCameraArea(1)!.Value.Y, scene.mainCamera.Node.Position.Y, 3);
        Assert.Same(scene, g.services.Get<SchoolScene>());
        Assert.Same(fountain, scene.map.GetPart("Fountain"));
        Assert.False(scene.map.isTransitingState);
    }

    [Fact]
    public void The_first_entry_starts_the_delayed_map_objects_by_the_camera_and_prepares_the_curtain_and_the_board_window()
    {
        var board = UIConfig.UIMainMerge;
        var curtain = UIConfig.Get(nameof(UILoadingCurtain));
        using var g = OnMap();
        var assets = EL.GameScope.FindState<DelayedAssetManager>()!;
        g.StepUntilReady<GameSchoolState>();
        var state = (GameSchoolState)g.game!.state!;
        g.StepUntil(() => !g.game.isLoading, what: "the opening done");

        Assert.True(state.isFirstEnter);
        Assert.IsType<DelayedAssetJudgerOrthoCamera>(assets.judger);
        Assert.Equal(GameSchoolState.kDelayedAssetInterval, assets.updateInterval);
        Assert.True(assets.loadInvisible);
        Assert.True(UITemplateRegistry.IsBuilt(curtain.templateGroup, curtain.templatePath));
        Assert.True(UITemplateRegistry.IsBuilt(board.templateGroup, board.templatePath), "the board's window is prepared behind the map");
        // With it, the board window's tool picture, from the game's art.
        var (group, asset) = Constant.kMergeToolSprite;
        g.StepUntil(() => state.boardSpritePreload is { IsCompleted: true }, what: "the board's picture loaded ahead");
        Assert.True(state.boardSpritePreload!.IsCompletedSuccessfully);
        Assert.True(g.host.Engine.Assets.IsLoaded(group, asset));
        Assert.True(g.host.Engine.Assets.TryGetFile(group, asset, out _), "drawn by the art tool, not made in code");
    }

    [Fact]
    public void The_maps_scenery_is_made_as_the_view_comes_near_it_from_the_first_look_on()
    {
        using var g = OnMap();
        var assets = EL.GameScope.FindState<DelayedAssetManager>()!;
        g.StepUntilReady<GameSchoolState>();
        var scene = g.services.Get<SchoolScene>();
        var objects = scene.map.delayedObjects;
        Assert.True(objects.Count > DelayedAssetManager.kLoadsPerUpdate * 10, "the areas' scenery waits for the view");
        Assert.All(objects, e => Assert.Same(scene.map.Node.Find($"Area{e.parent.Parent!.Name[4..]}/Scenery"), e.parent));
        // Only what the first look shows is made before the map opens: the far areas' scenery is not made yet.
        g.StepUntil(() => !g.game!.isLoading && !scene.isFlyingIn, what: "the opening done");
        Assert.Contains(objects, e => e.instance == null);

        bool InView(DelayedAssetManager.Entry e) => assets.judger!.Distance(e.parent.TransformPoint(e.localPosition), e.radius) <= 0f;
        // A few objects are shown at each of the loader's updates.
        void AllAsTheViewShows()
        {
            g.StepUntil(() => objects.All(e => InView(e) == e.visible), maxFrames: 600, what: "the scenery shown as the view shows it");
            Assert.Contains(objects, InView);
        }
        AllAsTheViewShows();
        var first = objects.Where(e => e.visible).ToList();
        Assert.All(first, e => Assert.NotNull(e.instance!.GetComponent<Solvane.Engine.World.SpriteRenderer>()!.Sprite));

        // Up the map: the hill's scenery is made and shown, the gate's is put away.
        var top = scene.map.description.areas[^1];
        scene.mainCamera.Node.Position = new Vector3(top.center, scene.mainCamera.Node.Position.Z);
        AllAsTheViewShows();
        Assert.All(first, e => Assert.False(e.visible));
    }
}
