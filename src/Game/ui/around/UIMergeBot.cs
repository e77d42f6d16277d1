/*
 * Lets a merge bot play the running game and gives it an on-screen control bar. GameMergeBotHost
 * answers the bot's questions and carries out its actions through the game's managers, with
 * fallback values when there is no game or manager. UIMergeBot creates the bot with such a host,
 * calls Solve each frame while open, and turns button clicks into bot calls. SetStatus keeps the
 * button markers in step with the bot, and closing the window stops and clears it.
 */
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The merge bot's reach into the running game: the shown board, the map tasks, level, energy and items.</summary>
public sealed class GameMergeBotHost(Func<float> engineSeconds) : IMergeBotHost
{
    /// <summary>
    /// Looked up on each use and not stored, so the host follows whichever game is current.
    /// </summary>
    static global::Game? game => global::Game.Instance;
    static T? Man<T>() where T : class => game?.FindManager<T>();

    public MergeWorld? world => BoardViewManager.Instance.world;
    public bool isMainBoard => world != null && BoardViewWrapper.IsMainBoard();
    /// <summary>
    /// With no world shown, both this and isMainBoard are false; otherwise exactly one is true.
    /// </summary>
    public bool isEventBoard => world != null && !BoardViewWrapper.IsMainBoard();

    /// <summary>
    /// The board counts as free only while all four of these layers are empty, so a window opened
    /// on any of them makes this false.
    /// </summary>
    public bool isBoardFree =>
        BoardViewManager.Instance.IsReady && UIManager.HasInstance
        && UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus) && UIManager.Instance.IsLayerEmpty(UILayer.SubStatus)
        && UIManager.Instance.IsLayerEmpty(UILayer.Modal) && UIManager.Instance.IsLayerEmpty(UILayer.Top);

    public void SetBotPlaying(bool playing) => GameScope.State<BoardDebugFlags>().botPlaying = playing;
    public float engineSeconds => engineSeconds();

    public void FillActiveOrders(List<MergeOrder> orders) => Man<SchoolMan>()?.FillActiveTasks(orders);

    public bool TryFinishOrder(int id)
    {
        var rewards = new List<RewardCommitData>();
        // Comparing with true also treats a missing manager as a failure. Rewards are committed
        // only after the task has been finished.
        if (Man<SchoolMan>()?.FinishTask(id, rewards) != true) return false;
        Commit(rewards);
        return true;
    }

    static void Commit(List<RewardCommitData> rewards)
    {
        var man = Man<RewardMan>();
        foreach (var r in rewards) man?.CommitReward(r);
    }

    public int mergeLevel => Man<MergeLevelMan>()?.level ?? 0;
    public bool canLevelup => Man<MergeLevelMan>()?.canLevelup ?? false;

    public bool TryLevelup()
    {
        // Same pattern as TryFinishOrder: the manager fills the list, and it is committed only if
        // the level up went through.
        var rewards = new List<RewardCommitData>();
        if (Man<MergeLevelMan>()?.TryLevelup(rewards) != true) return false;
        Commit(rewards);
        return true;
    }

    public int energy => Man<MergeEnergyMan>()?.energy ?? 0;
    /// <summary>
    /// A missing manager gives -1, which cannot be mistaken for a price of 0.
    /// </summary>
    public int energyPurchasePrice => Man<MergeEnergyMan>()?.purchasePrice ?? -1;

    /// <summary>
    /// No price is checked here; a caller that wants only free energy has to look at
    /// energyPurchasePrice first. Returns false when the purchase yields no reward.
    /// </summary>
    public bool TryClaimFreeEnergy()
    {
        if (Man<MergeEnergyMan>()?.PurchaseEnergy() is not { } reward) return false;
        Man<RewardMan>()?.CommitReward(reward);
        return true;
    }

    public void UpdateEnergy(long milli) => Man<MergeEnergyMan>()?.Update(milli);
    public bool UseItemOnBoard(Item item, UserMergeOperation oper) => BoardUtility.UseItemOnBoard(item, oper);
    public void FillItemGenerators(int tid, List<int> container) => Man<MergeItemMan>()?.FillItemGenerators(tid, container, 0);
    /// <summary>
    /// The first entry of the item's category chain, or 0 without a category or with an empty
    /// chain. For a chain of 101, 102, 103, asking about 103 gives 101.
    /// </summary>
    public int GetLevelOneItem(int tid) => Man<MergeItemMan>()?.GetCategoryByItem(tid)?.Progress is { Count: > 0 } p ? p[0] : 0;
}

