using System.Text.Json;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the player-group manager reads of the game: the group tables, the login and the device.</summary>
public sealed class PlayerGroupServices
{
    /// <summary>The A/B test rows, in table order, under the default tag in force.</summary>
    public Func<IEnumerable<PlayerGroupConfig>> groups { get; init; } = () => [];

    /// <summary>The audience rules, in list order, under the default tag in force.</summary>
    public Func<IReadOnlyList<PlayerGroupRuleConfig>> rules { get; init; } = () => [];

    /// <summary>Sets the A/B tags every design table is read with (the first is the default).</summary>
    public Action<List<string>> setAbTags { get; init; } = _ => { };

    /// <summary>The archive being installed belongs to an account this run's login created. Default: not new.</summary>
    public Func<bool> isNewUser { get; init; } = () => false;

    /// <summary>The platform SDK's channel id. Default: 0.</summary>
    public Func<int> sdkChannel { get; init; } = () => 0;

    /// <summary>
    /// The package tag the audience rules match. The desktop has no package meta-data, so the documented default is
    /// empty (only rules without a tag match).
    /// </summary>
    public Func<string> packageTag { get; init; } = () => "";

    /// <summary>Records "auto_group_" + id for a newly assigned value, then sends them.</summary>
    public required Func<IGroupPropertySink> analytics { get; init; }
}

/// <summary>Collects the analytics user properties of newly assigned groups and sends them together.</summary>
public interface IGroupPropertySink
{
    void Assigned(int groupId);
    void Send();
}


/// <summary>The analytics user-property builder: "auto_group_" + id with the value the manager now holds.</summary>
sealed class TrackedGroupProperties : IGroupPropertySink
{
    readonly DataTracker.UserData mUser = DataTracker.TraceUser();
    public void Assigned(int groupId) => mUser.auto_group(groupId);
    public void Send() => mUser.Apply();
}

/// <summary>
/// The player's A/B test groups. Each time an archive is installed it takes the stored values, gives a value to
/// every group id of the design table that has none (a fixed one for accounts that existed before, else a draw
/// that depends only on the player's uid and the group id), keeps them in the archive, and turns them into the
/// ordered A/B tags every design table is then read with.
/// </summary>
public sealed class PlayerGroupMan : IUserDataHolder, IPreSetUserDataListener, IPlayerGroups
{
    /// <summary>The platform the audience rules are matched against: the rules are authored for the phone build.</summary>
    public const string kPlatform = "android";

    /// <summary>Group 1 with this value removes the time-limited push-shop offer.</summary>
    public const int kDisablePushShopGroup = 1, kDisablePushShopValue = 6;

    readonly PlayerGroupServices mServices;
    readonly List<int> mGroups = [];
    readonly Merge.DeterministicRandom mRandom = new(1);
    PlayerInfo? mInfo;

    public PlayerGroupMan(PlayerGroupServices services) => mServices = services;

    /// <summary>The client the audience rules are matched against.</summary>
    public sealed record PlayerInfo(string platform, int channel, string tag);

    /// <summary>The group list: element id − 1 holds the value of group id id, 0 = none.</summary>
    public IReadOnlyList<int> groups => mGroups;

    /// <summary>The player's value in a group id; 0 when it has none.</summary>
    /// <summary>One part per player group, its number and value ("1:6,2:3"); empty without groups.</summary>
    public string DebugDumpInfo() => string.Join(",", mGroups.Select((v, i) => $"{i + 1}:{v}"));

    public int GetGroup(int id) => id >= 1 && id - 1 < mGroups.Count ? mGroups[id - 1] : 0;

    public bool isDisablePushshop => GetGroup(kDisablePushShopGroup) == kDisablePushShopValue;

    // ---- archive ---------------------------------------------------------------------------

    public void OnPreSetUserData(User data)
    {
        mGroups.Clear();
        if (data.PlayerBaseData != null)
            mGroups.AddRange(data.PlayerBaseData.Groups);
        _CheckAssignGroups(data);
        _AdjustAbTestConfig();
    }

    /// <summary>The values were taken before the holders' pass.</summary>
    public void SetData(User data) { }

    public void FillData(User data)
    {
        data.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        data.PlayerBaseData.Groups.Clear();
        data.PlayerBaseData.Groups.Add(mGroups);
    }

    // ---- assignment ------------------------------------------------------------------------

    void _CheckAssignGroups(User archive)
    {
        var sink = mServices.analytics();
        foreach (var row in mServices.groups())
        {
            if (row.Id < 1)
            {
                // The list is indexed by id − 1: such a row can hold no value (the table checker refuses it).
                GameLog.Tables.Here().FormatError("group row with id {0} skipped", row.Id);
                continue;
            }
            if (GetGroup(row.Id) == 0)
                _AssignGroup(row, sink, archive);
        }
        sink.Send();
    }

