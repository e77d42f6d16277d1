using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>Counters of the player's record that several screens change: the ghosts' tip progress and the avatar.</summary>
public static class PlayerCounters
{
    /// <summary>
    /// The name shown for a player: the local player's own (<paramref name="nickname"/> of another player's row), or
    /// the language's "no name" text while none has been chosen. A new player starts with none.
    /// </summary>
    public static string GetNickname(GlobalObjects app, string? nickname = null)
    {
        nickname ??= app.services.Get<Myself>().Profile?.nickname;
        return nickname is { Length: > 0 } ? nickname : FindTexts.Get(app, ProfileTexts.kNoNickname);
    }

    /// <summary>The player's avatar; a record without one (or with a text that is no avatar) gets the default, saved.</summary>
    public static AvatarIconData GetIcon(PlayerProfile profile)
    {
        if (AvatarIconData.FromJson(profile.icon) is { } icon) return icon;
        icon = new AvatarIconData();
        profile.icon = icon.ToJson();
        profile.DirtyData();
        return icon;
    }

    /// <summary>Puts an avatar item on its part (by the item table's "SubType") and answers what the part held before.</summary>
    public static uint SetIcon(PlayerProfile profile, TableManager? tables, uint itemId)
    {
        var icon = AvatarIconData.FromJson(profile.icon) ?? new AvatarIconData();
        uint before = icon.SetItem(itemId, id => ItemSubType(tables, id));
        profile.icon = icon.ToJson();
        profile.DirtyData();
        return before;
    }

    /// <summary>The item table's "SubType" of an item; none when the table has no row for it.</summary>
    public static int? ItemSubType(TableManager? tables, uint itemId) =>
        tables?.GetSheet(BagManager.kItemTable, BagManager.kItemSheet)?[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject row
            ? SceneInfo.Int(row, "SubType") : null;

    /// <summary>Adds <paramref name="count"/> tips to a ghost's entry; a ghost without one starts at <paramref name="count"/> + 1 (the free first tip counts).</summary>
    public static void SaveTipProgress(PlayerProfile profile, string ghostId, int count)
    {
        int now = profile.ghostData[ghostId] is JsonValue v && v.TryGetValue(out int n) ? n : -1;
        profile.ghostData[ghostId] = now < 0 ? count + 1 : now + count;
        profile.DirtyData();
    }

    /// <summary>Removes the entries of ghosts not found (tips only); found ghosts keep theirs.</summary>
    public static void ClearTipProgress(PlayerProfile profile)
    {
        var drop = profile.ghostData.Where(p => !(p.Value is JsonValue v && v.TryGetValue(out int n) && n >= GhostManager.FoundMarkNum)).Select(p => p.Key).ToList();
        foreach (var key in drop) profile.ghostData.Remove(key);
    }
}

/// <summary>
/// This week's results of the play modes, as the rank page submits them and the entry windows show them: a mode's
/// record counts when it last finished within the week before the rank refresh (<paramref name="refreshTime"/>, Unix
/// seconds; with none known yet, 0, the record's last result counts). Count modes answer 0 without a result this week;
/// time modes answer <see cref="RankMaxValue"/>, also for a weekly time of 0: a run always takes time, so 0 is a time
/// never set, and as a result it would stand as the best time of all.
/// </summary>
public static class WeeklyRankValues
{
    public const uint RankMaxValue = 100_000_000;
    public const long kWeekSeconds = 604_800;

    static SceneData? ThisWeek(PlayerData data, string scene, long refreshTime) =>
        data.GetScene(scene) is { } record && record.lastFinishTime > refreshTime - kWeekSeconds ? record : null;

    /// <summary>This week's count of the record of a mode of counts.</summary>
    public static uint CountWeekLevel(PlayerData data, string record, long refreshTime) => ThisWeek(data, record, refreshTime)?.totalTime ?? 0;
    /// <summary>This week's time (thousandths of a second) of the record of a mode of times.</summary>
    public static uint TimeWeekLevelRaw(PlayerData data, string record, long refreshTime) =>
        ThisWeek(data, record, refreshTime) is { totalTime: > 0 } week ? week.totalTime : RankMaxValue;

    public static uint GetSurvivalRankWeekLevel(PlayerData data, long refreshTime) => CountWeekLevel(data, SurvivalSceneWindow.kRecordName, refreshTime);
    public static uint GetAdventureRankWeekLevel(PlayerData data, long refreshTime) => CountWeekLevel(data, AdventureSceneWindow.kRecordName, refreshTime);
    public static uint GetGarbageRankWeekLevel(PlayerData data, long refreshTime) => CountWeekLevel(data, GarbageSceneWindow.kRecordName, refreshTime);
    public static uint GetEndlessRankWeekLevel(PlayerData data, long refreshTime, string sceneName) => CountWeekLevel(data, sceneName, refreshTime);
    public static uint GetPassThroughRankWeekLevelRaw(PlayerData data, long refreshTime) => TimeWeekLevelRaw(data, PassThroughSceneWindow.kRecordName, refreshTime);
    public static uint GetVolumeRankWeekLevelRaw(PlayerData data, long refreshTime) => TimeWeekLevelRaw(data, VolumeData.kRecordName, refreshTime);
    public static float GetPassThroughRankWeekLevel(PlayerData data, long refreshTime) => TimedRunData.UInt2Float(GetPassThroughRankWeekLevelRaw(data, refreshTime));
    public static float GetVolumeRankWeekLevel(PlayerData data, long refreshTime) => TimedRunData.UInt2Float(GetVolumeRankWeekLevelRaw(data, refreshTime));
}

/// <summary>
/// The player's own score of each rank type: this week's result of the type's mode while its board is loaded and
/// resets weekly (at the board's refresh time), 0 otherwise; the all-time types from the modes' records.
/// </summary>
public sealed class PlayerRankScores : IRankScores
{
    readonly SceneRecordRankScores mHistory = new();

    public uint GetRankScores(GlobalObjects app, int rankType)
    {
        if (rankType > (int)RankWindow.RankType.RT_PassThroughWeek) return mHistory.GetRankScores(app, rankType);
        if (app.services.Get<Myself>().PlayerData is not { } data || app.services.Get<ShopManager>().ranks.boards.TryGetValue(rankType, out var board) != true
            || board.data.clearable != 1)
            return 0;
        long refresh = board.data.refreshTime;
        return (RankWindow.RankType)rankType switch
        {
            RankWindow.RankType.RT_SuperMarketWeek => WeeklyRankValues.GetEndlessRankWeekLevel(data, refresh, "supermarketmode"),
            RankWindow.RankType.RT_EndlessWeek => WeeklyRankValues.GetEndlessRankWeekLevel(data, refresh, "endlessmode"),
            RankWindow.RankType.RT_GarbageWeek => WeeklyRankValues.GetGarbageRankWeekLevel(data, refresh),
            RankWindow.RankType.RT_ScreamingWeek => WeeklyRankValues.GetVolumeRankWeekLevelRaw(data, refresh),
            RankWindow.RankType.RT_SurvivalWeek => WeeklyRankValues.GetSurvivalRankWeekLevel(data, refresh),
            RankWindow.RankType.RT_AdventureWeek => WeeklyRankValues.GetAdventureRankWeekLevel(data, refresh),
            _ => WeeklyRankValues.GetPassThroughRankWeekLevelRaw(data, refresh),
        };
    }
}