/// <summary>
/// The merge bot's overlay: cheat order, start, pause, stop, print and close. It owns the bot and drives it
/// one step a frame; the marker under a button shows the state (the cheat marker while cheating is on).
/// It sits on the top bar's layer, so it never stops the bot itself; any ordinary window does.
/// </summary>
public sealed class UIMergeBot : UIBase
{
    /// <summary>
    /// None lights no marker; each other value lights the marker of one button, chosen in
    /// SetStatus.
    /// </summary>
    public enum IndicatorStatus { None = 0, Stop = 1, Running = 2, Pause = 3 }

    public static readonly UIResource Res = UIConfig.Get(nameof(UIMergeBot));
    const string kBar = "Content/Bar/";
    /// <summary>
    /// Used as node names, as dictionary keys and, by position, to pick captions in BuildTemplate,
    /// so a change of order here needs the same change there.
    /// </summary>
    public static readonly string[] kButtons = ["BtnCheatOrder", "BtnStart", "BtnPause", "BtnStop", "BtnPrint", "BtnClose"];

    MergeBot bot = null!;
    IndicatorStatus mStatus = IndicatorStatus.None;
    readonly Dictionary<string, Button> mButtons = new();
    Text mLog = null!;

    public MergeBot mergeBot => bot;
    public IndicatorStatus status => mStatus;
    /// <summary>
    /// Throws for a name that is not in kButtons.
    /// </summary>
    public Button Btn(string name) => mButtons[name];
    public bool MarkerShown(string name) => Marker(name).ActiveSelf;

    protected override void OnCreate()
    {
        // A host registered in the scope takes precedence over the game's own. The clock is
        // unscaled, so slowing or pausing game time does not hold it up. The bot must be made
        // before the buttons are wired, because the print button binds to this very instance.
        bot = new MergeBot(GameScope.Find<IMergeBotHost>() ?? new GameMergeBotHost(() => (float)Time.UnscaledTime));
        foreach (var name in kButtons) mButtons[name] = Node.FindComponent<Button>(kBar + name);
        mLog = Node.FindComponent<Text>("Content/Bar/Log");
        mButtons["BtnCheatOrder"].AddClick(() =>
        {
            // The marker is read from bot.cheat, so the bot is switched first and the marker
            // refreshed after.
            bot.CheatGetOrderItem(!bot.cheat);
            RefreshCheat();
        });
        mButtons["BtnStart"].AddClick(Run);
        mButtons["BtnPause"].AddClick(() =>
        {
            SetStatus(IndicatorStatus.Pause);
            bot.Pause();
        });
        mButtons["BtnStop"].AddClick(Stop);
        mButtons["BtnPrint"].AddClick(bot.Print);
        mButtons["BtnClose"].AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Cheating never carries over from an earlier opening.
        bot.CheatGetOrderItem(false);
        RefreshCheat();
    }

    protected override void Update()
    {
        base.Update();
        if (!isOpen) return;
        // The bot can pause itself, for instance when a window covers the board, and the marker
        // has to follow. Only Running is checked, so a stopped bot keeps its stop marker.
        if (mStatus == IndicatorStatus.Running && bot.paused) SetStatus(IndicatorStatus.Pause);
        // Called whatever the status: whether there is a step to take is left to the bot.
        bot.Solve();
        // Lines without an entry in kLogTexts are shown in the bot's own words.
        mLog.Value = kLogTexts.TryGetValue(bot.lastLog, out var key) ? I18N.Text(key) : bot.lastLog;
    }

    protected override void OnPostClose()
    {
        // Stop leaves the status at Stop, so None has to come after it; the next opening then
        // starts with no state marker lit.
        Stop();
        SetStatus(IndicatorStatus.None);
    }

    /// <summary>The start button: the bot plays from the next frame.</summary>
    public void Run()
    {
        SetStatus(IndicatorStatus.Running);
        bot.Resume();
    }

    void Stop()
    {
        SetStatus(IndicatorStatus.Stop);
        // Printed before Clear, while the bot still holds what the run left behind.
        bot.Print();
        bot.Clear();
    }

