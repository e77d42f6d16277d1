using System.Collections;
using System.Numerics;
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
    /// <summary>The area whose camera anchor the run's first look at the map starts on.</summary>
    public const int kFirstArea = 1;
    /// <summary>The camera anchors of the opening guide's path: the map objects along it are made ready first.</summary>
    public const string kGuidePathStart = "Camera_8", kGuidePathEnd = "Camera_2";
    /// <summary>The camera size along the opening guide's path.</summary>
    public const float kGuidePathSize = 8f;
    /// <summary>Map objects made visible at once before the first look: without a guide, and along the guide's path.</summary>
    public const int kOpeningObjects = 15, kGuidePathObjects = 120;
    /// <summary>How often the delayed map objects are looked at once the map is open (seconds).</summary>
    public const float kDelayedAssetInterval = 0.2f;
    /// <summary>The opening's timed waits, each logged with its length by <see cref="TimeProfiler"/>.</summary>
    public const string kMarkOpenGuide = "SceneManager::OpenGuide", kMarkDelayedAsset = "SceneManager::WaitDelayedAsset",
        kMarkDynamicPart = "SceneManager::WaitDynamicPart";

    SchoolScene? mScene;
    bool mFirstEnter;
    int mLoopSndId;
    /// <summary>The stay on the map, from entry to exit: the every-second event pass listens for it.</summary>
    readonly Solvane.Engine.Services.Lifetime mEntered = new();
    /// <summary>The live events of the game this stay is in, taken as it enters: the every-second pass asks them.</summary>
    ActivityMan mEvents = null!;

    /// <summary>This stay is the run's first on the map (its opening is staged).</summary>
    public bool isFirstEnter => mFirstEnter;
    /// <summary>The opening guide started when the map first showed.</summary>
    public bool openedWithGuide { get; private set; }

    public SchoolScene? scene => mScene;
    /// <summary>The board window's picture loading ahead, started once the first entry's loads are done; none before.</summary>
    public System.Threading.Tasks.Task<Solvane.Engine.Rendering.Sprite>? boardSpritePreload { get; private set; }
    /// <summary>A task whose window opens once the map is on screen (the player came from elsewhere to see it).</summary>
    public Merge.MergeOrder? focusOnEnter { get; init; }

    public override IEnumerator ATLoadResource()
    {
        MapWindows.Register();
        if (SoundManager.HasInstance) mLoopSndId = SoundManager.Instance.TriggerSound(kAmbientSound);
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    public override IEnumerator ATPresentResource()
    {
        // The state is bound to the game only when it is switched to; the engine is the running game's.
        var engine = GameScope.Get<Solvane.Engine.EngineLoop>();
        mFirstEnter = SchoolScene.Find(engine) == null;
        mScene = SchoolScene.GetOrCreate(engine);
        yield break;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        MapWindows.Register();
        GameScope.FindState<DelayedAssetManager>()?.Pause(false);
        UIConfig.UITopBar.Open();
        UIConfig.UIGameMenu.Open();
        if (mScene == null) return;
        mScene.game = game;
        mScene.SetActive(true);
        if (mFirstEnter)
        {
            // The run's first look at the map is on the first area's camera anchor, whatever the player's progress.
            mScene.LookAtCameraArea(kFirstArea);
        }
        mScene.CheckSyncMapToCurrentState(game.ManagerOnceMade<SchoolMan>());
        // The map's people are set up by the sync; on the run's first entry they then stage their arrival.
        if (mFirstEnter) mScene.map.life.SpawnUponEnter();
        mEvents = game.GetManager<ActivityMan>();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(ActivityNoticeCheck, mEntered);
        // A task shown from elsewhere: the camera first glides to it, then its window opens (on the map still).
        if (focusOnEnter is { state: < Merge.MergeOrder.State.Rewarded } task)
        {
            var scene = mScene;
            TaskCamera.ShowTaskInScene(scene, task, _ =>
            {
                if (TaskCamera.activeScene == scene && task.state < Merge.MergeOrder.State.Rewarded) UITaskFocus.Show(task);
            });
        }
        game.GetManager<MiscMan>().OnEnterGameSchoolState(mFirstEnter);
    }

    public override IEnumerator ATPresentAfterReady()
    {
        if (mFirstEnter && mScene != null)
        {
            var assets = GameScope.FindState<DelayedAssetManager>();
            var camera = GameScope.Get<Solvane.Engine.EngineLoop>().MainCamera;
            // A new player's opening guide takes over the first look at the map: its window comes up first.
            if (game.GetManager<GuideManager>().TryTriggerGuide())
            {
                openedWithGuide = true;
                TimeProfiler.Begin(kMarkOpenGuide);
                int waited = 0;
                for (; !UIManager.Instance.IsOpen(UIConfig.UIGuide) && waited < kOpeningWaitFrames; waited++) yield return null;
                if (waited >= kOpeningWaitFrames) GameLog.Map.Here().Warning("the opening guide's window did not open; the map shows without it");
                yield return null;
                TimeProfiler.End(kMarkOpenGuide);
                // The guide's camera goes down its path: what lies along it is made ready first.
                if (assets != null && camera != null)
                {
                    var from = mScene.map.GetAnchor(kGuidePathStart) ?? PlaneOf(camera);
                    var to = mScene.map.GetAnchor(kGuidePathEnd) ?? PlaneOf(camera);
                    assets.SetJudger(new DelayedAssetJudgerOrthoCameraPath(camera, new Vector3(from, 0f), kGuidePathSize, new Vector3(to, 0f), kGuidePathSize));
                    assets.ForceResort();
                    assets.CheckObjectVisible(kGuidePathObjects, out _, out _);
                    assets.SetJudger(new DelayedAssetJudgerOrthoCamera(camera));
                }
            }
            else if (assets != null && camera != null)
            {
                assets.SetJudger(new DelayedAssetJudgerOrthoCamera(camera));
                assets.ForceResort();
                assets.CheckObjectVisible(kOpeningObjects, out _, out _);
            }
            TimeProfiler.Begin(kMarkDelayedAsset);
            int loading = 0;
            for (; assets is { isLoading: true } && loading < kOpeningWaitFrames; loading++) yield return null;
            TimeProfiler.End(kMarkDelayedAsset);
            if (loading >= kOpeningWaitFrames) GameLog.Map.Here().Warning("the map's delayed objects did not load; the map shows as it is");
            // The parts near the view load before the first look; the rest wait until the map is open.
            mScene.map.SetDynamicPartVisibleSpeed(0);
            if (camera != null) mScene.map.SortDynamicPartVisible(camera);
            TimeProfiler.Begin(kMarkDynamicPart);
            int settle = 0;
            for (; mScene.isLoading && settle < kOpeningWaitFrames; settle++) yield return null;
            TimeProfiler.End(kMarkDynamicPart);
            if (settle >= kOpeningWaitFrames) GameLog.Map.Here().Warning("the map's parts did not settle; the map shows as it is");
            GameLog.Map.Info("WebAssetBundleProvider ----> end");
            // The curtain of later scene changes is ready before the loading screen goes; the board's window, the
            // player's next stop, is prepared behind the map.
            UILoadingCurtain.Register();
            if (UIManager.HasInstance)
            {
                bool curtain = false;
                var res = UIConfig.Get(nameof(UILoadingCurtain));
                UIManager.Instance.templateLoader.Load(res.templateGroup, res.templatePath, (_, _) => curtain = true);
                while (!curtain) yield return null;
                var board = UIConfig.UIMainMerge;
                if (GameScope.Get<Solvane.Engine.EngineLoop>().Assets is { } store)
                    boardSpritePreload = store.LoadSpriteAsync(Constant.kMergeToolSprite.Group, Constant.kMergeToolSprite.Asset);
                if (UITemplateRegistry.Has(board.templateGroup, board.templatePath))
                    UIManager.Instance.templateLoader.Load(board.templateGroup, board.templatePath, (_, _) => { });
            }
            mScene.map.SetDynamicPartVisibleSpeed(SchoolScene.kPartsPerSecond);
            assets?.SetUpdateInterval(kDelayedAssetInterval);
            assets?.SetLoadInvisible(true);
        }
        GameAudio.PlayMapMusic();
    }

    static Vector2 PlaneOf(Solvane.Engine.Scene.Camera camera) => new(camera.Node.Position.X, camera.Node.Position.Y);

    public override bool IsReady() =>
        windows is { } w && w.IsOpen(UIConfig.UITopBar) && w.IsOpen(UIConfig.UIGameMenu);

    /// <summary>Every second of the stay: the live events open the notices that are due, then those whose time ran out end.</summary>
    public void ActivityNoticeCheck()
    {
        mEvents.CheckNotice(init: true);
        mEvents.CheckDuration();
    }

    public override void OnExit()
    {
        GameScope.FindState<DelayedAssetManager>()?.Pause(true);
        mEntered.Restart();
        if (UIManager.HasInstance)
        {
            UIConfig.UITopBar.Close();
            UIConfig.UIGameMenu.Close();
        }
        if (mLoopSndId != 0 && SoundManager.HasInstance) SoundManager.Instance.StopSound(mLoopSndId);
        mLoopSndId = 0;
        base.OnExit();
        mScene?.SetActive(false);
        game.GetManager<MiscMan>().OnExitGameSchoolState();
    }

    // The game whose state this is: the one it is bound to while it is entered.
    global::Game game => fsm ?? throw new InvalidOperationException("the map state is used only while its game runs it");
}
