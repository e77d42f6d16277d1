using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>The saved state of one key actor of a scene.</summary>
public sealed class KeyData
{
    internal Action? dirty;
    public bool beFound { get; private set; }
    public long foundTime { get; private set; }
    /// <summary>A hint pointed at this key.</summary>
    public bool hint { get; private set; }

    public void SetFoundTime(uint time)
    {
        foundTime = time;
        dirty?.Invoke();
    }

    public void SetHint()
    {
        hint = true;
        dirty?.Invoke();
    }

    public void SetBeFound(bool found)
    {
        beFound = found;
        dirty?.Invoke();
    }

    internal void Restore(bool found, long time, bool hinted = false) => (beFound, foundTime, hint) = (found, time, hinted);
    internal void Stamp(long time) => foundTime = time;
}

/// <summary>
/// The player's saved record of one scene, keyed by its save name: key records, moon level, master points,
/// entry and completion counts, best times. Every setter marks the player's data for saving.
/// </summary>
public sealed class SceneData
{
    readonly Dictionary<string, KeyData> mKeyState = new(StringComparer.Ordinal);
    readonly Dictionary<string, KeyData> mKeyStateNoDisk = new(StringComparer.Ordinal);
    readonly PlayerData mOwner;

    internal SceneData(PlayerData owner, string name, SceneInfo? info)
    {
        mOwner = owner;
        sceneName = name;
        SceneInfo = info;
    }

    public string sceneName { get; }
    public SceneInfo? SceneInfo { get; internal set; }
    public int masterPoint { get; private set; }
    public int moonLevel { get; private set; }
    public long lastFinishTime { get; private set; }
    public uint enter { get; private set; }
    public uint success { get; private set; }
    public uint minTime { get; private set; }
    public uint totalTime { get; private set; }
    public bool canSkipNextCD { get; private set; }
    public IReadOnlyDictionary<string, KeyData> keyState => mKeyState;

    bool savesKeys => SceneManager.KeepsKeys(SceneManager.GetSceneType(SceneInfo));

    void Dirty() => mOwner.SetDirty();

    /// <summary>
    /// The key record of an actor, created unfound when missing (creating it marks nothing). Saved only for the kinds
    /// that keep keys; the other kinds' records live for the run and their changes mark nothing.
    /// </summary>
    public KeyData GetKey(string name)
    {
        bool saved = savesKeys;
        var map = saved ? mKeyState : mKeyStateNoDisk;
        if (!map.TryGetValue(name, out var key))
        {
            key = new KeyData();
            key.dirty = saved ? Dirty : () =>
            {
                NoteRunFind(name, key);
                if (notesRun) NoteBestFinds();
            };
            map[name] = key;
        }
        return key;
    }

    readonly List<string> mRunFinds = [];
    float mRunSecondsLeft = -1;

    /// <summary>
    /// The finds of the play open now (or cut short by a quit) of a kind that starts every play afresh, in the order
    /// they were made. They are saved as they are made, so a play ended by closing the game resumes with them on
    /// its next entry, and so is one the player left by its menu (<see cref="KeepPlay"/>); a play won or lost ends
    /// with <see cref="EndRun"/>.
    /// </summary>
    public IReadOnlyList<string> runFinds => mRunFinds;
    /// <summary>The seconds a timed play had left at its last find; −1 for none.</summary>
    public float runSecondsLeft => mRunSecondsLeft;

    /// <summary>Whether the play open now keeps its finds for a play that closing the game cuts short (its logic says).</summary>
    public bool notesRun { get; set; }

    void NoteRunFind(string name, KeyData key)
    {
        if (!notesRun || !key.beFound || mRunFinds.Contains(name)) return;
        mRunFinds.Add(name);
        Dirty();
    }

    readonly List<double> mRunDraws = [];
    /// <summary>The draws that laid out the play open now (or cut short by a quit).</summary>
    public IReadOnlyList<double> runDraws => mRunDraws;
    /// <summary>Written down with the play's finds; marks nothing by itself (a play with no find has nothing to keep).</summary>
    public void SetRunDraws(IEnumerable<double> draws)
    {
        mRunDraws.Clear();
        mRunDraws.AddRange(draws);
    }

    public void SetRunSecondsLeft(float seconds)
    {
        mRunSecondsLeft = Math.Max(0, seconds);
        Dirty();
    }

