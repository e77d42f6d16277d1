/*
 * Answers which roles exist and which are unlocked by combining the object tables with the
 * handbook, and keeps no unlock state of its own. OnConfigLoaded registers the role tab and builds
 * its series, after which the handbook can query this object for series, items and unlock rewards.
 * The role queries share AllRoles, which yields nothing while the object tables are missing. A
 * second small class serves role rows straight from the role table once that is loaded.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The map's characters (roles) as the player collects them: a student is unlocked when the handbook's
/// role tab holds its bit, and a role reward unlocks it. Provides the handbook's role tab, one series per
/// role type other than background roles.
/// </summary>
public sealed class StudentMan : IConfigLoadedListener, IHandbookTab, IHandbookTabHideBeforeUnlock
{
    public sealed class StudentSeriesConfigInner(RoleType type) : IHandbookSeriesConfig
    {
        /// <summary>
        /// Indexed by the numeric value of RoleType. The empty entry at 0 keeps the positions
        /// aligned and makes that type fall back to its enum name.
        /// </summary>
        static readonly string[] sStudentSeriesNames = ["", "#NPCSeriesTag1", "#NPCSeriesTag2", "#NPCSeriesTag3"];

        public RoleType type { get; } = type;
        public int id => (int)type;
        /// <summary>
        /// Type 2 gives "#NPCSeriesTag2", while 0 or a value past the end of the array gives the
        /// enum name instead of failing.
        /// </summary>
        public string name => id >= 0 && id < sStudentSeriesNames.Length && sStudentSeriesNames[id].Length > 0 ? sStudentSeriesNames[id] : type.ToString();
    }

    readonly MapServices mServices;
    readonly List<StudentSeriesConfigInner> mSeries = [];

    public StudentMan(MapServices services) => mServices = services;

    public IReadOnlyList<StudentSeriesConfigInner> series => mSeries;

    public void OnConfigLoaded()
    {
        mServices.handbook.RegisterTab(EnumHandbookTab.Marlisk, this);
        // Cleared first so that loading the config again does not double the series.
        mSeries.Clear();
        // Sorting by enum value fixes the order in which the handbook receives the series.
        foreach (var t in Enum.GetValues<RoleType>().Order())
            if (t != RoleType.BackgroundRole) mSeries.Add(new StudentSeriesConfigInner(t));
    }

    public bool IsStudentUnlocked(int studentId) => mServices.handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, studentId);

    /// <summary>
    /// Returns true just for a new unlock, so a caller can tell a first gain from a repeat.
    /// </summary>
    public bool UnlockStudent(int studentId, GameAction reason)
    {
        if (IsStudentUnlocked(studentId))
        {
            DebugEx.Warning("StudentMan::UnlockStudent ----> already unlcoked");
            return false;
        }
        mServices.handbook.UnlockItem(EnumHandbookTab.Marlisk, studentId);
        return true;
    }

    public int FillUnlockedStudent(List<int> list) => mServices.handbook.FillUnlockedIdByTab(EnumHandbookTab.Marlisk, list);

    /// <summary>
    /// Evaluated lazily on each walk, so it follows the current tables. Ids without a role row are
    /// skipped.
    /// </summary>
    IEnumerable<RoleConfig> AllRoles()
    {
        var objects = mServices.objects;
        if (objects == null) yield break;
        foreach (var id in objects.WalkAllIdWithType(ObjConfigType.Role))
            if (objects.GetRoleConfig(id) is { } row) yield return row;
    }

    /// <summary>
    /// Appends to the list without clearing it, and a null list gives just the count.
    /// </summary>
    public int FillAllStudentByType(RoleType type, List<int>? list)
    {
        int n = 0;
        foreach (var row in AllRoles())
        {
            if (row.Type != type) continue;
            list?.Add(row.Id);
            n++;
        }
        return n;
    }

    public int FillUnlockedStudentByType(RoleType type, List<int>? list)
    {
        // The handbook knows ids but not types, so the unlocked ids are collected first and then
        // matched with their rows. An id whose row is gone is left out, and without object tables
        // the result is 0.
        var unlocked = new List<int>();
        FillUnlockedStudent(unlocked);
        int n = 0;
        foreach (var id in unlocked)
        {
            if (mServices.objects?.GetRoleConfig(id) is not { } row || row.Type != type) continue;
            list?.Add(id);
            n++;
        }
        return n;
    }

    public int GetHandbookIdBase() => IdBitmapBase.HandbookStudent;

    public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden)
    {
        container?.AddRange(mSeries);
        return mSeries.Count;
    }

    public int FillItemForSeriesOrdered(int seriesId, List<int>? items)
    {
        int n = 0;
        foreach (var row in AllRoles())
        {
            // Grouping goes by the row's SeriesId and not its Type, so a SeriesId has to equal a
            // RoleType number to appear under a series. Items come in the order of the table walk.
            if (row.IsHidden || row.SeriesId != seriesId) continue;
            items?.Add(row.Id);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Gives null for an unknown role or while the object tables are missing. Otherwise the reward
    /// is parsed from the row's text on each call.
    /// </summary>
    public RewardConfig? GetItemUnlockReward(int tid) =>
        mServices.objects?.GetRoleConfig(tid) is { } row ? StringConverterExt.ConvertToRewardConfig(row.UnlockReward) : null;

    public void FillAllHideBeforeUnlockItem(List<int> items) => FillAllStudentByType(RoleType.EventRole, items);
}

/// <summary>The role table by id, for the map's actors, traffic, plots and windows.</summary>
public sealed class MapRoleMan : IConfigLoadedListener
{
    readonly MapServices mServices;
    /// <summary>
    /// Null until the config is loaded, and lookups return null until then.
    /// </summary>
    IReadOnlyDictionary<int, RoleConfig>? mAllConfigs;

    public MapRoleMan(MapServices services) => mServices = services;

    public void OnConfigLoaded() => mAllConfigs = mServices.tables.GetRoleConfigs();

    public RoleConfig? GetRoleConfigById(int id) => mAllConfigs?.GetValueOrDefault(id);
}
