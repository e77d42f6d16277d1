/*
 * Tests whether the game is in the state a guide or one of its steps asks for. IsMatchRequirement
 * parses each requirement text and passes it to _CheckRequire, which picks a test by type and
 * reads the managers, the board view or, through _IsRequireUIState, the open windows. HandInTaskOf
 * parses the same kind of texts but only looks at what they ask for, without testing it. Nothing
 * here changes game state, so the checks can be repeated freely.
 */
using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>The UI states a guide requirement or a "wait_uistate" step can name.</summary>
public enum GuideUIState
{
    /// <summary>
    /// Requirement values are cast to this enum by number, so renumbering an entry changes what
    /// existing requirement texts mean.
    /// </summary>
    MainMenu = 0, Board = 1, Level = 2, Plot = 3, SeasonEventIntro = 4, SeasonEventBoard = 5, EnergyEvent = 6,
    MergeChain = 7, TaskList = 8, Day3Task = 9, MergeEvt = 10, Bingo = 11, Zodiac = 12, ZodiacNotice = 13,
    SeasonEventIntroBP = 14, SeasonEventBPDetail = 15, SeasonEventIntroGE = 16, SeasonEventBoardPVP = 17,
    SeasonEventIntroPVP = 18, SeasonEventSPEInfo = 19, CardPack = 20, CardAlbum = 21, CardSet = 22,
}

public sealed partial class GuideManager
{
    /// <summary>Whether every requirement text holds (an empty list holds).</summary>
    public bool IsMatchRequirement(IEnumerable<string> requires)
    {
        foreach (var text in requires)
        {
            var req = StringConverterExt.ConvertToGuideMergeRequire(text);
            // A text that cannot be parsed counts as not met, so one bad entry holds back the
            // whole list.
            if (req == null || !_CheckRequire(req)) return false;
        }
        return true;
    }

    /// <summary>The board views whose state a requirement reads, taken as the guide is made.</summary>
    readonly BoardViewManager view = BoardViewManager.Instance;

    /// <summary>
    /// The map task the running guide teaches handing in (one of its steps asks for the map with that task ready to
    /// hand in), or 0 when no guide runs or the running one teaches something else.
    /// </summary>
    public int handInTaskLed => mActiveGuide is { } guide ? HandInTaskOf(guide) : 0;

    /// <summary>
    /// Both conditions must stand in the same action, in either order. An action requiring Uistate
    /// 0 and TaskCommittable 12 gives 12; with the two split over separate actions the result is 0.
    /// The first action that has both wins, and within an action the last task named counts.
    /// </summary>
    int HandInTaskOf(GuideMerge guide)
    {
        foreach (int id in guide.Actions)
        {
            if (!mGuideActionDict.TryGetValue(id, out var act)) continue;
            bool onMap = false;
            int task = 0;
            foreach (var text in act.Requires)
            {
                // Unreadable texts are skipped here, whereas IsMatchRequirement lets them fail the
                // list.
                if (StringConverterExt.ConvertToGuideMergeRequire(text) is not { } req) continue;
                if (req.Type == GuideMergeRequireType.Uistate && req.Value == (int)GuideUIState.MainMenu) onMap = true;
                else if (req.Type is GuideMergeRequireType.TaskCommittable or GuideMergeRequireType.OrderCommittable) task = req.Value;
            }
            if (onMap && task != 0) return task;
        }
        return 0;
    }

