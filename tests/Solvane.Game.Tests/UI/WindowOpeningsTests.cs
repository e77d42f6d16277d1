using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The managers say what happened; the window side of the running game answers with the window.</summary>
public class WindowOpeningsTests
{
    static bool IsOpen(string window) => UIManager.Instance.IsOpen(UIConfig.Get(window));

    public static TheoryData<string, Action> Reports => new()
    {
        { "UIRate", () => MessageCenter.Get<MSG.GAME_RATE_PROMPT_DUE>().Dispatch() },
        { "UIUserBack", () => MessageCenter.Get<MSG.GAME_USER_BACK_DUE>().Dispatch() },
        { "UIPopupEvent", () => MessageCenter.Get<MSG.GAME_POPUP_EVENT_DUE>().Dispatch() },
        { "UIRate", () => MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_WANTED>().Dispatch(new ActivityWindowRequest("UIRate", 0, [])) },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_opens_its_window_while_the_game_runs_and_none_after_its_hall_closed(string window, Action report)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped).StepUntilMapMenu();
        // The welcome-back window reads the time away, which goes to the platform's error log.
        if (window == "UIUserBack") g.ExpectLoggedError("[userback] offline 0");
        Assert.False(IsOpen(window));
        report();
        // The pop-up pack with no pack to sell (none runs here) closes itself as soon as it is open: it was made.
        g.StepUntil(() => IsOpen(window) || (window == "UIPopupEvent" && UIManager.Instance.TryGetUI(UIConfig.Get(window)) != null), what: window + " open");

        UIManager.Instance.CloseWindow(UIConfig.Get(window));
        g.StepUntil(() => !IsOpen(window), what: window + " closed");
        g.hall.Dispose();
        report();
        // a sixth of a second in which the late report may not open it
        g.host.Step(10);
        Assert.False(IsOpen(window));
    }

    [Fact]
    public void The_rate_manager_raises_its_prompt_instead_of_opening_the_window()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped).StepUntilMapMenu();
        int raised = 0;
        using var _ = MessageCenter.Get<MSG.GAME_RATE_PROMPT_DUE>().Subscribe(() => raised++);
        var rate = g.game!.GetManager<RateMan>()!;
        rate._TryShow();
        g.StepUntil(() => raised == 1, what: "the rating prompt");
        g.StepUntil(() => IsOpen("UIRate"), what: "the rating window");
    }

    [Fact]
    public void A_failed_purchase_is_shown_as_a_toast_and_a_window_no_build_has_opens_nothing()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped).StepUntilMapMenu();
        MessageCenter.Get<MSG.GAME_PURCHASE_FAILED>().Dispatch(312, "not found");
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIToast), what: "the toast");

        UIManager.Instance.CloseWindow(UIConfig.UIToast);
        g.StepUntil(() => UIManager.Instance.IsIdleInMainMenu(false), what: "the menu idle");
        MessageCenter.Get<MSG.GAME_ACTIVITY_WINDOW_WANTED>().Dispatch(new ActivityWindowRequest("UINoSuchWindow", 0, []));
        g.host.Step(5); // five frames in which a window no build has must open nothing
        Assert.True(UIManager.Instance.IsIdleInMainMenu(false));
    }
}