    /// <summary>
    /// The player left the play open now by its menu: like a quit, the leave keeps its finds (and a timed play's
    /// seconds) for the next entry to go on with. Only a won or lost play, or one the game ends, starts afresh.
    /// </summary>
    public bool playKept { get; private set; }
    public void KeepPlay() => playKept = true;
    /// <summary>An entry opens a play: whether it is kept is asked again at its own leave.</summary>
    public void OpenPlay() => playKept = false;

    /// <summary>The scene is released: its play ends unless it was closed by a quit or kept by a leave.</summary>
    public void ReleasePlay(bool quitting)
    {
        if (!quitting && !playKept) EndRun();
    }

    /// <summary>The play is over (won or lost): the next one starts afresh.</summary>
    public void EndRun()
    {
        mRunDraws.Clear();
        if (mRunFinds.Count == 0 && mRunSecondsLeft < 0) return;
        mRunFinds.Clear();
        mRunSecondsLeft = -1;
        Dirty();
    }

    internal KeyData? FindKey(string name) => (savesKeys ? mKeyState : mKeyStateNoDisk).GetValueOrDefault(name);

    /// <summary>The names of the key records kept for this scene.</summary>
    public IReadOnlyCollection<string> KeyNames => savesKeys ? mKeyState.Keys : mKeyStateNoDisk.Keys;

    public void RemoveKey(string name)
    {
        if (mKeyState.Remove(name)) Dirty();
        mKeyStateNoDisk.Remove(name);
    }

    public void ClearKeyData()
    {
        bool saved = mKeyState.Count > 0;
        mKeyState.Clear();
        mKeyStateNoDisk.Clear();
        if (saved) Dirty();
    }

    public int GetFoundKeyCount() =>
        (savesKeys ? mKeyState.Values.Count(k => k.beFound) : 0) + mKeyStateNoDisk.Values.Count(k => k.beFound);

    /// <summary>Whether the scene's finds are pairs: both keys of a pair are marked found, and the pair counts one.</summary>
    public bool countsPairs { get; private set; }
    public void SetCountsPairs()
    {
        if (countsPairs) return;
        countsPairs = true;
        Dirty();
    }

    /// <summary>The finds as the scene counts them against its total: keys, or pairs (both keys found) in a scene of pairs.</summary>
    public int GetFoundCount() => countsPairs ? ScenePairs.Count(FoundNames()) : GetFoundKeyCount();

    IEnumerable<string> FoundNames() =>
        (savesKeys ? mKeyState.Concat(mKeyStateNoDisk) : mKeyStateNoDisk).Where(k => k.Value.beFound).Select(k => k.Key);

    /// <summary>Finds counted as the scene counts them (pairs in a scene of pairs) among the names of a play's finds.</summary>
    public int CountOf(IEnumerable<string> names) => countsPairs ? ScenePairs.Count(names) : names.Count();

    int mBestFinds;
    /// <summary>
    /// The most finds one play of a kind that starts every play afresh reached (pairs in a scene of pairs), whether
    /// the play was won, lost or left: the best its card tells between plays.
    /// </summary>
    public int bestFinds => mBestFinds;

    void NoteBestFinds()
    {
        int found = GetFoundCount();
        if (found <= mBestFinds) return;
        mBestFinds = found;
        Dirty();
    }

    /// <summary>
    /// The moon level by the scene's kind. A special, special endless or text scene has at least one moon once
    /// completed, else what its play gave (an untimed one with three thresholds: at least what its finds reach).
    /// A normal scene with thresholds answers the level its found keys reach now
    /// (the stored level is raised to it and never falls). Every other kind has none.
    /// </summary>
    public int GetMoonLevel()
    {
        switch (SceneManager.GetSceneType(SceneInfo))
        {
            case SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text:
                if (success > 0 && moonLevel == 0) SetMoonLevel(1);
                // An untimed scene that lists a threshold per moon lights its moons by its finds.
                if (SceneInfo!.LimitedTime <= 0 && SceneInfo.MoonLevels is { Length: 3 } moons)
                {
                    int finds = GetFoundKeyCount(), lit = 0;
                    while (lit < 3 && moons[lit] <= finds) lit++;
                    SetMoonLevel(lit);
                }
                return moonLevel;
            case SceneInfo.ProtoType.PT_Normal when SceneInfo!.MoonLevels.Length > 0:
                int found = GetFoundKeyCount(), level = 0;
                var thresholds = SceneInfo.MoonLevels;
                while (level < thresholds.Length && thresholds[level] <= found) level++;
                SetMoonLevel(level);
                return level;
            default:
                return 0;
        }
    }

