using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge;

/// <summary>
/// The merge game's side of the hidden-object event: sends the player into the event's scene of the find game
/// (the event's id is the scene's id) and brings them back, at the latest when the event ends; reads the keys
/// found there into the event's track; and answers the find game's event requests on the bridge: the debug
/// check, leaving, the hint ad, and whether that ad was watched. One per hall (a service of its scope); the
/// routines run on the hall's node, so they go on while the games switch.
/// </summary>
public sealed class HiddenEventBridge(GameHallManager hall)
{
    Solvane.Engine.Coroutines.Coroutine? mTimeoutChecker;
    int? mClearOnLaunch;

    /// <summary>The event entered last; stays after it ends, so the bridge keeps answering for it.</summary>
    public HiddenEvent? act { get; private set; }

    /// <summary>Told to the find game on its debug check: its event scene then always offers the hint, and gives it without an ad.</summary>
    public bool DebugMode { get; set; }

    public bool inScene => mTimeoutChecker != null;

    GameEntryFindGame? findEntry => hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame;
    IFindGameSession? session => findEntry?.session;

    /// <summary>The running game's bridge (a read-only view of the hall's service, which the hall always registers).</summary>
    public static HiddenEventBridge Current => GameScope.Get<HiddenEventBridge>();

    public void SetActivityData(HiddenEvent e) => act = e;

    /// <summary>
    /// Opens the window that fits the event: on its first entry it is marked visited, its main window opens and the
    /// scene's finds of an earlier play are cleared; later the progress window while it runs, the level allows it and
    /// the find game's content is in, else the main window. A collab event opens its own main and progress windows.
    /// </summary>
    public void TryOpenHiddenActivityPanel(HiddenEvent e)
    {
        SetActivityData(e);
        TryOpenHiddenActivityPanel();
    }

    public void TryOpenHiddenActivityPanel()
    {
        if (act is not { } e) return;
        if (!e.IsVisited)
        {
            e.MarkVisited();
            HiddenEventWindows.Open(HiddenEventWindows.MainOf(e));
            ClearFindGamePlayData(e.Id);
            return;
        }
        bool progress = !e.IsFinished && e.ReachLevelRequire && IsResListReady();
        HiddenEventWindows.Open(progress ? HiddenEventWindows.ProgressOf(e) : HiddenEventWindows.MainOf(e));
    }

    /// <summary>The content group of the event's scene ("scenes_" + its resource name); empty without an event or a scene.</summary>
    static string SceneGroup(HiddenEvent? e) => e?.sceneResName is { Length: > 0 } res ? kSceneGroupPrefix + res : "";

    /// <summary>What the event needs of the find game: its scene's group, then the find game's interface groups still missing.</summary>
    public void FillResList(List<string> list)
    {
        if (SceneGroup(act) is { Length: > 0 } scene) list.Add(scene);
        list.AddRange(UIResDownloadUtility.Current.GetUIOnlySolvaneMarliskResGroupList());
    }

    /// <summary>
    /// Every group of <see cref="FillResList"/> is in; an unknown group is not. Nothing is ready before the find game's
    /// package list has been read: the interface groups it lacks are not known until then.
    /// </summary>
    public bool IsResListReady()
    {
        if (UIResDownloadUtility.Current.listPending) return false;
        var list = ObjectPool<List<string>>.Alloc();
        try
        {
            FillResList(list);
            return UIResDownloadUtility.Current.IsResListReady(list);
        }
        finally
        {
            list.Clear();
            ObjectPool<List<string>>.Free(list);
        }
    }

    /// <summary>Queues the groups of <see cref="FillResList"/> whose download has not started.</summary>
    public void DownloadRes()
    {
        var list = new List<string>();
        FillResList(list);
        UIResDownloadUtility.Current.DownloadResList(list);
    }

    const string kSceneGroupPrefix = "scenes_";

    void ClearFindGamePlayData(int sceneId)
    {
        if (session is { } running) running.ClearSceneKeys(sceneId);
        else mClearOnLaunch = sceneId;
    }