    void SetStatus(IndicatorStatus s)
    {
        if (s == mStatus) return;
        mStatus = s;
        RefreshCheat();
        // All three go dark before one is lit, so at most one shows: from Running to Pause, the
        // start marker goes off and the pause marker on.
        foreach (var name in new[] { "BtnStart", "BtnPause", "BtnStop" }) Marker(name).SetActive(false);
        var shown = s switch { IndicatorStatus.Stop => "BtnStop", IndicatorStatus.Pause => "BtnPause", IndicatorStatus.Running => "BtnStart", _ => null };
        if (shown != null) Marker(shown).SetActive(true);
    }

    /// <summary>
    /// Relies on the Marker child that BotButton gives each button.
    /// </summary>
    Node Marker(string name) => mButtons[name].Node.Find("Marker")!;
    void RefreshCheat() => Marker("BtnCheatOrder").SetActive(bot.cheat);

    /// <summary>From the debug panel: to the board, with the overlay over it.</summary>
    public static void StartBot()
    {
        if (!UIManager.HasInstance) return;
        // The board is brought up first and the overlay second; whichever is already open is left
        // alone.
        if (!UIManager.Instance.IsOpen(UIConfig.UIMainMerge)) UIUtility.TryEntreMainMerge();
        if (!UIManager.Instance.IsOpen(Res)) Res.Open();
    }

    static UILayout BotButton(string name, string caption, float x) =>
        Ui(name).Box(92, 56, 0f, 0.5f, x, 8).Button(UIPalette.Neutral, caption, 18).Children(
            Ui("Marker").Box(80, 6, 0.5f, 0f, 0, 4).Panel(UIPalette.Confirm, catchInput: false).Hidden());

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        string[] captions = ["#BotCheat", "#BotStart", "#BotPause", "#BotStop", "#BotPrint", "#BotClose"];
        // Buttons are 92 wide at a step of 99, leaving 7 between them: the first stands at 52, the
        // sixth at 52 + 5 * 99 = 547.
        var buttons = kButtons.Select((n, i) => BotButton(n, captions[i], 52 + i * 99)).ToList();
        buttons.Add(Ui("Log").Band(22, 0f, y: 12, inset: 8).Label("", 14, color: UIPalette.OnButton));
        return Ui("UIMergeBot").Fill().With<UIMergeBot>().Children(
            Ui("Content").Fill().Children(
                Ui("Bar").Band(100, 0f, y: 175).Panel(UIPalette.ToastBack).Children(buttons.ToArray())))
            .Build();
    }

    /// <summary>The bot's log lines as the overlay shows them (the log keeps the bot's own words).</summary>
    static readonly Dictionary<string, string> kLogTexts = new()
    {
        [MergeBot.kNotReady] = "#BotLogNotReady",
        [MergeBot.kNoSpace] = "#BotLogNoSpace",
        [MergeBot.kGiveUp] = "#BotLogGiveUp",
        ["领取免费体力"] = "#BotLogFreeEnergy",
        ["取出礼物盒中的体力"] = "#BotLogGiftEnergy",
        ["快进4小时尝试恢复体力"] = "#BotLogEnergyForward",
        ["快进61秒尝试清理棋盘bubble"] = "#BotLogBubbleForward",
        ["fast forward to restore cd"] = "#BotLogCooldownForward",
    };

    /// <summary>
    /// Holds a text for each caption in BuildTemplate and each key kLogTexts maps to; a new log
    /// line needs an entry in both tables.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BotLogNotReady"] = "Paused: a window covers the board.",
        ["#BotLogNoSpace"] = "Paused: the board is full.",
        ["#BotLogGiveUp"] = "Paused: nothing left to do.",
        ["#BotLogFreeEnergy"] = "Took the free energy.",
        ["#BotLogGiftEnergy"] = "Took energy out of the gift box.",
        ["#BotLogEnergyForward"] = "No energy: skipped 4 hours.",
        ["#BotLogBubbleForward"] = "Skipped 61 s to clear bubbles.",
        ["#BotLogCooldownForward"] = "Skipped 2 hours of cool-downs.",
        ["#BotCheat"] = "Cheat",
        ["#BotStart"] = "Start",
        ["#BotPause"] = "Pause",
        ["#BotStop"] = "Stop",
        ["#BotPrint"] = "Print",
        ["#BotClose"] = "Close",
        ["#DebugBot"] = "Merge bot",
    };

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);
}
