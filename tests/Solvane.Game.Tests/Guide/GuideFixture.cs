using Config;
using EL;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The shipped game started on the main board with fixture guide tables in place of the shipped ones, its
/// guide log captured and the guide messages counted.
/// </summary>
public sealed class GuideGame : IDisposable
{
    public readonly TestGame t;
    public readonly LogCapture log;
    public readonly List<int> finishedMessages = new();
    public int opens, closes, quits;
    readonly Solvane.Engine.Services.Lifetime mListen = new();

    public GuideGame(IEnumerable<GuideMerge> guides, IEnumerable<GuideMergeAction> actions, bool check = true)
    {
        t = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameMainMergeState(),
        }, beforeHall: s => s.Add<IGuideTracker>(new GuideTrackRecorder())).RunUntilStarted();
        log = new LogCapture(t.services);
        // A board change reaches the tasks' states at the school's next update, and the board turns ready on the
        // frame its last asset load is in (a worker thread's), so the wait is for both.
        t.StepUntil(() => Board.Ready() && t.game!.GetManager<SchoolMan>()!.strategy.isInStep, 300, what: "a ready main board with its tasks in step");
        Assert.Null(window);
        MessageCenter.Get<MSG.GUIDE_FINISH>().Subscribe(finishedMessages.Add, mListen);
        MessageCenter.Get<MSG.GUIDE_OPEN>().Subscribe(() => opens++, mListen);
        MessageCenter.Get<MSG.GUIDE_CLOSE>().Subscribe(() => closes++, mListen);
        MessageCenter.Get<MSG.GUIDE_QUIT>().Subscribe(() => quits++, mListen);
        manager.UseTables(guides, actions);
        if (check) Check();
    }

    public SolvaneMerge.Game game => t.game!;
    public GuideManager manager => game.GetManager<GuideManager>()!;
    public List<string> sent => ((GuideTrackRecorder)manager.tracker).sent;
    public static UIGuide? window => UIManager.Instance.TryGetUI(UIConfig.UIGuide) is UIGuide { isOpen: true } w ? w : null;
    public UIGuideContext context => ((UIGuide)UIManager.Instance.TryGetUI(UIConfig.UIGuide)!).guideContext;

    public void Check() => MessageCenter.Get<MSG.GUIDE_CHECK>().Dispatch();
    public void Step(int frames = 1) => t.host.Step(frames);
    public bool Logged(string text) => log.lines.Any(l => l.line.Contains(text, StringComparison.Ordinal));
    /// <summary>Whether a line with <paramref name="text"/> was logged as a warning (the guide's own progress lines are).</summary>
    public bool LoggedWarning(string text) => log.Count(LogLevel.Warning, text) > 0;
    public int LoggedCount(string text) => log.lines.Count(l => l.line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        mListen.Dispose();
        log.Dispose();
        t.Dispose();
    }

    public static GuideMerge Guide(int id, int priority, int[] actions, params int[] preSteps)
    {
        var g = new GuideMerge { Id = id, Priority = priority };
        g.Actions.AddRange(actions);
        g.PreSteps.AddRange(preSteps);
        return g;
    }

    public static GuideMergeAction Act(int id, string act, string[]? param = null, string[]? requires = null, string[]? triggers = null, bool allowSkip = false)
    {
        var a = new GuideMergeAction { Id = id, Act = act, AllowSkip = allowSkip };
        if (param != null) a.Param.AddRange(param);
        if (requires != null) a.Requires.AddRange(requires);
        if (triggers != null) a.Triggers.AddRange(triggers);
        return a;
    }

    static class Board
    {
        public static bool Ready() => UIManager.HasInstance && UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && BoardViewManager.Instance.IsReady;
    }
}