    /// <summary>The find game was just built: a first entry made before it existed clears its scene's finds now.</summary>
    public void OnFindGameLaunched(IFindGameSession launched)
    {
        if (mClearOnLaunch is { } id) launched.ClearSceneKeys(id);
        mClearOnLaunch = null;
    }

    public bool HasWatchedAds => act is { watchedAdsCount: > 0 };

    /// <summary>The event's scene becomes the find game's target, the hall switches to it and the time-out check starts.</summary>
    public void EnterActivityScene()
    {
        if (act == null || findEntry is not { } entry) return;
        ShellLog.Here().FormatInfo("entering the scene of event {0}", act.Id);
        entry.targetSceneId = act.Id;
        hall.SwitchGame(GameEntryType.FindGame);
        StopTimeoutChecker();
        mTimeoutChecker = hall.StartCoroutine(CoTimeoutChecker());
    }

    /// <summary>Back to the merge game, where the event's window that fits opens (the progress window reads the keys found).</summary>
    public void LeaveActivityScene()
    {
        StopTimeoutChecker();
        hall.SwitchGame(GameEntryType.MergeGame, afterShow: () =>
        {
            TrySyncActivityProgess();
            TryOpenHiddenActivityPanel();
        });
    }

    /// <summary>The event's track follows the keys found in its scene; false when nothing changed (or no event).</summary>
    public bool TrySyncActivityProgess() => act != null && act.SyncActivityProgess(GetFoundKeyCount());

    int GetFoundKeyCount() => act != null ? session?.GetFoundKeyCount(act.Id) ?? 0 : 0;

    void StopTimeoutChecker()
    {
        if (mTimeoutChecker != null) hall.StopCoroutine(mTimeoutChecker);
        mTimeoutChecker = null;
    }

    IEnumerator CoTimeoutChecker()
    {
        while (act != null && act.TimestampEnd - global::Game.GetTimestampSeconds() > 0)
            yield return new WaitForSecondsRealtime(1);
        mTimeoutChecker = null;
        ShellLog.Here().FormatInfo("the event has ended: back to the merge game");
        LeaveActivityScene();
    }

    /// <summary>
    /// The hint ad: a watched ad counts on the event and answers true; a failed or refused one answers false.
    /// While the find game shows, the ad plays in its windows (the merge game's are hidden then).
    /// </summary>
    public void AdsForHint(Action<bool>? cb)
    {
        void Done(bool watched)
        {
            if (!watched)
            {
                cb?.Invoke(false);
                return;
            }
            cb?.Invoke(true);
            act?.WatchAdsSuccess();
        }
        ShellLog.Info("HiddenEventUtility::_CoPlayAds");
        if (hall.activeGameType == GameEntryType.FindGame && session is { } shown)
        {
            if (!shown.PlayRewardedAd(Done)) Done(false);
            return;
        }
        hall.StartCoroutine(CoPlayAds(Done));
    }

    IEnumerator CoPlayAds(Action<bool> done)
    {
        // With no merge game running the hall's own adverts play (no VIP skip: that is the merge game's).
        IPlatformAds ads = global::Game.Instance is { } game ? game.GetManager<AdsMan>() : hall.scope.Get<IPlatformAds>();
        var task = ads.WatchNextAds(BonusAdsType.HiddenEventAds);
        yield return task;
        if (!task.isSuccess)
            ShellLog.Info("HiddenEventUtility::_CoPlayAds ----> ads play fail {0}", task.error);
        done(task.isSuccess);
    }

    /// <summary>The find game's event requests; the others are the host's (<see cref="FindGameBridgeHost"/>).</summary>
    public void Handle(RT type, object? data, Action<object?>? resolver)
    {
        switch (type)
        {
            case RT.RT_EVENT_HIDDEN_DEBUG_CHECK: resolver?.Invoke(DebugMode); break;
            case RT.RT_EVENT_HIDDEN_LEAVE: LeaveActivityScene(); break;
            case RT.RT_EVENT_HIDDEN_WATCHADS: AdsForHint(data as Action<bool>); break;
            case RT.RT_EVENT_HIDDEN_WATCHADS_CHECK: resolver?.Invoke(HasWatchedAds); break;
        }
    }
}
