/*
 * Checks that the first sync runs its steps in a fixed order and that a later resync repeats none
 * of them. A fake network manager, a recording set of steps, a purchase hook and a message
 * listener write to one shared list, so the order can be compared across all four sources. The
 * test reports a sync, then a loss and a second sync, and compares the list after each stage.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>The work of the first sync with the game server: every step once per start-up, in its fixed order.</summary>
public class FirstSyncTests
{
    /// <summary>
    /// Sync state is a plain property that the test sets by hand. InitRTM is the one call that
    /// leaves a trace.
    /// </summary>
    sealed class Net(List<string> calls) : IGameNetwork
    {
        public long networkBias => 0;
        public bool isInSync { get; set; }
        public bool isWeakNetwork => false;
        public int state => 0;
        public void UpdateHttp(float dt) { }
        public void Update(float dt) { }
        public void CancelOngoingSyncTime() { }
        public void SetServerUnsync() => isInSync = false;
        public void InitRTM() => calls.Add("InitRTM");
        public System.Collections.IEnumerator ATLogin() { yield break; }
        public void Dispose() { }
    }

    /// <summary>
    /// The logged names differ from some method names, and the friend refresh logs its arguments,
    /// so the range 0 and 100 is checked too.
    /// </summary>
    sealed class Recording(List<string> calls) : FirstSyncSteps
    {
        public override void UpdateGameUserInfoLogin() => calls.Add("UpdateGameUserInfo(LOGIN)");
        public override void SetUserUniqueID() => calls.Add("SetUserUniqueID");
        public override void RequestMail() => calls.Add("RequestMail");
        public override void ProcessUnfinishGiftCodes() => calls.Add("ProcessUnfinishGiftCodes");
        public override void RefreshSwitches() => calls.Add("GameSwitchManager.Refresh");
        public override void TryRefreshFriendInfos(int start, int count) => calls.Add($"TryRefreshFriendInfos({start}, {count})");
        public override void FetchNewGreetings() => calls.Add("FetchNewGreetings");
        public override void ActivitySyncCheck() => calls.Add("ActivityMan.SyncCheck");
        public override void StartGameServer() => calls.Add("StartGameServer");
        public override void TryRefreshInvitees() => calls.Add("TryRefreshInvitees");
        public override void TryRefreshAllOrder() => calls.Add("TryRefreshAllOrder");
    }

    [Fact]
    public void The_first_sync_runs_its_list_once_in_order_and_a_later_resync_runs_none_of_it()
    {
        var calls = new List<string>();
        var net = new Net(calls);
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null));
        GameHallManager.RegisterManagers(game);
        // Must come after RegisterManagers, so that it is not overwritten, and before
        // PrepareManagers, so that the fake is the one built.
        game.managerFactories["NetworkMan"] = () => net;
        game.PrepareManagers();
        game.firstSync = new Recording(calls);
        game.onInitIAP = () => calls.Add("InitIAP");
        void OnFirst() => calls.Add("GAME_LOGIN_FIRST_SYNC");
        EL.MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().AddListener(OnFirst);
        try
        {
            net.isInSync = true;
            game.OnNetworkStateChanged();
            // A copy, because the list itself goes on collecting during the resync.
            var first = calls.ToList();
            net.SetServerUnsync();
            game.OnNetworkStateChanged();
            net.isInSync = true;
            game.OnNetworkStateChanged();
            Assert.Equal(first, calls);
            // The light loading has no root component to run on here, so its own purchase check does not show.
            Assert.Equal([
                "InitRTM", "UpdateGameUserInfo(LOGIN)", "SetUserUniqueID", "InitIAP", "RequestMail", "ProcessUnfinishGiftCodes",
                "GameSwitchManager.Refresh", "TryRefreshFriendInfos(0, 100)", "FetchNewGreetings", "ActivityMan.SyncCheck",
                "StartGameServer", "TryRefreshInvitees", "TryRefreshAllOrder", "GAME_LOGIN_FIRST_SYNC"], first);
        }
        finally
        {
            // Removed even when an assertion fails, so the listener does not outlive the test.
            EL.MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().RemoveListener(OnFirst);
        }
    }
}
