using System.Globalization;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>Hears every trigger name the achievement tracker runs (the messages that comment on the player's doings).</summary>
public interface IFollowTrigger
{
    void OnTrigger(string name);
}

/// <summary>
/// The achievement tracker: turns reports into named counters of the player's achievement record (only the
/// counters the achievement table checks are ever stored), and after each counted report looks at the
/// achievements of that report's trigger. A reached achievement is recorded once, adds its points to the player's
/// achievement points and shows in the achievement pop-up (one pop-up at a time, a card per achievement).
/// </summary>
public sealed class AchievementFollow(GlobalObjects app) : FollowBase, IAchievementCounters
{
    public const string ByDayString = "__byDay__";
    public const string AchievementPlayRecord = "AchievementPlayRecord";
    public const string kSheet = "Achievement";

    /// <summary>One achievement of the table.</summary>
    public sealed class Achievement
    {
        public int TemplateId;
        public string Trigger = "";
        public string CheckName = "";
        public int CheckCount;
        public int AwardPoint;
        public string Icon = "";
        public int TitleId;
        public int DescId;

        public static Achievement From(JsonObject row) => new()
        {
            TemplateId = SceneInfo.Int(row, "TemplateId"), Trigger = Text(row, "Trigger"), CheckName = Text(row, "CheckName"),
            CheckCount = SceneInfo.Int(row, "CheckCount"), AwardPoint = SceneInfo.Int(row, "AwardPoint"), Icon = Text(row, "Icon"),
            TitleId = SceneInfo.Int(row, "TitleId"), DescId = SceneInfo.Int(row, "DescId"),
        };

        static string Text(JsonObject row, string name) => row[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
    }

    readonly List<Achievement> mList = [];
    readonly Dictionary<string, List<Achievement>> mAchievementMap = new(StringComparer.Ordinal);
    readonly HashSet<string> mCheckNames = new(StringComparer.Ordinal);
    readonly List<IFollowTrigger> mFollowTriggerList = [];
    AchievementShowWindow? mCurrentAchievementShowWindow;

    /// <summary>Every definition, in table order.</summary>
    public IReadOnlyList<Achievement> AchievementList => mList;

    /// <summary>The player's achievement record (counters, once-a-day marks, reached achievements); none before a login.</summary>
    public JsonObject? AchievementData => mMyself.AchievementData;
    readonly Myself mMyself = app.services.Get<Myself>();

    /// <summary>The pop-up open now, if it is still open.</summary>
    public AchievementShowWindow? currentPopup => mCurrentAchievementShowWindow is { Node: { IsDestroyed: false, IsDestroying: false } } popup ? popup : null;

    /// <summary>Reads the definitions: rows "1", "2", … of sheet "Achievement" of table "Table"; a gap in the keys is an error.</summary>
    public void Initial()
    {
        mList.Clear();
        mAchievementMap.Clear();
        mCheckNames.Clear();
        var sheet = app.services.Get<TableManager>().GetSheet(TableManager.kTable, kSheet);
        if (sheet == null) return;
        for (int i = 1; i <= sheet.Count; i++)
        {
            if (sheet[i.ToString(CultureInfo.InvariantCulture)] is not JsonObject row)
                throw new InvalidOperationException("the achievement table has no row " + i + " of its " + sheet.Count);
            var ach = Achievement.From(row);
            if (!mAchievementMap.TryGetValue(ach.Trigger, out var list)) mAchievementMap[ach.Trigger] = list = [];
            list.Add(ach);
            mList.Add(ach);
            mCheckNames.Add(ach.CheckName);
        }
    }

    public void AppendFollowTrigger(IFollowTrigger trigger) => mFollowTriggerList.Add(trigger);

    public bool HasAchivementInTemplate(string key) => mCheckNames.Contains(key);

    public Achievement? GetAchievement(int id) => mList.FirstOrDefault(a => a.TemplateId == id);

    /// <summary>The counter's stored value; a stored value that is not a whole number is an error.</summary>
    int Counter(JsonObject record, string key)
    {
        if (record[key] is not JsonValue v) return 0;
        var text = v.TryGetValue<string>(out var s) ? s : v.ToJsonString();
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new FormatException("the achievement counter " + key + " holds " + text + ", not a whole number");
    }

    public void AchievementAddInt(string key, int count)
    {
        if (!HasAchivementInTemplate(key) || AchievementData is not { } record) return;
        record[key] = (Counter(record, key) + count).ToString(CultureInfo.InvariantCulture);
    }

    public void AchievementSetInt(string key, int count)
    {
        if (!HasAchivementInTemplate(key) || AchievementData is not { } record) return;
        record[key] = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds to the counter once per local day.</summary>
    public void AchievementAddIntByDay(string key, int count)
    {
        if (!HasAchivementInTemplate(key) || AchievementData is not { } record) return;
        var today = GameScope.Clock.GetLocalNow().ToString("d", CultureInfo.InvariantCulture);
        var marker = key + ByDayString;
        if (record[marker] is JsonValue v && v.TryGetValue<string>(out var last) && last == today) return;
        AchievementAddInt(key, count);
        record[marker] = today;
    }

    public int GetAchievementState(Achievement ach) =>
        AchievementData?[AchievementPlayRecord]?[ach.TemplateId.ToString(CultureInfo.InvariantCulture)] is JsonValue v && v.TryGetValue(out int n) ? n : 0;

    public void SetAchievementState(Achievement ach)
    {
        if (AchievementData is not { } record) return;
        if (record[AchievementPlayRecord] is not JsonObject reached) record[AchievementPlayRecord] = reached = [];
        reached[ach.TemplateId.ToString(CultureInfo.InvariantCulture)] = 1;
    }

    /// <summary>Whether the achievement of the id was reached.</summary>
    public bool IsAchievementFinished(int id) => GetAchievement(id) is { } ach && GetAchievementState(ach) != 0;

    /// <summary>Looks at the achievements of the trigger, then tells every trigger listener.</summary>
    public void OnTrigger(string name)
    {
        if (mAchievementMap.TryGetValue(name, out var list) && AchievementData is { } record)
            foreach (var ach in list)
                if (record.ContainsKey(ach.CheckName) && Counter(record, ach.CheckName) >= ach.CheckCount) ShowAchievementShowWindow(ach);
        foreach (var trigger in mFollowTriggerList) trigger.OnTrigger(name);
    }

    /// <summary>Records a reached achievement once: its points, then a card in the pop-up (opened when none is).</summary>
    public void ShowAchievementShowWindow(Achievement ach)
    {
        if (GetAchievementState(ach) != 0 || app.services.Get<Myself>().Profile is not { } profile) return;
        SetAchievementState(ach);
        profile.AddAchievementPoint(ach.AwardPoint);
        FindGameLog.Log.Info("achievement " + ach.TemplateId + " reached: +" + ach.AwardPoint + " points");
        var popup = currentPopup;
        // On the top stack: a window the same deed opens next (the lucky spin after its ad) must not cover the cards.
        if (popup == null)
            popup = mCurrentAchievementShowWindow = app.services.Get<WindowManager>().OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true,
                (Action)AchievementShowWindowFinished) as AchievementShowWindow;
        popup?.AddAchievement(ach);
    }

    public void AchievementShowWindowFinished() => mCurrentAchievementShowWindow = null;

    /// <summary>Completes an achievement from outside (a purchase that includes it): its counter is set to the goal and its counter's trigger runs.</summary>
    public void Finish(int id)
    {
        if (GetAchievement(id) is not { } ach)
        {
            FindGameLog.Log.Warning("no found achievement:" + id);
            return;
        }
        if (GetAchievementState(ach) != 0) return;
        AchievementSetInt(ach.CheckName, ach.CheckCount);
        OnTrigger(ach.CheckName);
    }

    static string TypeName(SceneInfo? info) => info?.Type.ToString() ?? "";

    public override void OnOpeningWindow() { AchievementAddIntByDay("OnOpeningWindow", 1); OnTrigger("OnOpeningWindow"); }
    public override void OnBuyStaminaByGold() { AchievementAddInt("OnBuyStaminaByGold", 1); OnTrigger("OnBuyStaminaByGold"); }
    public override void OnSceneAllCompleted(SceneInfo? info) { AchievementAddInt("OnSceneAllCompleted_" + info?.SceneName, 1); OnTrigger("OnSceneAllCompleted"); }

    public override void OnSceneMissionCompleted(SceneInfo? info)
    {
        AchievementAddInt("OnSceneMissionCompleted_" + info?.SceneName, 1);
        AchievementAddInt("OnSceneMissionCompleted_" + TypeName(info), 1);
        OnTrigger("OnSceneMissionCompleted");
    }

    public override void OnUseHint(SceneInfo? info) => OnTrigger("OnUseHint");
    public override void OnWxShare(SocialShareType type) { AchievementAddInt("OnWxShare", 1); OnTrigger("OnWxShare"); }
    public override void OnUseAdTicket(int count) { AchievementAddInt("OnUseAdTicket", count); OnTrigger("OnUseAdTicket"); }

    public override void OnActorFindout(SceneInfo? info, string actorName)
    {
        AchievementAddInt("OnActorFindout_" + info?.SceneName + "_" + actorName, 1);
        AchievementAddInt("OnActorFindout_" + TypeName(info), 1);
        AchievementSetInt("OnActorFindout", app.services.Get<FindPlayer>().data.GetTotalStarCount());
        OnTrigger("OnActorFindout");
    }

    public override void OnSwitchSceneTime() { AchievementAddInt("OnSwitchSceneTime", 1); OnTrigger("OnSwitchSceneTime"); }
    public override void OnEnterSceneSelector() { AchievementAddInt("OnEnterSceneSelector", 1); OnTrigger("OnEnterSceneSelector"); }
    public override void OnWatchAd(FollowWatchAdType type, SceneInfo? info) { AchievementAddInt("OnWatchAd", 1); OnTrigger("OnWatchAd"); }
    public override void OnMoonLevelUp(SceneInfo? info, int level) { AchievementSetInt("OnMoonLevelUp", level); OnTrigger("OnMoonLevelUp"); }
    public override void OnFindGhost(string ghostId) => OnTrigger("OnFindGhost");
    public override void OnWxLogin() { AchievementSetInt("OnWxLogin", 1); OnTrigger("OnWxLogin"); }
    public override void OnSpecifyCheckName(string checkname) { AchievementAddInt(checkname, 1); OnTrigger(checkname); }
    public override void OnSpecifyCheckNameSave(string checkname) => AchievementAddInt(checkname, 1);
    public override void OnSpecifyCheckNameSet(string checkname, int count) => AchievementSetInt(checkname, count);
    public override void OnSpecifyCheckName(string checkname, int count) { AchievementSetInt(checkname, count); OnTrigger(checkname); }
}
