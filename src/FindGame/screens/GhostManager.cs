using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The ghost collection: the ghost table, each ghost's progress count in the player's record (tips unlocked below
/// <see cref="FoundMarkNum"/>; a find adds <see cref="FoundMarkNum"/>), finds from goals, scenes and award packages,
/// and the window that shows a find. A ghost counts as found from <see cref="FoundMarkNum"/> + 1 on, in every test
/// alike (the lists and the found mark never disagree). Ids the table lacks change nothing.
/// </summary>
public sealed class GhostManager : Singleton<GhostManager>, IManagerBase, IGhostCollection
{
    public const int FoundMarkNum = 100;
    public const string kGhostTable = "Ghost", kUnlockWindow = "GhostUnlockWindow", WindowGroupName = "global";

    public JsonObject GhostTable { get; private set; } = [];
    /// <summary>Sheet "GhostQuality" of table "Table": the quality number to its name's text id ("Description").</summary>
    public JsonObject GhostQuality { get; private set; } = [];

    GhostFollow? mFollow;
    /// <summary>The ghost collection's follower, registered with the follow hub from the manager's start.</summary>
    public GhostFollow? follow => mFollow;

    public void Initial()
    {
        GhostQuality = GetService<TableManager>().GetSheet(TableManager.kTable, "GhostQuality") ?? [];
        GhostTable = GetService<TableManager>().GetTable(kGhostTable) as JsonObject ?? [];
        if (mFollow == null) GetService<GameFollow>().RegisterFollow(mFollow = new GhostFollow(this));
    }

    public void Release()
    {
        if (mFollow != null) GetService<GameFollow>().UnregisterFollow(mFollow);
        mFollow = null;
    }

    /// <summary>
    /// What the ghost collection hears through the follow hub: every find (whoever announced it), and the goals: a
    /// level reached, an ad watched, the scene map opened, a room of the house opened.
    /// </summary>
    public sealed class GhostFollow(GhostManager ghosts) : FollowBase
    {
        public override void OnFindGhost(string ghostId) => ghosts.OnFindGhost(ghostId);
        public override void OnLevelUp(uint level) => ghosts.CheckLevelGhosts(level);
        public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) => ghosts.CheckAdGhost();
        public override void OnEnterSceneSelector() => ghosts.CheckSceneGhosts();
        public override void OnHomeBolckUnlock(HomeBlock? home) => ghosts.CheckHomeGhost();
    }

    /// <summary>"UnLockBlockGhost" (ghost, goal) against the rooms of the player's house opened so far.</summary>
    public void CheckHomeGhost()
    {
        if (GetService<Myself>().Profile is not { } profile) return;
        CheckGoal(GetService<GameSetting>().UnLockBlockGhost ?? [], profile.homeBlockMap.Count);
    }

    public const string kSceneGhostSheet = "SceneGhost", kWatchAdCounter = "OnWatchAd";

    /// <summary>
    /// "GhostWhenAdEnough" (ghost, goal) against the ads watched in all, as the achievement record counts them (its
    /// follower hears each ad first).
    /// </summary>
    public void CheckAdGhost()
    {
        var record = GetService<Myself>().AchievementData;
        long watched = record?[kWatchAdCounter] is System.Text.Json.Nodes.JsonValue v && long.TryParse(v.ToString(), out var n) ? n : 0;
        CheckGoal(GetService<GameSetting>().GhostWhenAdEnough ?? [], watched);
    }

    /// <summary>
    /// On the scene map: every moon of a colour collected finds that colour's ghost; then each scene of sheet
    /// "SceneGhost" (save name to ghost id) whose moons are all lit finds its ghost.
    /// </summary>
    public void CheckSceneGhosts()
    {
        if (GetService<FindPlayer>().data is not { } data) return;
        var settings = GetService<GameSetting>();
        foreach (var (type, rule) in new[] { (SceneManager.MoonSceneType.MST_Yellow, settings.NormalSceneCompletedGhost),
            (SceneManager.MoonSceneType.MST_Red, settings.SecondSceneCompletedGhost), (SceneManager.MoonSceneType.MST_Blue, settings.ThirdSceneCompletedGhost) })
        {
            // A colour without scenes has no moons to collect: its ghost is not given for nothing.
            int all = data.GetSheetMoonCount(type);
            if (rule.Length > 0 && all > 0) CheckGoal([rule[0], all.ToString(System.Globalization.CultureInfo.InvariantCulture)], data.GetPlayerMoonCount(type));
        }
        var catalogue = GetService<SceneManager>();
        foreach (var (sceneName, ghost) in GetService<TableManager>().GetSheet(TableManager.kTable, kSceneGhostSheet) ?? [])
        {
            if (catalogue.GetSceneInfo(sceneName) is not { } info || data.GetScene(sceneName) is not { } record) continue;
            if (record.GetMoonLevel() == info.GetMoonMaxLevel() && uint.TryParse(ghost?.ToString(), out var id) && !CheckIsFound(id)) FindGhost(id);
        }
    }

    /// <summary>"PlayerLevelUnLockGhost" holds pairs of ghost and level: a level reached finds each ghost whose level it is at or past.</summary>
    public void CheckLevelGhosts(uint level)
    {
        var rule = GetService<GameSetting>().PlayerLevelUnLockGhost ?? [];
        for (int i = 0; i + 1 < rule.Length; i += 2) CheckGoal([rule[i], rule[i + 1]], level);
    }

    /// <summary>What a ghost makes while it lives in the house.</summary>
    public enum GhostProductType { Normal = 0, Coin = 1, Steamina = 2, AdCard = 3, YellowMoon = 4, RedMoon = 5, PurpleMoon = 6, Cloth = 7 }

    static readonly HashSet<string> kCoinGhosts = new(["6", "8", "25", "27"], StringComparer.Ordinal);

    /// <summary>Coin for the ghosts that make gold in the house, Normal for every other.</summary>
    public static GhostProductType GetGhostProductType(string ghostId) => kCoinGhosts.Contains(ghostId) ? GhostProductType.Coin : GhostProductType.Normal;

    /// <summary>The picture of what the ghost makes (the gold's for a gold maker), or none.</summary>
    public Solvane.Engine.Rendering.Sprite? GetGhostProductIcon(string ghostId) =>
        GetGhostProductType(ghostId) == GhostProductType.Coin && GetService<BagManager>().GetItemTypeIconById(BagManager.kGold) is { } icon
            ? SceneGlobalArt.Get(Node.GetComponentInParent<GlobalObjects>(), icon) : null;

    public JsonObject? Row(uint id) => GhostTable.Select(p => p.Value as JsonObject)
        .FirstOrDefault(r => r != null && SceneInfo.Int(r, "TemplateId") == id);

    /// <summary>The ghost table's rows by their id, lowest first (the ids need not follow one another).</summary>
    public IReadOnlyList<JsonObject> Rows() =>
        [.. GhostTable.Select(p => p.Value as JsonObject).OfType<JsonObject>().OrderBy(r => SceneInfo.Int(r, "TemplateId"))];

    JsonObject? Saved => GetService<Myself>().Profile?.ghostData;

    public int Progress(uint id) => Saved?[id.ToString()] is JsonValue v && v.TryGetValue(out int n) ? n : 0;

    public bool CheckIsFound(uint id) => Progress(id) > FoundMarkNum;

    /// <summary>Whether the player's record has an entry for the ghost (a tip bought or the ghost found).</summary>
    public bool HasEntry(uint id) => Saved?.ContainsKey(id.ToString()) == true;

    /// <summary>The text ids of a ghost row's tips, in order ("Tips", separated by commas).</summary>
    public static int[] TipIds(JsonObject row) =>
        [.. (row["Tips"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.TryParse(t, out var id) ? id : 0).Where(id => id > 0)];

    /// <summary>The text id of a quality's name; 0 when the sheet has no such quality.</summary>
    public int QualityTextId(int quality) => GhostQuality[quality.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject row ? SceneInfo.Int(row, "Description") : 0;

    /// <summary>Tips bought for a ghost not yet found: adds them to its count (a count above the found mark changes nothing).</summary>
    public void UpdateTipsProgress(uint id, int count)
    {
        if (count > FoundMarkNum || GetService<Myself>().Profile is not { } profile) return;
        PlayerCounters.SaveTipProgress(profile, id.ToString(), count);
    }

    public int GetFoundGhostNum() => GhostTable.Select(p => p.Value as JsonObject).Count(r => r != null && CheckIsFound((uint)SceneInfo.Int(r, "TemplateId")));

    /// <summary>
    /// Records a find without showing it; false for an id the table lacks or without a player record. A ghost
    /// newly found this way is still announced on the follow hub, with its window held back.
    /// </summary>
    public bool AddGhost(uint id)
    {
        if (!Record(id, out bool found)) return false;
        if (found) AnnounceQuietly(id);
        return true;
    }

    /// <summary>Puts a ghost not found yet into the player's record (<paramref name="found"/>: it was not found before).</summary>
    bool Record(uint id, out bool found)
    {
        found = false;
        if (Row(id) == null || GetService<Myself>().Profile is not { } profile) return false;
        if (CheckIsFound(id)) return true;
        profile.ghostData[id.ToString()] = Progress(id) == 0 ? FoundMarkNum + 1 : Progress(id) + FoundMarkNum;
        profile.DirtyData();
        found = true;
        return true;
    }

    // A mode's run records its ghost here and announces the find on the follow hub through its reports, where this
    // collection's follower shows it. A find that cannot be saved (no player record yet, a ghost the table lacks) is
    // kept for this run of the game, so it is announced once all the same.
    readonly HashSet<string> mUnsaved = new(StringComparer.Ordinal);
    bool IGhostCollection.CheckIsFound(string ghostId) => mUnsaved.Contains(ghostId) || uint.TryParse(ghostId, out var id) && CheckIsFound(id);
    void IGhostCollection.Found(string ghostId)
    {
        if (!uint.TryParse(ghostId, out var id) || !Record(id, out _)) mUnsaved.Add(ghostId);
    }

    // Above zero while the collection announces a find of its own: its follower then only records what it hears, and
    // the collection shows (or holds back) that find itself.
    int mQuiet;

    /// <summary>
    /// Every find the follow hub passes on: an id the table lacks changes nothing; any other opens the unlock window
    /// (again, when the ghost was found before) and records a ghost not found yet.
    /// </summary>
    public void OnFindGhost(string ghostId)
    {
        if (!uint.TryParse(ghostId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || Row(id) == null) return;
        if (mQuiet == 0) PlayFoundEffect(id);
        if (!CheckIsFound(id)) Record(id, out _);
    }

    /// <summary>
    /// Opens the unlock window of a ghost on the top stack; <paramref name="closed"/> runs once, as the window closes
    /// (at once when no window could be opened, so its finder still goes on).
    /// </summary>
    public void PlayFoundEffect(uint id, Action? closed = null)
    {
        var window = GetService<WindowManager>().OpenWindow(kUnlockWindow, WindowGroupName, true, id.ToString(System.Globalization.CultureInfo.InvariantCulture), closed);
        if (window == null) closed?.Invoke();
    }

    /// <summary>Passes a find to every follower of the hub in their order (straight to this collection without a hub), with its window held back.</summary>
    void AnnounceQuietly(uint id)
    {
        mQuiet++;
        try
        {
            var hub = GetService<GameFollow>();
            if (mFollow != null && hub.follows.Contains(mFollow)) hub.OnFindGhost(id.ToString());
            else OnFindGhost(id.ToString());
        }
        finally { mQuiet--; }
    }

    /// <summary>
    /// Announces a find on the follow hub, whose followers hear it in their order (this collection's records it), then
    /// shows it (again, when it was found before). <paramref name="closed"/> runs once, when its window closes. False
    /// (nothing announced or shown) for an id the table lacks or without a player record.
    /// </summary>
    public bool FindGhost(uint id, Action? closed = null)
    {
        if (Row(id) == null || GetService<Myself>().Profile == null) return false;
        AnnounceQuietly(id);
        // A find that comes by itself (a goal reached) waits its turn behind the award pop-ups showing now: its window
        // opens once they have gone. One that an award sequence hands out shows in that sequence's own turn.
        var awards = GetService<AwardManager>();
        if (closed == null && awards.showing) StartCoroutine(CoAfterAwards(awards, id));
        else PlayFoundEffect(id, closed);
        return true;
    }

    System.Collections.IEnumerator CoAfterAwards(AwardManager awards, uint id)
    {
        while (Component.IsAlive(awards) && awards.showing) yield return null;
        PlayFoundEffect(id);
    }

    /// <summary>A ghost handed out by an award package: false (nothing shown, <paramref name="closed"/> not run) when the id is not a ghost of the table.</summary>
    public bool FindGhostByAward(Action closed, string id) => uint.TryParse(id, out var ghost) && FindGhost(ghost, closed);

    /// <summary>A goal rule "ghost, goal" met: the count reached the goal (exactly, or beyond) finds the ghost once.</summary>
    public bool CheckGoal(string[] rule, long count)
    {
        if (rule.Length < 2 || !uint.TryParse(rule[0], out var ghost) || !long.TryParse(rule[1], out var goal)) return false;
        if (count < goal || CheckIsFound(ghost)) return false;
        return FindGhost(ghost);
    }
}

/// <summary>The window of a ghost found: its picture and name; a tap or the back key closes it and the finder goes on.</summary>
public sealed class GhostUnlockWindow : SceneWindowBase
{
    Action? mClosed;
    public uint ghostId { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        // The ghost's id comes as text, as every opener of the window gives it.
        ghostId = parameters.Length > 0 && parameters[0] is string text
            && uint.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
        mClosed = parameters.Length > 1 ? parameters[1] as Action : null;
        var row = app.services.Get<GhostManager>().Row(ghostId);
        var panel = Panel(new Vector2(680, 620), T(ScreenTexts.kGhostFound));
        SceneGlobalArt.Picture(panel, "Ghost", SceneGlobalArt.Get(app, row?["IconRes"]?.GetValue<string>() ?? SceneGlobalArt.kSparkle), new Vector2(220, 220), FindPalette.Moon)
            .Node.RectTransform!.AnchoredPosition = new Vector2(0, 40);
        CodeWindows.Label(panel, "Name", row == null ? "" : T(SceneInfo.Int(row, "NameId")), 44, FindPalette.Gold, new Vector2(0, -130), new Vector2(620, 70));
        CodeWindows.ButtonOf(panel, "BtnOk", T(FindTexts.kOk), new Vector2(0, -230), new Vector2(300, 90), FindPalette.Moon, OnBack);
        app.services.Get<FindPlayer>().sounds.Play(MedalClip, false);
    }

    /// <summary>The clip the window plays once as it opens.</summary>
    public const string MedalClip = "find_medal";

    /// <summary>The close control and the back key: the finder goes on, then the window goes.</summary>
    public override void OnBack()
    {
        var closed = mClosed;
        mClosed = null;
        closed?.Invoke();
        Close();
    }
}