    public void SetMoonLevel(int level)
    {
        if (level <= moonLevel) return;
        moonLevel = level;
        Dirty();
    }

    /// <summary>
    /// The master level: the first level whose "Point" the master points are still below, or the number of
    /// levels once they reach every one (so points at the first level's "Point" already count as level 2).
    /// </summary>
    public int GetMasterLevel()
    {
        var thresholds = mOwner.masterThresholds;
        for (int n = 1; n <= thresholds.Count; n++)
            if (masterPoint < thresholds[n - 1]) return n;
        return thresholds.Count;
    }

    public void AddMasterPoint(int points) { masterPoint += points; Dirty(); }
    public void AddEnter() { enter++; Dirty(); }
    public void SetEnter(uint value) { enter = value; Dirty(); }
    public void AddSuccess() { success++; Dirty(); }
    public void SetSuccess(int value) { if (success != (uint)value) { success = (uint)value; Dirty(); } }
    public void SetTotalTime(uint value) { totalTime = value; Dirty(); }
    public void AddTotalTime(uint value) { totalTime += value; Dirty(); }
    /// <summary>The running average of the play times: the first time itself, then half of the average and the new time.</summary>
    public float averageTime { get; private set; }
    public void AddAverageTime(float time) { averageTime = averageTime == 0 ? time : (averageTime + time) / 2f; Dirty(); }
    public void SetCanSkipNextCD(bool value) { canSkipNextCD = value; Dirty(); }

    int mUnpaidFinds;
    /// <summary>
    /// The saved finds no award has paid yet: a play left before its award (a quit) keeps them here, and the
    /// scene's next play counts them with its own, so each find is paid once.
    /// </summary>
    public int unpaidFinds => savesKeys ? mUnpaidFinds : 0;
    public void AddUnpaidFind() { if (savesKeys) { mUnpaidFinds++; Dirty(); } }
    int mExpPaidAhead;
    /// <summary>
    /// The experience a first completion already paid for the unpaid finds ("Scene cleared" pays it at once): a
    /// play left before its award keeps it here, so the next play's award pays only the rest of it.
    /// </summary>
    public int expPaidAhead => savesKeys ? mExpPaidAhead : 0;
    public void AddExpPaidAhead(int exp) { if (savesKeys && exp > 0) { mExpPaidAhead += exp; Dirty(); } }
    /// <summary>The award paid the finds counted so far, and the experience paid ahead for them is settled.</summary>
    public void ClearUnpaidFinds()
    {
        if (mUnpaidFinds == 0 && mExpPaidAhead == 0) return;
        mUnpaidFinds = 0;
        mExpPaidAhead = 0;
        Dirty();
    }
    public void SetMinTime(int seconds) { if (minTime == 0 || seconds < minTime) { minTime = (uint)seconds; Dirty(); } }
    /// <summary>The scene was opened by gold or by an ad: its ad lock no longer holds.</summary>
    public bool unlockByGold { get; private set; }
    public void SetUnlockByGold(bool value) { if (unlockByGold != value) { unlockByGold = value; Dirty(); } }
    /// <summary>The record was never played: no finish, entry, success or time.</summary>
    public bool IsNewData => lastFinishTime == 0 && enter == 0 && success == 0 && minTime == 0 && averageTime == 0 && totalTime == 0;
    public void SetLastFinishTime() => SetLastFinishTime(mOwner.now());
    public void SetLastFinishTime(long time) { lastFinishTime = time; Dirty(); }

    internal JsonObject Save()
    {
        var keys = new JsonObject();
        foreach (var (name, key) in mKeyState) keys[name] = new JsonObject { ["beFound"] = key.beFound, ["foundTime"] = key.foundTime, ["hint"] = key.hint };
        var saved = new JsonObject
        {
            ["sceneName"] = sceneName, ["keyState"] = keys, ["masterPoint"] = masterPoint, ["moonLevel"] = moonLevel, ["lastFinishTime"] = lastFinishTime,
            ["enter"] = enter, ["success"] = success, ["minTime"] = minTime, ["totalTime"] = totalTime, ["canSkipNextCD"] = canSkipNextCD,
            ["unlockByGold"] = unlockByGold, ["averageTime"] = averageTime,
        };
        if (countsPairs) saved["countsPairs"] = true;
        if (mUnpaidFinds > 0) saved["unpaidFinds"] = mUnpaidFinds;
        if (mBestFinds > 0) saved["bestFinds"] = mBestFinds;
        if (mExpPaidAhead > 0) saved["expPaidAhead"] = mExpPaidAhead;
        if (mRunFinds.Count > 0) saved["runFinds"] = new JsonArray(mRunFinds.Select(n => (JsonNode?)n).ToArray());
        if (mRunSecondsLeft >= 0) saved["runSecondsLeft"] = mRunSecondsLeft;
        if (mRunFinds.Count > 0 && mRunDraws.Count > 0) saved["runDraws"] = new JsonArray(mRunDraws.Select(d => (JsonNode?)d).ToArray());
        return saved;
    }