    void _AssignGroup(PlayerGroupConfig row, IGroupPropertySink sink, User archive)
    {
        int value;
        if (!mServices.isNewUser() && row.OldUserGroup >= 1)
        {
            GameLog.Tables.FormatInfo("PlayerGroupMan::_CalculateGroup ----> use old user group {0}", row.OldUserGroup);
            value = row.OldUserGroup;
        }
        else
        {
            var info = _GetOrCreatePlayerInfo();
            var rule = _GetRuleForGroup(row.Id, info);
            GameLog.Tables.FormatInfo("PlayerGroupMan::_CalculateGroup ----> calculate with {0}, rule: {1}", info, rule);
            value = _CalculateGroup(row, archive.Uid, rule);
        }
        if (value < 1) return;
        GameLog.Tables.FormatInfo("PlayerGroupMan::_AssignGroup ----> group {0} set as {1}", row.Id, value);
        while (mGroups.Count < row.Id) mGroups.Add(0);
        mGroups[row.Id - 1] = value;
        sink.Assigned(row.Id);
    }

    /// <summary>
    /// The drawn value of a group for a uid: the rule's weights when a rule matched (even empty ones), else the
    /// row's; d = value number id + 12 of the generator seeded with uid mod 2,147,483,647, modulo the total; the
    /// weights are walked in file order, skipping those below 1. 0 when nothing can be drawn.
    /// </summary>
    internal int _CalculateGroup(PlayerGroupConfig row, ulong uid, PlayerGroupRuleConfig? rule)
    {
        var weights = rule != null ? rule.GroupDefine : row.GroupDefine;
        if (rule == null)
            GameLog.Tables.FormatInfo("PlayerGroupMan::_CalculateGroup ----> use group define {0}", weights);
        long total = 0;
        foreach (var (_, w) in weights) total += Math.Max(0, w);
        if (total < 1) return 0;
        mRandom.ResetWithSeed((int)(uid % int.MaxValue), row.Id + 11);
        long d = mRandom.Next() % total;
        GameLog.Tables.FormatInfo("PlayerGroupMan::_CalculateGroup ----> total {0}, id {1}, val {2}", total, uid, d);
        foreach (var (key, w) in weights)
        {
            if (w < 1) continue;
            if (d < w) return key;
            d -= w;
        }
        GameLog.Tables.Error("PlayerGroupMan::_CalculateGroup ---> error when calculate");
        return 0;
    }

    PlayerGroupRuleConfig? _GetRuleForGroup(int groupId, PlayerInfo info)
    {
        foreach (var r in mServices.rules())
            if (r.GroupId == groupId
                && (r.Platform.Count == 0 || r.Platform.Contains(info.platform))
                && (r.Channel < 1 || r.Channel == info.channel)
                && (string.IsNullOrEmpty(r.Tag) || r.Tag == info.tag))
                return r;
        return null;
    }

    PlayerInfo _GetOrCreatePlayerInfo()
    {
        if (mInfo != null) return mInfo;
        mInfo = new PlayerInfo(kPlatform, mServices.sdkChannel(), mServices.packageTag() ?? "");
        GameLog.Tables.FormatInfo("PlayerGroupMan::_CreatePlayerInfo ----> {0}",
            JsonSerializer.Serialize(new Dictionary<string, object> { ["platform"] = mInfo.platform, ["channel"] = mInfo.channel, ["tag"] = mInfo.tag }));
        return mInfo;
    }

    // ---- A/B tags --------------------------------------------------------------------------

    /// <summary>
    /// Each row's tag for the player's value (key 0 for none), collected in table order and reversed: the last row
    /// that yields a tag gives the default tag, the earlier ones its fallbacks. Duplicates stay.
    /// </summary>
    void _AdjustAbTestConfig()
    {
        var tags = new List<string>();
        foreach (var row in mServices.groups())
            if (row.Id >= 1 && row.ConfigGroups.TryGetValue(GetGroup(row.Id), out var tag))
                tags.Add(tag);
        tags.Reverse();
        mServices.setAbTags(tags);
    }
}

/// <summary>The groups of whichever player-group manager is current (a restart makes a new one); 0 without one.</summary>
public sealed class CurrentPlayerGroups(Func<PlayerGroupMan?> man) : IPlayerGroups
{
    public int GetGroup(int testId) => man()?.GetGroup(testId) ?? 0;
}
