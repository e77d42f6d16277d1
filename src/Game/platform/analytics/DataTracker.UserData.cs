using System.Globalization;
using System.Text.Json.Nodes;
using Config;
using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

public static partial class DataTracker
{
    /// <summary>
    /// The player's analytics properties: setters collect properties to set and to add to, and
    /// <see cref="Apply"/> sends each kind as one JSON object. One builder per game, emptied by
    /// <see cref="DataTracker.TraceUser"/>; user properties are not held back by the tracking gate.
    /// </summary>
    public sealed class UserData
    {
        /// <summary>The bound social accounts reported, in this order, with their property keys.</summary>
        public static readonly IReadOnlyList<KeyValuePair<Platform.AccountLoginType, string>> kTrackingAccounts =
        [
            new(Platform.AccountLoginType.Facebook, "fb"),
            new(Platform.AccountLoginType.Apple, "ios"),
            new(Platform.AccountLoginType.Mobile, "phone"),
            new(Platform.AccountLoginType.Google, "gp"),
            new(Platform.AccountLoginType.Wechat, "wechat"),
        ];

        readonly JsonObject mData = new();
        readonly JsonObject mAddData = new();
        readonly List<string> mRoleKeys = [];

        static DataTrackerState st => state;
        static IAnalyticsSource? src => st.source;
        static PlatformSDK? sdk => st.sdk();

        public void Clear()
        {
            mData.Clear();
            mAddData.Clear();
        }

        UserData Set(string key, JsonNode? value) { mData[key] = value; return this; }

        public UserData current_level() => Set("current_level", src?.mergeLevel ?? 0);
        public UserData sdk_channel_id() => sdk is { } p ? Set("sdk_channel_id", p.GetSDKChannelId()) : this;
        public UserData max_board() => Set("max_board", src?.currentIslandBoardId ?? 0);

        public UserData social_accounts()
        {
            if (sdk is not { } p) return this;
            foreach (var (type, key) in kTrackingAccounts)
                if (p.GetBindSocialInfo(type) is { } info)
                    Set(key, info.SnsId ?? "");
            return Set("bind_social", p.GetBindSocialPlatform());
        }

        public UserData coin(CoinType type)
        {
            string? key = type switch
            {
                CoinType.Gem => "diamond",
                CoinType.MergeCoin => "coin",
                CoinType.BatteryCoin => "battery",
                CoinType.WheelCoin => "gear",
                CoinType.DecoCoin => "decocoin",
                _ => null,
            };
            return key == null ? this : Set(key, (float)(src?.GetCoin(type) ?? 0));
        }

        /// <summary>Reports nothing: the furniture count is not a property.</summary>
        public UserData furniture_num() => this;
        public UserData task_num() => Set("task_num", src?.completedTasks ?? 0);
        public UserData area() => Set("area", src?.maxUnlockedArea ?? 0);
        public UserData user_old(bool isOld) => Set("user_old", isOld ? 1 : 2);
        public UserData board_color() => Set("board_color", src?.boardColorIndex ?? 0);
        public UserData name() => Set("name", src?.playerName ?? "");

        public UserData total_ad_viewtimes(int count)
        {
            mAddData["total_ad_viewtimes"] = count;
            return this;
        }

        public UserData total_revenue() => src is { isIAPInitialized: true } s ? Set("total_revenue", (float)s.totalIAPCent) : this;

        /// <summary>The A/B group of a group id; an unassigned group sets nothing.</summary>
        public UserData auto_group(int groupId) =>
            src?.GetGroup(groupId) is { } g ? Set("auto_group_" + groupId.ToString(CultureInfo.InvariantCulture), g) : this;

        /// <summary>Sends the properties to set, then those to add; an empty kind is not sent. Nothing is emptied.</summary>
        public void Apply()
        {
            if (sdk is not { } p) return;
            if (mData.Count > 0) p.TraceUser(mData.ToJsonString());
            if (mAddData.Count > 0) p.TraceUserAdd(mAddData.ToJsonString());
        }

        /// <summary>"role" and the order counted from 1: order 0 gives "role1".</summary>
        public string GetRoleKey(int order)
        {
            for (int i = mRoleKeys.Count; i <= order; i++)
                mRoleKeys.Add(string.Format(CultureInfo.InvariantCulture, "role{0}", i + 1));
            return mRoleKeys[order];
        }
    }

    /// <summary>"role" and the order counted from 1 (order 0 gives "role1").</summary>
    public static string _GetRoleKey(int order) =>
        (GameScope.HasCurrent ? GameScope.State<UserData>() : new UserData()).GetRoleKey(order);
}

/// <summary>The coin manager's analytics: each balance change as its currency event and the balance as a user property.</summary>
public sealed class AnalyticsEconomyTracker : IEconomyTracker
{
    public void TrackIntCoinChange(CoinType type, GameAction reason, bool isAdd, int amount) =>
        DataTracker.TrackIntCoinChange(type, reason, isAdd, amount);

    public void TraceUserCoin(CoinType type, int balance) => DataTracker.TraceUser().coin(type).Apply();

    public void TrackTransaction(string reason, int gained, int spent) => DataTracker.TrackTransaction(reason, gained, spent);

    public void TrackGetItem(int id, int count, GameAction reason) => DataTracker.TrackGetItem(id, count, reason);
}