    internal void Load(JsonObject o)
    {
        foreach (var (name, value) in o["keyState"] as JsonObject ?? [])
        {
            var key = new KeyData { dirty = Dirty };
            key.Restore(value?["beFound"]?.GetValue<bool>() ?? false, value?["foundTime"]?.GetValue<long>() ?? 0, value?["hint"]?.GetValue<bool>() ?? false);
            mKeyState[name] = key;
        }
        masterPoint = o["masterPoint"]?.GetValue<int>() ?? 0;
        moonLevel = o["moonLevel"]?.GetValue<int>() ?? 0;
        lastFinishTime = o["lastFinishTime"]?.GetValue<long>() ?? 0;
        enter = o["enter"]?.GetValue<uint>() ?? 0;
        success = o["success"]?.GetValue<uint>() ?? 0;
        minTime = o["minTime"]?.GetValue<uint>() ?? 0;
        totalTime = o["totalTime"]?.GetValue<uint>() ?? 0;
        canSkipNextCD = o["canSkipNextCD"]?.GetValue<bool>() ?? false;
        unlockByGold = o["unlockByGold"]?.GetValue<bool>() ?? false;
        averageTime = o["averageTime"]?.GetValue<float>() ?? 0;
        countsPairs = o["countsPairs"]?.GetValue<bool>() ?? false;
        mUnpaidFinds = Math.Max(0, o["unpaidFinds"]?.GetValue<int>() ?? 0);
        mBestFinds = Math.Max(0, o["bestFinds"]?.GetValue<int>() ?? 0);
        mExpPaidAhead = Math.Max(0, o["expPaidAhead"]?.GetValue<int>() ?? 0);
        mRunFinds.Clear();
        foreach (var name in o["runFinds"] as JsonArray ?? [])
            if (name?.GetValue<string>() is { Length: > 0 } n && !mRunFinds.Contains(n)) mRunFinds.Add(n);
        mRunSecondsLeft = o["runSecondsLeft"]?.GetValue<float>() ?? -1;
        mRunDraws.Clear();
        foreach (var draw in o["runDraws"] as JsonArray ?? []) if (draw != null) mRunDraws.Add(draw.GetValue<double>());
    }
}

/// <summary>
/// The player's find-game data as the scenes use it: scene records, gold, experience, hint stock, ad tickets,
/// the last scenes played. A change marks it for saving.
/// </summary>
public sealed partial class PlayerData
{
    public const int kStartHints = 3;

    readonly Dictionary<string, SceneData> mScenes = new(StringComparer.Ordinal);
    /// <summary>Not saved: the records of scenes whose kind keeps no data, for this run.</summary>
    readonly Dictionary<string, SceneData> mNoDiskScenes = new(StringComparer.Ordinal);
    Func<string, SceneInfo?> mCatalogue = _ => null;
    Func<IEnumerable<SceneInfo>> mRows = () => [];
    bool mHasCatalogue;
    /// <summary>Whether every scene is open (the player record's "unlockAll", kept beside these members).</summary>
    internal Func<bool> unlockAll = () => false;

    /// <summary>Now, in seconds: the clock of the game's services this record is used under.</summary>
    internal Func<long> now = static () => GameScope.Clock.GetUtcNow().ToUnixTimeSeconds();
    internal IReadOnlyList<int> masterThresholds = [];

    public uint level { get; private set; } = 1;
    public uint exp { get; private set; }
    public long gold { get; private set; }
    public int hintFindout { get; private set; } = kStartHints;
    public int adTicket { get; set; }
    public bool infiniteAdTicket { get; set; }
    public bool doubleGold { get; set; }
    public int lastSceneId { get; private set; }
    /// <summary>The last normal and master-mode scene entered; −1 before any.</summary>
    public int lastNormalSceneId { get; private set; } = -1;
    public int lastMasterSceneId { get; private set; } = -1;
    public int lastPlayerMakerSceneId { get; private set; }
    public bool isDirty { get; private set; }

    public void SetDirty() => isDirty = true;
    internal void ClearDirty() => isDirty = false;

