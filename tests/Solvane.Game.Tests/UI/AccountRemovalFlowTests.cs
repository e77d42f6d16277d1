/*
 * Checks how AccountDelectionUtility handles each account removal status, using a fake service and
 * a quit hook that counts its calls. Each test builds its own Fixture, sets the status, starts a
 * check or hands in an answer, and then compares how often the flow went on, showed the status
 * view or quit. The utility is static, so the Fixture has to exist first: it puts the service and
 * the hook in the host's scope.
 */
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class AccountRemovalFlowTests
{
    /// <summary>
    /// Starts as not reported, so a check at start waits until the test sets a status. Calls are
    /// counted and have no other effect.
    /// </summary>
    private sealed class FakeRemoval : IAccountRemovalService
    {
        public int AccountRemoveStatus { get; set; } = IAccountRemovalService.kNotReported;
        public int views, requests;
        public void ShowRevokeAccountView() => views++;
        public void RequestRemoveAccount() => requests++;
    }

    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly FakeRemoval sdk = new();
        public int quits;

        public Fixture()
        {
            host.Scope.Use<IAccountRemovalService>(sdk);
            // Quitting raises a counter, which keeps the test process alive and shows a double
            // quit as 2.
            host.Scope.Use(new AccountRemovalHooks { logoutAndQuit = () => quits++ });
        }

        public string? Toast() =>
            (host.Manager.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The callback has run by the time the check returns, with no frame stepped and no view shown.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Nothing_pending_goes_on_at_once(int status)
    {
        using var f = new Fixture();
        f.sdk.AccountRemoveStatus = status;
        int goOn = 0;
        AccountDelectionUtility.CheckAccountRemoveStatus(() => goOn++);
        Assert.Equal((1, 0), (goOn, f.sdk.views));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_pending_removal_waits_for_the_withdrawal_and_goes_on_once(int status)
    {
        using var f = new Fixture();
        int goOn = 0;
        // Started as a routine because this check waits over frames; goOn rises when the wrapped
        // check has finished.
        var start = f.host.Engine.Routines.Start(Wrap(() => goOn++), null);
        f.host.Step(3); // three frames in which a status not yet reported shows nothing
        Assert.Equal(0, f.sdk.views); // status not reported yet
        f.sdk.AccountRemoveStatus = status;
        f.host.StepUntil(() => f.sdk.views == 1, what: "the removal status shown");
        Assert.Equal((1, 0), (f.sdk.views, goOn));
        AccountDelectionUtility.ResolveCancelRemove(true);
        // A repeated answer must not run the continuation again, so goOn stays at 1.
        AccountDelectionUtility.ResolveCancelRemove(true);
        f.host.Step(2); // two frames in which a second answer runs nothing more
        Assert.Equal((1, 0), (goOn, f.quits));
    }

    private static IEnumerable<string> Texts(UIBase box)
    {
        var list = new List<Text>();
        box.Node.GetComponentsInChildren(list);
        return list.Select(t => t.Value);
    }

    /// <summary>
    /// Runs the action after the inner check completes, which turns the end of the wait into
    /// something a test can count.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(Action after)
    {
        yield return AccountDelectionUtility.CoCheckAtStart();
        after();
    }

    /// <summary>
    /// Answering false keeps the removal: the flow must not go on, and the quit hook runs once
    /// without a frame being stepped.
    /// </summary>
    [Fact]
    public void Keeping_the_removal_logs_out_and_quits()
    {
        using var f = new Fixture();
        f.sdk.AccountRemoveStatus = 0;
        int goOn = 0;
        AccountDelectionUtility.CheckAccountRemoveStatus(() => goOn++);
        AccountDelectionUtility.ResolveCancelRemove(false);
        Assert.Equal((0, 1), (goOn, f.quits));
    }

    /// <summary>
    /// Status 1 shows a box with no cancel button. Nothing quits while it is open, and confirming
    /// quits without going on.
    /// </summary>
    [Fact]
    public void A_removed_account_shows_the_box_until_confirmed_then_quits()
    {
        using var f = new Fixture();
        f.sdk.AccountRemoveStatus = 1;
        int goOn = 0;
        AccountDelectionUtility.CheckAccountRemoveStatus(() => goOn++);
        f.host.Settle();
        // An "on top" box opens outside the manager, straight on its layer.
        var box = f.host.Manager.LayerRoot(UIConfig.UIMessageBox.layer).GetComponentInChildren<UIMessageBox>()!;
        Assert.False(box.hasCancel);
        Assert.Contains(I18N.Text("#DeleteAlready"), Texts(box));
        Assert.Equal(0, f.quits);
        box.Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm").Click();
        f.host.Settle();
        Assert.Equal((0, 1), (goOn, f.quits));
    }

    [Fact]
    public void A_successful_removal_closes_the_settings_then_toasts_and_quits()
    {
        using var f = new Fixture();
        var settings = UIConfig.Get("UISetting");
        // The settings window is loaded as a TestWindow, as the test needs just its open state.
        f.host.Loader.Add<TestWindow>(settings);
        f.host.Manager.OpenWindow(settings);
        f.host.Settle();
        AccountDelectionUtility.ResolveRemoveUser(true);
        f.host.Settle();
        Assert.False(f.host.Manager.IsOpen(settings));
        Assert.Equal(I18N.Text("#DeleteSuccess"), f.Toast());
        Assert.Equal(1, f.quits);

        // A failed removal changes the toast and nothing else: the quit count stays at the 1 left
        // by the success above.
        AccountDelectionUtility.ResolveRemoveUser(false);
        f.host.Step();
        Assert.Equal(I18N.Text("#DeleteFailed"), f.Toast());
        Assert.Equal(1, f.quits);
    }
}
