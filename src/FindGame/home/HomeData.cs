using System.Globalization;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>A room's record of the home as a furniture place reads it: the chosen item and the repair state.</summary>
public sealed class HomeMarkPlace(HomeMarkData? data)
{
    /// <summary>The state of a place; each value is also the id of its name in the language table's home range.</summary>
    public enum MarkLockState { Lock = 1323, Unlocked = 1324, Custom = 1325, Unlocking = 1326 }

    public HomeMarkData? MarkData { get; } = data;

    /// <summary>The chosen furniture item; 0 until the repair completes.</summary>
    public uint SelectItemId
    {
        get => MarkData?.uintVal1 ?? 0;
        set { if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal1 = value; }
    }

    /// <summary>0 not repaired, 1 repaired, else the Unix second the repair began.</summary>
    public uint UnlockTime => MarkData?.uintVal2 ?? 0;

    public void SetUnlockTime()
    {
        if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal2 = (uint)DateTimeUtil.GetTimeStamp();
    }

    public void SetUnlockComplete()
    {
        if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal2 = 1;
    }

    /// <summary>The state for a repair of <paramref name="cooldownTime"/> seconds, read at the current second.</summary>
    public MarkLockState GetMarkState(uint cooldownTime) => GetMarkState(cooldownTime, DateTimeUtil.GetTimeStamp());

    public MarkLockState GetMarkState(uint cooldownTime, long now)
    {
        if (MarkData == null) return MarkLockState.Lock;
        uint start = MarkData.uintVal2;
        if (start == 0) return MarkLockState.Lock;
        uint end = unchecked(start + cooldownTime);
        if (now < end) return MarkLockState.Unlocking;
        if (start == 1) return MarkLockState.Custom;
        if (now >= end) return MarkLockState.Unlocked;
        FindGameLog.Log.Error("Unknown State of Mark, unlockTime:" + start.ToString(CultureInfo.InvariantCulture));
        return MarkLockState.Lock;
    }
}

/// <summary>A home ghost's record: when its product was last collected (0: its first appearance is not confirmed yet).</summary>
public sealed class HomeMarkGhost(HomeMarkData? data)
{
    public HomeMarkData? MarkData { get; } = data;

    public uint LastProductTime
    {
        get => MarkData?.uintVal1 ?? 0;
        set { if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal1 = value; }
    }
}

/// <summary>A home tree's record: its last watering (1: shown, never watered; 0: not shown yet) and how often it was watered.</summary>
public sealed class HomeMarkTree(HomeMarkData? data)
{
    public const int kWateringsPerLevel = 7;

    public HomeMarkData? MarkData { get; } = data;

    public uint LastWasteringTime
    {
        get => MarkData?.uintVal1 ?? 0;
        set { if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal1 = value; }
    }

    public uint TotalWasteringTimes
    {
        get => MarkData?.uintVal2 ?? 0;
        set { if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal2 = value; }
    }

    public int Level => (int)(TotalWasteringTimes / kWateringsPerLevel);

    /// <summary>
    /// The levels whose award has been paid. A record from before this was kept reads as every level so far paid,
    /// so no award is paid twice; <see cref="KeepAwardedLevel"/> writes that reading down.
    /// </summary>
    public uint AwardedLevel
    {
        get => MarkData?.uintVal3 ?? (uint)Level;
        set { if (HomeMarkReaders.Check(MarkData)) MarkData!.uintVal3 = value; }
    }

    /// <summary>Whether a level was reached whose award has not been paid yet.</summary>
    public bool AwardDue => MarkData != null && AwardedLevel < Level;

    /// <summary>Gives a record without a paid-level count one (its levels so far count as paid).</summary>
    public void KeepAwardedLevel()
    {
        if (MarkData is { uintVal3: null }) MarkData.uintVal3 = (uint)Level;
    }

    /// <summary>Whether the tree was watered since the local midnight of today.</summary>
    public bool WateredToday => LastWasteringTime >= DateTimeUtil.GetLocalTodayTimeStamp();
}

static class HomeMarkReaders
{
    internal static bool Check(HomeMarkData? data)
    {
        if (data != null) return true;
        FindGameLog.Log.Error("MarkData is null.");
        return false;
    }
}

/// <summary>A row of the home's sheet "Scene": the home scene's template and bundle group (without its "scenes_" prefix).</summary>
public sealed record HomeSceneInfo(int SceneId, string ResName, string GroupName)
{
    public string BundleName => SceneManager.GroupNamePrefix + GroupName;
}

/// <summary>A furniture item of the home's sheet "Item": its icon (group "ui_home"), its picture in the scene's bundle and its name.</summary>
public sealed record HomeItemInfo(int ItemId, string IconRes, string SceneRes, int TextId);

/// <summary>Reads the home's two sheets, refusing rows without their id and second rows of one id.</summary>
public static class HomeSheets
{
    public static Dictionary<int, HomeSceneInfo> Scenes(JsonObject? sheet)
    {
        var map = new Dictionary<int, HomeSceneInfo>();
        foreach (var (key, row) in sheet ?? [])
        {
            if (row is not JsonObject o || o["SceneId"] is null) { FindGameLog.Log.Error("Home Scene row without SceneId: " + key); continue; }
            var info = new HomeSceneInfo(SceneInfo.Int(o, "SceneId"), SceneInfo.Str(o, "ResName"), SceneInfo.Str(o, "GroupName"));
            if (!map.TryAdd(info.SceneId, info)) FindGameLog.Log.Error("duplicate SceneId in Home Scene: " + info.SceneId);
        }
        return map;
    }

    public static Dictionary<int, HomeItemInfo> Items(JsonObject? sheet)
    {
        var map = new Dictionary<int, HomeItemInfo>();
        foreach (var (key, row) in sheet ?? [])
        {
            if (row is not JsonObject o || o["ItemId"] is null) { FindGameLog.Log.Error("Home Item row without ItemId: " + key); continue; }
            var info = new HomeItemInfo(SceneInfo.Int(o, "ItemId"), SceneInfo.Str(o, "IconRes"), SceneInfo.Str(o, "SceneRes"), SceneInfo.Int(o, "TextId"));
            if (!map.TryAdd(info.ItemId, info)) FindGameLog.Log.Error("duplicate ItemId in Home Item: " + info.ItemId);
        }
        return map;
    }
}
