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
    static global::Game game => global::Game.Current;
    static T Man<T>() where T : class => game.GetManager<T>();

    public MergeWorld? world => BoardViewManager.Instance.world;
    /// <summary>True also while no board shows: the bot's first check then finds the board not ready and pauses.</summary>
    public bool isMainBoard => BoardViewWrapper.IsMainBoard();
    public bool isEventBoard => BoardViewWrapper.IsEvent();

    public bool isBoardFree =>
        BoardViewManager.Instance.IsReady && UIManager.HasInstance
        && UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus) && UIManager.Instance.IsLayerEmpty(UILayer.SubStatus)
        && UIManager.Instance.IsLayerEmpty(UILayer.Modal) && UIManager.Instance.IsLayerEmpty(UILayer.Top);

    public void SetBotPlaying(bool playing) => GameScope.State<BoardDebugFlags>().botPlaying = playing;
    public float engineSeconds => engineSeconds();

    public void FillActiveOrders(List<MergeOrder> orders) => Man<SchoolMan>().FillActiveTasks(orders);

    public bool TryFinishOrder(int id)
    {
        var rewards = new List<RewardCommitData>();
        if (!Man<SchoolMan>().FinishTask(id, rewards)) return false;
        Commit(rewards);
        return true;
    }

    static void Commit(List<RewardCommitData> rewards)
    {
        var man = Man<RewardMan>();
        foreach (var r in rewards) man.CommitReward(r);
    }

    public int mergeLevel => Man<MergeLevelMan>().level;
    public bool canLevelup => Man<MergeLevelMan>().canLevelup;

    public bool TryLevelup()
    {
        var rewards = new List<RewardCommitData>();
        if (!Man<MergeLevelMan>().TryLevelup(rewards)) return false;
        Commit(rewards);
        return true;
    }

    public int energy => Man<MergeEnergyMan>().energy;
    public int energyPurchasePrice => Man<MergeEnergyMan>().purchasePrice;

    public bool TryClaimFreeEnergy()
    {
        if (Man<MergeEnergyMan>().PurchaseEnergy() is not { } reward) return false;
        Man<RewardMan>().CommitReward(reward);
        return true;
    }

    public void UpdateEnergy(long milli) => Man<MergeEnergyMan>().Update(milli);
    public bool UseItemOnBoard(Item item, UserMergeOperation oper) => BoardUtility.UseItemOnBoard(item, oper);
    public void FillItemGenerators(int tid, List<int> container) => Man<MergeItemMan>().FillItemGenerators(tid, container, 0);
    public int GetLevelOneItem(int tid) => Man<MergeItemMan>().GetCategoryByItem(tid)?.Progress is { Count: > 0 } p ? p[0] : 0;
}

/// <summary>
/// The merge bot's overlay, a debug tool that lives with the window manager's canvas, above every window: cheat
/// order, start, pause, stop, print and close. It owns the bot and drives it one step a frame while it is active;
/// the marker under a button shows the state (the cheat marker while cheating is on). It is no window, so it never
/// stops the bot itself; any window on the layers above the top bar does. Hidden until the debug panel's bot button
/// shows it (<see cref="StartBot"/>).
/// </summary>
public sealed class MergeBotHelper : Component
{
    public enum IndicatorStatus { None = 0, Stop = 1, Running = 2, Pause = 3 }

    /// <summary>The running game's overlay (the hall makes it with its canvas, before any game).</summary>
    public static MergeBotHelper Instance => EL.GameScope.Get<MergeBotHelper>();

    public const string kName = "MergeBotHelper";
    const string kBar = "Root/Bar/";
    public static readonly string[] kButtons = ["BtnCheatOrder", "BtnStart", "BtnPause", "BtnStop", "BtnPrint", "BtnClose"];

    MergeBot bot = null!;
    Node mRoot = null!;
    IndicatorStatus mStatus = IndicatorStatus.None;
    readonly Dictionary<string, Button> mButtons = new();

    public MergeBot mergeBot => bot;
    /// <summary>The overlay's visible part (the bar of buttons).</summary>
    public Node root => mRoot;
    public IndicatorStatus status => mStatus;
    public Button Btn(string name) => mButtons[name];
    public bool MarkerShown(string name) => Marker(name).ActiveSelf;

    protected override void Awake()
    {
        bot = new MergeBot(EL.GameScope.Get<IMergeBotHost>());
        mRoot = Node.Find("Root")!;
        foreach (var name in kButtons) mButtons[name] = Node.FindComponent<Button>(kBar + name);
        mButtons["BtnCheatOrder"].AddClick(() =>
        {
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

    protected override void OnEnable()
    {
        Engine.Services.Add(this, owned: false);
        bot.CheatGetOrderItem(false);
        RefreshCheat();
    }

    protected override void Update()
    {
        if (mStatus == IndicatorStatus.Running && bot.paused) SetStatus(IndicatorStatus.Pause);
        bot.Solve();
    }

    protected override void OnDisable()
    {
        Close();
        Node?.Engine?.Services.Remove(this);
    }

    /// <summary>Shows the overlay where it is hidden; the bot waits for the start button.</summary>
    public void StartBot()
    {
        if (!mRoot.ActiveSelf) mRoot.SetActive(true);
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
        bot.Print();
        bot.Clear();
    }

    void Close()
    {
        Stop();
        SetStatus(IndicatorStatus.None);
        mRoot.SetActive(false);
    }

    void SetStatus(IndicatorStatus s)
    {
        if (s == mStatus) return;
        mStatus = s;
        RefreshCheat();
        foreach (var name in new[] { "BtnStart", "BtnPause", "BtnStop" }) Marker(name).SetActive(false);
        var shown = s switch { IndicatorStatus.Stop => "BtnStop", IndicatorStatus.Pause => "BtnPause", IndicatorStatus.Running => "BtnStart", _ => null };
        if (shown != null) Marker(shown).SetActive(true);
    }

    Node Marker(string name) => mButtons[name].Node.Find("Marker")!;
    void RefreshCheat() => Marker("BtnCheatOrder").SetActive(bot.cheat);

    static UILayout BotButton(string name, string caption, float x) =>
        Ui(name).Box(92, 56, 0f, 0.5f, x, 8).Button(UIPalette.Neutral, caption, 18).Children(
            Ui("Marker").Box(80, 6, 0.5f, 0f, 0, 4).Panel(UIPalette.Confirm, catchInput: false).Hidden());

    /// <summary>Builds the overlay, hidden, as the last child of <paramref name="canvas"/> (the window manager's canvas), so it draws above every window.</summary>
    public static MergeBotHelper Create(Node canvas)
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        string[] captions = ["#BotCheat", "#BotStart", "#BotPause", "#BotStop", "#BotPrint", "#BotClose"];
        var buttons = kButtons.Select((n, i) => BotButton(n, captions[i], 52 + i * 99)).ToArray();
        Node node = Ui(kName).Fill().Children(
            Ui("Root").Fill().Hidden().Children(
                Ui("Bar").Band(100, 0f, y: 175).Panel(UIPalette.ToastBack).Children(buttons)));
        node.SetParent(canvas, false);
        return node.AddComponent<MergeBotHelper>();
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BotCheat"] = "Cheat",
        ["#BotStart"] = "Start",
        ["#BotPause"] = "Pause",
        ["#BotStop"] = "Stop",
        ["#BotPrint"] = "Print",
        ["#BotClose"] = "Close",
        ["#DebugBot"] = "Merge bot",
    };
}
