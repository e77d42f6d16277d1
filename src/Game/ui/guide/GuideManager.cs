using Config;
using EL;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The tutorial engine of the merge game. A guide is a row of the guide table with an ordered list of
/// action rows; the manager keeps which guides the player has finished (saved in the archive as an id
/// bitmap), which guides could start next, and at most one running guide. On every guide check it walks
/// the candidates by priority and opens the guide window for the first whose next action can start;
/// the window plays the actions and reports back when the guide is finished or broken off.
/// </summary>
public sealed partial class GuideManager : IUserDataHolder, IDisposable
{
    public const int kNewUserGuideId = 1;
    public const int kBubbleUnlockGuideId = 12;
    public const int kInstallCompleteGuideId = 19;
    /// <summary>The board's finger hints show until this map task is done.</summary>
    public const int kFingerHintEndTaskId = 25;
    /// <summary>Guide ids above this are suspicious (logged) but still recorded.</summary>
    public const int kMaxExpectedGuideId = 1024;

    readonly SolvaneMerge.Game mGame;
    GuideMerge[]? mGuideData;
    readonly Dictionary<int, GuideMergeAction> mGuideActionDict = new();
    readonly List<GuideMerge> mNextGuideList = new();
    GuideMerge? mActiveGuide;
    bool mInitialized;
    int mLastCollectedItemTid;
    readonly List<ulong> mGuideRecrodData = new();
    readonly Solvane.Engine.Services.Lifetime mLifetime = new();
    // Guides that failed this run (a broken table row, a step that threw): not offered again until restart,
    // so one bad row cannot reopen the window on every check.
    readonly HashSet<int> mFailedThisRun = new();
    // Component kinds the running guide switched off on a world: switched on again if the guide is dropped
    // before its own step does so, so an interrupted guide never leaves the board without merging or taps.
    readonly List<(MergeWorld world, ItemComponentType type)> mDisabledByGuide = new();
    // Likewise a merge-hint type limit and a held task-icon layer of the map the running guide left in place.
    bool mMatchLimited;
    SchoolScene? mPausedScene;
    SchoolScene? mHeldForGuide;
    Func<(IEnumerable<GuideMerge> guides, IEnumerable<GuideMergeAction> actions)>? mTables;

    /// <summary>The map's tasks, whose progress ends the finger hints: taken once the run's managers are made.</summary>
    SchoolMan mSchool = null!;

    /// <summary>The board view the guide's steps point at: the hall's, taken with the run's managers.</summary>
    BoardViewManager mBoards = null!;

    /// <summary>
    /// The windows the guide window is one of, taken as the guide is made: the hall makes its window manager before
    /// any game, so none only where the game shows no windows.
    /// </summary>
    readonly UIManager? mWindows = UIManager.HasInstance ? UIManager.Instance : null;

    public GuideManager(SolvaneMerge.Game game)
    {
        mGame = game;
        events = new GameGuideEvents(game, mWindows);
        tracker = GameScope.Get<IGuideTracker>();
        game.WhenManagersMade(() =>
        {
            mSchool = game.GetManager<SchoolMan>();
            mBoards = BoardViewManager.Instance;
        });
    }

    /// <summary>The game the guide runs in.</summary>
    public SolvaneMerge.Game game => mGame;

    public GuideMerge? activeGuide => mActiveGuide;
    public IReadOnlyList<GuideMerge> candidates => mNextGuideList;
    public int lastCollectedItemTid => mLastCollectedItemTid;
    public IReadOnlyList<ulong> finishedWords => mGuideRecrodData;

    /// <summary>Where the analytics of the tutorial go (a recorder until an analytics service exists).</summary>
    public IGuideTracker tracker { get; }

    /// <summary>The live events and the card album the event requirements ask about: the game's own.</summary>
    public IGuideEvents events { get; }