    internal void UseCatalogue(Func<string, SceneInfo?> catalogue, Func<IEnumerable<SceneInfo>>? rows = null)
    {
        mCatalogue = catalogue;
        mRows = rows ?? (() => []);
        mHasCatalogue = true;
        foreach (var record in mScenes.Values) record.SceneInfo ??= catalogue(record.sceneName);
    }

    /// <summary>The saved record of the name, else the record kept for this run of a scene that keeps no data.</summary>
    public SceneData? GetScene(string sceneName) => mScenes.GetValueOrDefault(sceneName) ?? mNoDiskScenes.GetValueOrDefault(sceneName);

    /// <summary>
    /// The record of the name, made when a catalogue scene has that save name (creating it marks nothing: an empty
    /// record has nothing to save); none for an unknown name. Records of scenes that keep no data (the modes' sub-scenes)
    /// are kept for the run only.
    /// </summary>
    public SceneData? GetOrNewScene(string sceneName)
    {
        if (GetScene(sceneName) is { } record) return record;
        if (mCatalogue(sceneName) is not { } info) return null;
        record = new SceneData(this, sceneName, info);
        if (SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_NoData) mNoDiskScenes[sceneName] = record;
        else mScenes[sceneName] = record;
        return record;
    }

    public IEnumerable<SceneData> scenes => mScenes.Values;

    /// <summary>Whether a catalogue row counts towards the moons of the type: enabled, with a moon colour, of the type asked (or all).</summary>
    static bool CountsMoons(SceneInfo info, SceneManager.MoonSceneType type) =>
        info.Enable == 1 && SceneManager.GetMoonType(info) is var moon && moon != SceneManager.MoonSceneType.MST_Illegal
        && (type == SceneManager.MoonSceneType.MST_ALL || moon == type);

    /// <summary>The moons the player's saved scenes have of the type, each scene's current moon level.</summary>
    public int GetPlayerMoonCount(SceneManager.MoonSceneType type)
    {
        int moons = 0;
        foreach (var record in mScenes.Values)
        {
            if (record.SceneInfo is not { } info) { FindGameLog.Log.Warning("no found scene: " + record.sceneName); continue; }
            if (CountsMoons(info, type)) moons += record.GetMoonLevel();
        }
        return moons;
    }

    /// <summary>The moons the catalogue can give of the type: 5 for a normal scene with moon thresholds, 3 for any other.</summary>
    public int GetSheetMoonCount(SceneManager.MoonSceneType type) =>
        mRows().Where(info => CountsMoons(info, type)).Sum(info => SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Normal && info.MoonLevels.Length > 0 ? 5 : 3);

    /// <summary>The stars: the keys found in the normal scenes (999 with every scene open).</summary>
    public int GetTotalStarCount()
    {
        if (unlockAll()) return 999;
        int stars = 0;
        foreach (var record in mScenes.Values)
        {
            if (record.SceneInfo is not { } info) { FindGameLog.Log.Warning("no found scene: " + record.sceneName); continue; }
            if (SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Normal) stars += record.GetFoundKeyCount();
        }
        return stars;
    }

    /// <summary>
    /// Makes a loaded record fit this build's catalogue: saved scenes the catalogue no longer has, or whose kind keeps
    /// no data, are dropped (the next save writes the smaller record); a level 0 becomes 1; a record from before
    /// experience existed (level 1 without experience) is given the experience its moons earn.
    /// </summary>
    public void InitialPlayerData()
    {
        if (!mHasCatalogue) FindGameLog.Log.Warning("the player data is initialised before the scene catalogue: saved scenes are kept as they are");
        else
        {
            foreach (var (name, record) in mScenes.ToList())
            {
                var info = mCatalogue(name);
                if (info == null) FindGameLog.Log.Warning("No found scene:" + name);
                else if (SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_NoData) FindGameLog.Log.Warning("Don't Need save data." + name);
                else { record.SceneInfo = info; continue; }
                mScenes.Remove(name);
                SetDirty();
            }
        }
        if (level == 0) { level = 1; SetDirty(); }
        if (exp == 0 && level == 1)
        {
            long earned = mScenes.Values.Sum(r => (long)r.GetMoonLevel() * Math.Max(0, r.SceneInfo?.ExpAward ?? 0));
            if (earned > 0) AddExp((uint)Math.Min(earned, uint.MaxValue));
            FindGameLog.Log.Info("old player level initial: " + level + "lvl " + exp + "exp");
        }
    }

