using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The scene state in which the player is on the decoration map: it activates the map scene (built once per
/// game), brings it to the saved progress on the first entry, and opens the top bar and the game menu; it is
/// ready once both are open. Leaving parks the scene, which keeps its look for the next entry.
/// The first entry of a run is staged: the opening guide (a new player's tutorial) gets its window up
/// first, the map's parts settle, and only then the music starts and the loading screen goes.
/// </summary>
public sealed class GameSchoolState : GameState
{
    /// <summary>The map's ambient loop, started by each load and stopped by that stay's exit.</summary>
    public const string kAmbientSound = "SchoolAmb";
    /// <summary>
    /// The longest the first entry waits for the opening guide's window or for the parts to settle
    /// (frames, 10 s at 60 frames a second): past it the map shows as it is, so a guide or a part that never answers
    /// cannot keep the player on the loading screen.
    /// </summary>
    public const int kOpeningWaitFrames = 600;

    SchoolScene? mScene;
    bool mFirstEnter;
    int mLoopSndId;

    /// <summary>This stay is the run's first on the map (its opening is staged).</summary>
    public bool isFirstEnter => mFirstEnter;
    /// <summary>The opening guide started when the map first showed.</summary>
    public bool openedWithGuide { get; private set; }

    public SchoolScene? scene => mScene;
    /// <summary>A task whose window opens once the map is on screen (the player came from elsewhere to see it).</summary>
    public Merge.MergeOrder? focusOnEnter { get; init; }

    public override IEnumerator ATLoadResource()
    {
        MapWindows.Register();
        if (FrameworkRuntime.engine != null && SoundManager.HasInstance) mLoopSndId = SoundManager.Instance.TriggerSound(kAmbientSound);
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    public override IEnumerator ATPresentResource()
    {
        // The state is bound to the game only when it is switched to; the engine is the running game's.
        var engine = GameScope.Find<Solvane.Engine.EngineLoop>();
        if (engine == null) yield break;
        mFirstEnter = SchoolScene.Find(engine) == null;
        mScene = SchoolScene.GetOrCreate(engine);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MapWindows.Register();
        GameScope.FindState<DelayedAssetManager>()?.Pause(false);
        UIConfig.UITopBar.Open();
        UIConfig.UIGameMenu.Open();
        if (mScene == null) return;
        mScene.SetActive(true);
        if (mFirstEnter)
        {
            // The map opens on the area the player is at (a new player's is the first): a player far up the map sees
            // the tasks to do, not the gate left behind.
            mScene.FocusArea((fsm ?? Game.Instance)?.GetManager<SchoolMan>()?.GetCurrentArea() ?? 1);
            // The run's first look at the map flies down into it once the loading screen has gone.
            mScene.PlayEntryWhenUncovered();
        }
        mScene.CheckSyncMapToCurrentState((fsm ?? Game.Instance)?.GetManager<SchoolMan>());
        if (focusOnEnter is { state: < Merge.MergeOrder.State.Rewarded } task) UITaskFocus.Show(task);
        (fsm ?? Game.Instance)?.GetManager<MiscMan>()?.OnEnterGameSchoolState(mFirstEnter);
    }

    public override IEnumerator ATPresentAfterReady()
    {
        if (mFirstEnter && mScene != null)
        {
            var game = (fsm ?? Game.Instance) as Game;
            // A new player's opening guide takes over the first look at the map: its window comes up first.
            if (game?.GetManager<GuideManager>() is { } guides && guides.TryTriggerGuide())
            {
                openedWithGuide = true;
                int waited = 0;
                for (; !UIManager.Instance.IsOpen(UIConfig.UIGuide) && waited < kOpeningWaitFrames; waited++) yield return null;
                if (waited >= kOpeningWaitFrames) GameLog.Map.Here().Warning("the opening guide's window did not open; the map shows without it");
                yield return null;
            }
            int settle = 0;
            for (; mScene.isLoading && settle < kOpeningWaitFrames; settle++) yield return null;
            if (settle >= kOpeningWaitFrames) GameLog.Map.Here().Warning("the map's parts did not settle; the map shows as it is");
            // The curtain's layout is made ready for later scene changes.
            UILoadingCurtain.Register();
        }
        GameAudio.PlayMapMusic();
    }

    public override bool IsReady() =>
        UIManager.HasInstance && UIManager.Instance.IsOpen(UIConfig.UITopBar) && UIManager.Instance.IsOpen(UIConfig.UIGameMenu);

    public override void OnExit()
    {
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIConfig.UIGameMenu.Close();
        }
        GameScope.FindState<DelayedAssetManager>()?.Pause(true);
        if (mLoopSndId != 0 && SoundManager.HasInstance) SoundManager.Instance.StopSound(mLoopSndId);
        mLoopSndId = 0;
        (fsm ?? Game.Instance)?.GetManager<MiscMan>()?.OnExitGameSchoolState();
        base.OnExit();
        mScene?.SetActive(false);
    }
}