    /// <summary>Replaces the design tables the manager reads (for a fixture); reloads at once.</summary>
    public void UseTables(IEnumerable<GuideMerge> guides, IEnumerable<GuideMergeAction> actions)
    {
        var g = guides.ToArray();
        var a = actions.ToArray();
        mTables = () => (g, a);
        _LoadConfigs();
        _PrepareNextGuide();
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    public void Initialize()
    {
        if (mInitialized) return;
        mInitialized = true;
        MessageCenter.Get<MSG.GUIDE_CHECK>().Subscribe(_CheckGuide, mLifetime);
        MessageCenter.Get<MSG.GAME_MERGE_EXP_CHANGE>().Subscribe(_ => _CheckGuide(), mLifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => _CheckGuide(), mLifetime);
        MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().Subscribe(_CheckGuide, mLifetime);
    }

    public void Dispose() => mLifetime.Dispose();

    // ---- archive ---------------------------------------------------------------------------------

    public void SetData(User data)
    {
        _LoadConfigs();
        var tutorial = data.PlayerGeneralData?.Tutorial;
        mGuideRecrodData.Clear();
        if (tutorial != null)
        {
            mGuideRecrodData.AddRange(IdBitmap.ReadTutorial(tutorial));
            if (mGuideRecrodData.Count > 0)
            {
                ulong v1 = tutorial.Ids.Count > 0 ? (uint)tutorial.Ids[0] | ((ulong)(tutorial.Ids.Count > 1 ? (uint)tutorial.Ids[1] : 0u) << 32) : 0;
                GameLog.GuideProgress.FormatWarning("[GUIDE] record v1-{0}, v2-{1}, same ? {2}", v1, mGuideRecrodData[0], v1 == mGuideRecrodData[0]);
            }
        }
        if (GameScope.FindState<TutorialSkipped>() != null && !IsGuideFinished(kNewUserGuideId))
        {
            mGuideRecrodData.Clear();
            mGuideRecrodData.Add(ulong.MaxValue);
            mGuideRecrodData.Add(ulong.MaxValue);
        }
        _PrepareNextGuide();
    }

    public void FillData(User data)
    {
        data.PlayerGeneralData ??= new PlayerGeneralData();
        data.PlayerGeneralData.Tutorial = IdBitmap.WriteTutorial(mGuideRecrodData);
    }

    // ---- loading and candidates ------------------------------------------------------------------

    void _LoadConfigs()
    {
        IEnumerable<GuideMerge> guides;
        IEnumerable<GuideMergeAction> actions;
        if (mTables != null) (guides, actions) = mTables();
        else
        {
            guides = mGame.configMan.GetGuideMergeConfigs();
            actions = mGame.configMan.GetGuideMergeActionConfigs();
        }
        mGuideData = guides.Where(g => g.Id >= 1).OrderByDescending(g => g.Priority).ThenBy(g => g.Id).ToArray();
        mGuideActionDict.Clear();
        foreach (var a in actions) mGuideActionDict[a.Id] = a;
        if (mGame.switches.isUseGuideDebug)
        {
            var text = new System.Text.StringBuilder();
            foreach (var g in mGuideData)
            {
                text.Append("guide ").Append(g.Id).Append(" begin\n");
                foreach (var id in g.Actions)
                    text.Append(id).Append(' ').Append(mGuideActionDict.TryGetValue(id, out var a) ? a.Act : "?").Append(" | ");
                if (g.Actions.Count > 0) text.Append('\n');
                text.Append("guide ").Append(g.Id).Append(" finished\n\n");
            }
            GameLog.Guide.Warning(text.ToString());
        }
    }

    void _PrepareNextGuide()
    {
        mNextGuideList.Clear();
        if (mGuideData == null) return;
        foreach (var g in mGuideData)
            if (!IsGuideFinished(g.Id) && g.PreSteps.All(IsGuideFinished))
                mNextGuideList.Add(g);
    }

    // ---- the guide check -------------------------------------------------------------------------

    public bool TryTriggerGuide()
    {
        _CheckGuide();
        return mActiveGuide != null;
    }

    void _CheckGuide()
    {
        if (!mGame.isRunning || !mGame.isStateReady || mActiveGuide != null) return;
        if (mNextGuideList.Count == 0 || !UIManager.HasInstance) return;
        foreach (var guide in mNextGuideList)
        {
            if (mFailedThisRun.Contains(guide.Id)) continue;
            int start;
            try
            {
                start = _IsGuideMatchRequirement(guide);
            }
            catch (KeyNotFoundException e)
            {
                // A guide naming an action the table lacks is a content fault: report it and leave that guide
                // out for this run instead of failing whatever dispatched the check.
                GameLog.Guide.FormatError("[GUIDE] guide {0} cannot start: {1}", guide.Id, e.Message);
                mFailedThisRun.Add(guide.Id);
                continue;
            }
            if (start < 0) continue;
            mActiveGuide = guide;
            _ForgetGuideHolds();
            MessageCenter.Get<MSG.GAME_GUIDE_STARTS>().Dispatch(guide, start);
            return;
        }
    }

    /// <summary>The index of the action the guide can start at now, or -1.</summary>
    int _IsGuideMatchRequirement(GuideMerge guide)
    {
        for (int i = 0; i < guide.Actions.Count; i++)
        {
            var act = GetGuideAction(guide.Actions[i]);
            if (IsMatchRequirement(act.Requires)) return i;
            if (!act.AllowSkip) return -1;
        }
        return -1;
    }

    public GuideMergeAction GetGuideAction(int id) =>
        mGuideActionDict.TryGetValue(id, out var a) ? a : throw new KeyNotFoundException($"guide action {id} is not in the action table");

    // ---- finishing and dropping ------------------------------------------------------------------

    public bool IsGuideFinished(int gid) => gid >= 0 && IdBitmap.Contains(mGuideRecrodData, IdBitmapBase.Tutorial, gid);
    public bool IsNewUser() => !IsGuideFinished(kNewUserGuideId);
    public bool IsBubbleUnlockGuideFinished() => IsGuideFinished(kBubbleUnlockGuideId);
    /// <summary>Whether the loaded tutorial has the step <paramref name="gid"/>.</summary>
    public bool HasGuide(int gid) => mGuideData is { } guides && Array.Exists(guides, g => g.Id == gid);
    public bool IsShowFinger() => !mSchool.IsTaskCompleted(kFingerHintEndTaskId);
    public void SetCollectItem(int itemId) => mLastCollectedItemTid = itemId;

    public void _SetGuideFinish(int id)
    {
        if (!IsGuideFinished(id))
        {
            tracker.TrackTutorial(id);
            if (id == kInstallCompleteGuideId) tracker.TrackInstallEvent(GuideInstallEvent.TutorialComplete);
        }
        if (id > kMaxExpectedGuideId) GameLog.Guide.FormatError("[GUIDE] guide id too big -> {0}", id);
        IdBitmap.Add(mGuideRecrodData, IdBitmapBase.Tutorial, id, GuideArchiveLog.Instance);
        MessageCenter.Get<MSG.GUIDE_FINISH>().Dispatch(id);
        GameLog.GuideProgress.FormatWarning("[GUIDE] finished guide {0}", id);
    }

    public void FinishGuideAndMoveNext(int id)
    {
        mActiveGuide = null;
        _ForgetGuideHolds();
        mLastCollectedItemTid = 0;
        _SetGuideFinish(id);
        _PrepareNextGuide();
    }

    public void UnfinishGuideAndRefresh(int gid)
    {
        mActiveGuide = null;
        mLastCollectedItemTid = 0;
        IdBitmap.Remove(mGuideRecrodData, IdBitmapBase.Tutorial, gid, GuideArchiveLog.Instance);
        GameLog.GuideProgress.FormatWarning("[GUIDE] unfinish guide {0}", gid);
        _PrepareNextGuide();
    }

    public void DropGuide()
    {
        mActiveGuide = null;
        _RestoreDisabledComponents();
        MessageCenter.Get<MSG.GAME_GUIDE_DROPPED>().Dispatch();
        _PrepareNextGuide();
    }

    /// <summary>
    /// The guide window closed after playing <paramref name="guide"/>: drops it unless another guide has been
    /// started meanwhile (a finish asks for the next guide while its window is still closing).
    /// </summary>
    internal void OnGuideWindowClosed(GuideMerge? guide)
    {
        if (mActiveGuide != null && !ReferenceEquals(mActiveGuide, guide)) return;
        DropGuide();
    }

    /// <summary>A step of the guide failed: the guide is dropped and not offered again this run.</summary>
    internal void FailGuide(GuideMerge guide)
    {
        mFailedThisRun.Add(guide.Id);
        if (ReferenceEquals(mActiveGuide, guide) || mActiveGuide == null) DropGuide();
    }

    public void SetAllGuideFinished()
    {
        mGuideRecrodData.Clear();
        mGuideRecrodData.Add(ulong.MaxValue);
        mGuideRecrodData.Add(ulong.MaxValue);
        mActiveGuide = null;
        _ForgetGuideHolds();
        MessageCenter.Get<MSG.GAME_GUIDE_DROPPED>().Dispatch();
        mLastCollectedItemTid = 0;
        _PrepareNextGuide();
    }

    public void PlayGuideById(int gid)
    {
        if (mActiveGuide != null)
        {
            GameLog.Guide.FormatError("[GUIDE] another guide {0} is playing, cant start {1}", mActiveGuide.Id, gid);
            return;
        }
        var guide = mGuideData?.FirstOrDefault(g => g.Id == gid);
        if (guide == null || !UIManager.HasInstance) return;
        // Marked active too, so that a normal check cannot open a second guide over this one.
        mActiveGuide = guide;
        MessageCenter.Get<MSG.GAME_GUIDE_STARTS>().Dispatch(guide, 0);
    }

    public bool IsGuideValid(int gid)
    {
        var guide = mGuideData?.FirstOrDefault(g => g.Id == gid);
        return guide != null && !(guide.PreSteps.Count == 1 && guide.PreSteps[0] == -1);
    }

    // ---- switched-off components -----------------------------------------------------------------

    internal void SetMatchLimit(int tid)
    {
        BoardViewManager.Instance.checker.SetMatchTid(tid);
        mMatchLimited = tid > 0 && mActiveGuide != null;
    }

    internal void HoldMapIcons(SchoolScene scene, bool hold, Action? done)
    {
        if (hold) scene.helper.PauseSceneAnim();
        else scene.helper.ResumeSceneAnim(done);
        mPausedScene = hold && mActiveGuide != null ? scene : null;
    }

    /// <summary>
    /// A map sequence gave way to the guide that just started and left the task icons held: the guide's end lets
    /// them go, unless one of its steps did so first.
    /// </summary>
    internal void HoldMapIconsUntilGuideEnds(SchoolScene scene)
    {
        if (mActiveGuide != null) mHeldForGuide = scene;
    }

    void _ForgetGuideHolds()
    {
        mDisabledByGuide.Clear();
        mMatchLimited = false;
        mPausedScene = null;
    }

    internal void SetComponentDisabled(MergeWorld world, ItemComponentType type, bool disable)
    {
        world.DisableComponent(type, disable);
        mDisabledByGuide.RemoveAll(d => d.world == world && d.type == type);
        if (disable && mActiveGuide != null) mDisabledByGuide.Add((world, type));
    }

    void _RestoreDisabledComponents()
    {
        foreach (var (world, type) in mDisabledByGuide)
        {
            GameLog.Guide.FormatInfo("[GUIDE] guide dropped: {0} switched on again", type);
            world.DisableComponent(type, false);
        }
        if (mMatchLimited) BoardViewManager.Instance.checker.SetMatchTid(0);
        if (mPausedScene is { } scene && Solvane.Engine.Scene.Component.IsAlive(scene)) scene.helper.ResumeSceneAnim(null);
        if (mHeldForGuide is { } held && Solvane.Engine.Scene.Component.IsAlive(held)) held.helper.ResumeSceneAnim(null);
        mHeldForGuide = null;
        _ForgetGuideHolds();
    }

    // ---- progress steps --------------------------------------------------------------------------

    public void ActionSaveProgress()
    {
        if (mActiveGuide != null) _SetGuideFinish(mActiveGuide.Id);
    }

    public void FinishGuideById(int id) => _SetGuideFinish(id);

    sealed class GuideArchiveLog : IArchiveLog
    {
        public static readonly GuideArchiveLog Instance = new();
        public void Info(string message) => GameLog.Guide.Info(message);
        public void Warning(string message) => GameLog.Guide.Warning(message);
        public void Error(string message) => GameLog.Guide.Error(message);
    }
}
