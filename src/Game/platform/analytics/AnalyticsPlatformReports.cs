using Config;

namespace SolvaneMerge;

/// <summary>
/// The start-up's reports to the platform: "game_start" with the day's start count once the saved game is
/// in and the settings are read, then the player's properties once the common resources are ready.
/// </summary>
public sealed class AnalyticsPlatformReports : IPlatformPort
{
    public void RecordGameStart()
    {
        // The account's per-day storage: the game registers its account before it starts.
        var daily = EL.GameScope.Get<IAccountPort>().playDaily;
        DataTracker.TrackGameStart(daily.Get, daily.Set);
    }

    public void RecordUserData() =>
        DataTracker.TraceUser().current_level().area().task_num().coin(CoinType.Gem).coin(CoinType.MergeCoin)
            .social_accounts().sdk_channel_id().Apply();

    public void OnPause() { }
    public void OnResume() { }
}

/// <summary>The analytics of the merge world's boards and of the player's archive arriving.</summary>
public static class ProgressAnalytics
{
    /// <summary>The next board was set up: "board", then the "max_board" property.</summary>
    public static void BoardInitialized()
    {
        DataTracker.TrackBoard();
        DataTracker.TraceUser().max_board().Apply();
    }

    /// <summary>A new player's archive came from the server: whether they played the find game before; a player new to both is a new registration.</summary>
    public static void NewUserArchive()
    {
        bool findGamePlayer = EL.GameScope.Get<IFindGameRecord>().isFindGameUser;
        DataTracker.TraceUser().user_old(findGamePlayer).Apply();
        if (!findGamePlayer) AdjustTracker.TrackEvent(AdjustEventType.NewRegister);
    }

    /// <summary>An archive was migrated from <paramref name="upgrade"/>'s version to the current one.</summary>
    public static void ArchiveUpgraded(ArchiveUpgradeResult upgrade, GameNet.User upgraded) =>
        DataTracker.TrackVersionUpdate(upgrade.FromVersion, ArchiveUpgrade.CurrentVersion, upgrade.Previous, upgraded);

    /// <summary>
    /// The server's archive arrived while the game had none installed and the device still holds one: both go out
    /// as they are, without versions (<paramref name="local"/> is none when the device copy cannot be read).
    /// </summary>
    public static void LocalArchiveReplaced(GameNet.User? local, GameNet.User server) =>
        DataTracker.TrackVersionUpdate(0, 0, local, server);
}

/// <summary>The settings' account binding: "setting_connect" with the platform and its social id, then the bound accounts as properties.</summary>
public static class SettingsAnalytics
{
    public static void Bound(Platform.AccountLoginType type)
    {
        var sdk = EL.GameScope.Get<Platform.PlatformSDK>();
        DataTracker.TrackConnect(type.ToString(), sdk.GetBindSocialInfo(type)?.SnsId ?? "");
        DataTracker.TraceUser().social_accounts().Apply();
    }

    /// <summary>The binding's reward was claimed: "setting_connect_claim" with its id and count, after the binding's "setting_connect".</summary>
    public static void BindRewardClaimed(RewardCommitData reward) => DataTracker.TrackConnectClaim(reward.rewardId, reward.rewardCount);
}