    bool _CheckRequire(GuideMergeRequire req)
    {
        int value = req.Value, extra = req.Extra;
        var school = mGame.GetManager<SchoolMan>();
        var level = mGame.GetManager<MergeLevelMan>();
        switch (req.Type)
        {
            case GuideMergeRequireType.Uistate:
                // Extra names an alternative state, and 0 means there is none. MainMenu is itself
                // 0, so it can only be given as the main value, not as the alternative.
                return _IsRequireUIState(value) || (extra != 0 && _IsRequireUIState(extra));
            case GuideMergeRequireType.BoardItem:
                // Readiness is tested first in each board view case, so an unready board simply
                // fails the requirement and the view is not asked further.
                return view.IsReady && view.HasActiveItem(value, extra);
            case GuideMergeRequireType.OrderCommittable:
            case GuideMergeRequireType.TaskCommittable:
                // Finished means ready to hand in; a task already handed in is what
                // IsTaskCompleted reports in the cases below.
                return school.GetTaskState(value) == MergeOrder.State.Finished;
            case GuideMergeRequireType.OrderComplete:
            case GuideMergeRequireType.TaskComplete:
                return school.IsTaskCompleted(value);
            case GuideMergeRequireType.OrderUncomplete:
                return !school.IsTaskCompleted(value);
            case GuideMergeRequireType.CanLevelUp:
                // The value is the level about to be reached: at display level 4 only the value 5
                // matches, and only once levelling up is possible.
                return level.canLevelup && value == level.displayLevel + 1;
            case GuideMergeRequireType.BoardReward:
                return view.IsReady && view.world!.nextReward == value;
            case GuideMergeRequireType.SelectItem:
                return view.IsReady && view.GetCurrentBoardInfoItemTid() == value;
            case GuideMergeRequireType.CollectItem:
                return mLastCollectedItemTid == value;
            case GuideMergeRequireType.Level:
                return level.level >= value;
            case GuideMergeRequireType.IslandCount:
                return false;
            case GuideMergeRequireType.BoardBubbleItem:
                return view.IsReady && view.HasBubbleItem(value, extra);
            case GuideMergeRequireType.Cditem:
                return view.IsReady && view.HasClickSourceReviving(value);
            case GuideMergeRequireType.CanOutput:
                return view.IsReady && view.HasClickSourceCanOutput(value);
            case GuideMergeRequireType.GiftBoxItem:
                // Unlike BoardReward, this also demands at least one waiting reward.
                return view.IsReady && view.world!.rewardCount >= 1 && view.world.nextReward == value;
            case GuideMergeRequireType.BoardRestPlace:
            {
                var board = mGame.GetManager<MainMergeMan>().world?.activeBoard;
                if (board == null) return false;
                // Zero asks for a completely full board, since "at least 0 free cells" would hold
                // for any board. Other values are minimums: 3 holds with three or more free cells.
                return value == 0 ? board.emptyGridCount == 0 : board.emptyGridCount >= value;
            }
            case GuideMergeRequireType.EventActive:
                return events.IsEventActiveByActId(value);
            case GuideMergeRequireType.EventId:
                return events.IsEventActiveById(value);
            case GuideMergeRequireType.CardAlbum:
                // The value is ignored; any current card activity will do.
                return events.curCardActId > 0;
            default:
                return false;
        }
    }

    public bool IsMatchUIState(int state) => _IsRequireUIState(state);

    public bool _IsRequireUIState(int value)
    {
        if (!UIManager.HasInstance) return false;
        var ui = UIManager.Instance;
        // Window names go through UIConfig.TryGet, so a name that is not configured counts as not
        // open.
        bool Open(string name) => UIConfig.TryGet(name, out var res) && ui.IsOpen(res);
        // Stricter than being open: the window must not be paused and nothing may lie on the two
        // layers checked, so a guide does not start on a board covered by a popup there.
        bool Ready(UIResource res) =>
            ui.IsOpen(res) && !ui.IsPause(res) && ui.IsLayerEmpty(UILayer.AboveStatus) && ui.IsLayerEmpty(UILayer.SubStatus);
        bool ReadyNamed(string name) => UIConfig.TryGet(name, out var res) && Ready(res);
        // A number outside the enum falls to the last arm and fails. Plot also holds on the idle
        // main menu, with no plot window open. CardAlbum and CardSet share one window, so the page
        // it shows tells them apart.
        return (GuideUIState)value switch
        {
            GuideUIState.MainMenu => ui.IsIdleInMainMenu(true),
            GuideUIState.Board => Ready(UIConfig.UIMainMerge),
            GuideUIState.Level => ui.IsOpen(UIConfig.UILevelUp),
            GuideUIState.Plot => ui.IsOpen(UIConfig.UIPlot) || ui.IsIdleInMainMenu(true),
            GuideUIState.SeasonEventIntro => Open("UINoticeStart"),
            GuideUIState.SeasonEventBoard => ReadyNamed("UISeasonEventMerge"),
            GuideUIState.EnergyEvent => Open("UIEnergyEvent"),
            GuideUIState.MergeChain => Open("UIMergeChain"),
            GuideUIState.TaskList => Open("UITaskList"),
            GuideUIState.Day3Task => Open("UIDay3Task"),
            GuideUIState.MergeEvt => Open("UIMergeEvent"),
            GuideUIState.Bingo => Open("UIBingoEvent"),
            GuideUIState.Zodiac => Open("UIZodiacEventSelector"),
            GuideUIState.ZodiacNotice => Open("UIZodiacEventNotice"),
            GuideUIState.SeasonEventIntroBP => Open("UINoticeStartBP"),
            GuideUIState.SeasonEventBPDetail => Open("UIInfoBP"),
            GuideUIState.SeasonEventIntroGE => Open("UINoticeStartGE"),
            GuideUIState.SeasonEventBoardPVP => ReadyNamed("UIPvpEventMerge"),
            GuideUIState.SeasonEventIntroPVP => Open("UINoticeStartPVP"),
            GuideUIState.SeasonEventSPEInfo => Open("UIInfoSPE"),
            GuideUIState.CardPack => Open("UICardPackOpen"),
            GuideUIState.CardAlbum => Open("UICardAlbum") && events.IsCardAlbumOverview(),
            GuideUIState.CardSet => Open("UICardAlbum") && events.IsCardAlbumGroupInfo(),
            _ => false,
        };
    }
}