    public bool AddHintFindout(int delta)
    {
        if (delta < 0 && -delta > hintFindout) return false;
        hintFindout += delta;
        SetDirty();
        return true;
    }

    public int GetDoubleGold() => doubleGold ? 2 : 1;

    public void SetLastSceneId(int id) { lastSceneId = id; SetDirty(); }
    public void SetLastNormalSceneId(int id) { lastNormalSceneId = id; SetDirty(); }
    public void SetLastMasterSceneId(int id) { lastMasterSceneId = id; SetDirty(); }
    public void SetLastPlayerMakerSceneId(int id) { lastPlayerMakerSceneId = id; SetDirty(); }

    /// <summary>
    /// Set when the tower or the player-made scenes' window enters a scene, cleared when the tower window opens: a
    /// main window that comes back with it set on a tower reopens the tower. Kept for the run only (not saved).
    /// </summary>
    public bool lastSceneOpen { get; private set; }
    public void SetLastSceneWindowFlag(bool open) => lastSceneOpen = open;

    /// <summary>Gold won in a scene; a negative amount only when enough is held.</summary>
    public bool AddGold(long amount)
    {
        if (amount < 0 && gold + amount < 0) return false;
        gold += amount;
        SetDirty();
        return true;
    }

    /// <summary>The experience needed to leave a level (the level table's "Exp"); none past the top level.</summary>
    internal Func<uint, uint?> levelExp = _ => null;

    /// <summary>Adds experience, rising through the levels of the level table; answers the levels gained. At the top level the bar stays full.</summary>
    public uint AddExp(uint amount)
    {
        uint oldLevel = level, l = level;
        ulong e = (ulong)exp + amount;
        if (levelExp(l) is uint need)
        {
            while (e > 0 && e >= need)
            {
                if (levelExp(l + 1) is not uint next) { e = need; break; }
                e -= need;
                l++;
                need = next;
            }
        }
        uint newExp = (uint)Math.Min(e, uint.MaxValue);
        if (l != level) { level = l; SetDirty(); }
        if (newExp != exp) { exp = newExp; SetDirty(); }
        return level - oldLevel;
    }

    public JsonObject Save()
    {
        var scenes = new JsonObject();
        foreach (var (name, record) in mScenes) scenes[name] = record.Save();
        return new JsonObject
        {
            ["level"] = level, ["exp"] = exp, ["gold"] = gold, ["hintFindout"] = hintFindout, ["adTicket"] = adTicket,
            ["infiniteAdTicket"] = infiniteAdTicket, ["doubleGold"] = doubleGold, ["lastSceneId"] = lastSceneId,
            ["lastNormalSceneId"] = lastNormalSceneId, ["lastMasterSceneId"] = lastMasterSceneId,
            ["lastPlayerMakerSceneId"] = lastPlayerMakerSceneId, [kSceneDataMap] = scenes,
        };
    }

    /// <summary>The saved map of scene records by scene name; older records named it <see cref="kOldSceneDataMap"/>.</summary>
    public const string kSceneDataMap = "sceneDataMap", kOldSceneDataMap = "scenes";

    public void Load(JsonObject o)
    {
        level = o["level"]?.GetValue<uint>() ?? 1;
        exp = o["exp"]?.GetValue<uint>() ?? 0;
        gold = o["gold"]?.GetValue<long>() ?? 0;
        hintFindout = o["hintFindout"]?.GetValue<int>() ?? kStartHints;
        adTicket = o["adTicket"]?.GetValue<int>() ?? 0;
        infiniteAdTicket = o["infiniteAdTicket"]?.GetValue<bool>() ?? false;
        doubleGold = o["doubleGold"]?.GetValue<bool>() ?? false;
        lastSceneId = o["lastSceneId"]?.GetValue<int>() ?? 0;
        lastNormalSceneId = o["lastNormalSceneId"]?.GetValue<int>() ?? -1;
        lastMasterSceneId = o["lastMasterSceneId"]?.GetValue<int>() ?? -1;
        lastPlayerMakerSceneId = o["lastPlayerMakerSceneId"]?.GetValue<int>() ?? 0;
        mScenes.Clear();
        mNoDiskScenes.Clear();
        foreach (var (name, value) in (o[kSceneDataMap] ?? o[kOldSceneDataMap]) as JsonObject ?? [])
        {
            if (value is not JsonObject record) continue;
            var data = new SceneData(this, name, mCatalogue(name));
            data.Load(record);
            mScenes[name] = data;
        }
    }
}
