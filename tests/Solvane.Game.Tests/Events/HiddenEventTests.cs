using System.Collections;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped hidden-object event, entered from the merge game into a find game that records what the host asks of it.</summary>
public sealed class HiddenEventTests : IDisposable
{
    /// <summary>The find game as the host sees it: the scene it was told to open, its saved finds, its ad.</summary>
    sealed class FakeFindGame : IFindGameLauncher, IFindGameSession
    {
        public int? target;
        public readonly Dictionary<int, int> found = [];
        public bool adWatched = true;
        public int ads;

        public IFindGameSession Launch(EngineLoop engine, Node parent, FindGameProxy bridge) => this;
        public void SetShown(bool shown) { }
        public IEnumerator CoFirstShow() { yield break; }
        public bool startFailed => false;
        public void ShowTopQuestion(int textId, Action<bool> answer) => answer(false);
        public string GetAuthKey() => "";
        public IEnumerator CoEnterAgain(bool restart, int? sceneId)
        {
            if (sceneId is { } id) target = id;
            yield break;
        }
        public void ShowRemainPlayTime(long minutes, bool showTotalLimit, bool isHoliday) { }
        public string GetRemainTimeTip(int minutes, bool isHoliday) => "";
        public void SetTargetScene(int sceneId) => target = sceneId;
        public int GetFoundKeyCount(int sceneId) => found.GetValueOrDefault(sceneId);
        public void ClearSceneKeys(int sceneId) => found.Remove(sceneId);
        public bool PlayRewardedAd(Action<bool> done)
        {
            ads++;
            done(adWatched);
            return true;
        }
    }

    readonly FakeFindGame find = new();
    readonly TestGame g;

    public HiddenEventTests()
    {
        g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: s => s.Add<IFindGameLauncher>(find, owned: false)).RunUntilStarted().WithTutorialDone();
        g.StepUntilReady<GameSchoolState>();
    }

    public void Dispose() => g.Dispose();

    /// <summary>The activity list as the first server sync builds it (this game plays offline).</summary>
    HiddenEvent Event()
    {
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        return Assert.IsType<HiddenEvent>(man.Lookup(ActivityType.HiddenEvent));
    }
    HiddenEventBridge hub => g.services.Get<HiddenEventBridge>();
    FindGameProxy bridge => g.services.Get<FindGameProxy>();

    void StepUntilShown(GameEntryType type) => FindGameEntryTests.StepUntilShown(g, type);

    [Fact]
    public void A_new_player_gets_the_event_whose_id_is_its_find_scene_and_whose_track_follows_the_keys_found()
    {
        var e = Event();
        Assert.Equal(501, e.Id);
        Assert.True(e.EventActive);
        Assert.NotNull(e.MainTrack);
        Assert.False(e.TaskVisible);

        find.found[501] = 2;
        hub.Enter(e);
        StepUntilShown(GameEntryType.FindGame);
        Assert.Equal(501, find.target);
        Assert.True(e.IsVisited);
        // The first entry starts the scene from no finds, whatever an earlier play left.
        Assert.False(find.found.ContainsKey(501));
        Assert.True(hub.inScene);

        find.found[501] = 7;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_LEAVE);
        StepUntilShown(GameEntryType.MergeGame);
        g.StepUntil(() => e.MainTrack!.value == 7, what: "the track to follow the keys found");
        Assert.False(hub.inScene);
        Assert.False(hub.TrySyncActivityProgess());

        // A later entry keeps the finds.
        hub.Enter(e);
        StepUntilShown(GameEntryType.FindGame);
        Assert.Equal(7, find.found[501]);
    }

    [Fact]
    public void The_host_answers_the_debug_check_the_hint_ad_and_whether_it_was_watched()
    {
        var e = Event();
        hub.Enter(e);
        StepUntilShown(GameEntryType.FindGame);
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_DEBUG_CHECK, true));
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, true));

        find.adWatched = false;
        var answers = new List<bool>();
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_WATCHADS, new Action<bool>(answers.Add));
        Assert.Equal([false], answers);
        Assert.False(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, true));

        find.adWatched = true;
        bridge.TryResolve(RT.RT_EVENT_HIDDEN_WATCHADS, new Action<bool>(answers.Add));
        Assert.Equal([false, true], answers);
        Assert.Equal(2, find.ads);
        Assert.True(bridge.Ask(RT.RT_EVENT_HIDDEN_WATCHADS_CHECK, false));
        // The count of watched ads is saved with the event.
        var record = new GameNet.ActivityEvent();
        e.FillData(record);
        Assert.Equal(1, record.TaskLoop);

        hub.DebugMode = true;
        Assert.True(bridge.Ask(RT.RT_EVENT_HIDDEN_DEBUG_CHECK, false));
    }

    [Fact]
    public void When_the_event_ends_while_its_scene_plays_the_player_is_brought_back()
    {
        var e = Event();
        hub.Enter(e);
        StepUntilShown(GameEntryType.FindGame);
        g.time.Advance(TimeSpan.FromSeconds(e.TimestampEnd - global::Game.GetTimestampSeconds() + 1));
        StepUntilShown(GameEntryType.MergeGame);
        Assert.False(hub.inScene);
    }
}
