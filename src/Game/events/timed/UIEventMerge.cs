using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The timed event's board: the board, and over it a band with the event's name, its level and experience
/// towards the next level, the time left and the progress window's button. Once the time is up a box says the
/// event has ended and its confirm leaves the board (the reward is claimed from the map's entry). Closes at
/// once when no timed event runs.
/// </summary>
public sealed class UIEventMerge : UIBase, INavBack, IBoardWindow
{
    readonly UIEventMergeContext mBoardContext = new();

    /// <summary>The window's own context: its board's panels, set up, opened and closed with it.</summary>
    public UIEventMergeContext boardContext => mBoardContext;

    public override UIContextBase? mContext
    {
        get => mBoardContext;
        set { }
    }

    public const string kBtnReturn = "Content/Bottom/BtnReturn";
    public const string kBtnInfo = "Content/Event/BtnInfo";
    public const string kProgress = "Content/Event/Progress";
    public const string kCountdown = "Content/Event/Countdown";
    public const string kTitle = "Content/Event/Title";
    public const string kEndKey = "#EventEndRewardDesc";
    /// <summary>Height of the band over the board (design units).</summary>
    public const float kBandHeight = 100;
    /// <summary>The board's cell size (canvas units): smaller than the main board's so the band fits.</summary>
    public const float kCell = 120;

    public static UIResource res => UIConfig.Get(nameof(UIEventMerge));

    readonly EventBoardView mBoard = new();
    MBTimedEventProgressBar? mProgress;
    bool mPushed;

    /// <summary>The game's timed events and its clock, taken as the window is made.</summary>
    ITimedEvents mEvents = null!;
    TimeProvider mClock = null!;

    public MBTimedEventProgressBar? progress => mProgress;
    public string countdown => Node.Find(kCountdown)?.GetComponent<Text>()?.Value ?? "";

    protected override void OnCreate()
    {
        mEvents = TimedEventWindows.events;
        mClock = GameScope.Clock;
        Click(kBtnReturn, UIUtility.TryLeaveMerge);
        Click(kBtnInfo, () => UIConfig.Get(nameof(UITimedEventProgress)).Open());
        mProgress = Node.Find(kProgress)?.GetComponent<MBTimedEventProgressBar>();
        mBoard.Setup(Node, shopFrom: "EventMerge");
    }

    void Click(string path, Action a) => Node.FindComponent<Button>(path).AddClick(a);

    protected override void OnPreOpen(object?[] items)
    {
        TimedEventWindows.Register();
        var timed = this.GameManager<TimedEventsMan>();
        if (timed.world is not { } world || timed.activeRow is not { } row)
        {
            GameLog.UI.Here().Warning("no timed event runs: the window closes");
            Close();
            return;
        }
        mBoard.Enter(world);
        mPushed = true;
        DataTracker.TrackEventOpen(row.Id);
        Node.FindComponent<Text>(kTitle).Value = I18N.Text(row.Name);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(Refresh, opening);
        // An event that ended while its board is shown is announced by the end box of the next frame.
        MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(Refresh, opening);
        Refresh();
    }


    public void Refresh()
    {
        var m = mEvents;
        if (m.activeConfig == null) return;
        mProgress?.Refresh(m);
        long left = m.GetActiveEventEndTime() - mClock.GetUtcNow().ToUnixTimeSeconds();
        if (Node.Find(kCountdown)?.GetComponent<Text>() is { } cd) UIUtility.CountdownShortDDHHMMSS(cd, Math.Max(0, left));
    }

    protected override void Update()
    {
        if (!isActive || !mPushed || !EventBoardView.Step(Time.DeltaTime)) return;
        CheckEventEnd();
    }

    /// <summary>
    /// Once the event is over (or none runs) and nothing loads, the end box: confirm, usable at once, leaves the
    /// board. Asked every frame; the window manager ignores the request while the box is open.
    /// </summary>
    void CheckEventEnd()
    {
        if (mEvents.GetActiveEventEndTime() >= mClock.GetUtcNow().ToUnixTimeSeconds() || Game.Current.isLoading) return;
        UIUtility.ShowMessageBoxCountdown(I18N.Text(kEndKey), I18N.Text("#CommonBtnOk"), -1, UIUtility.TryLeaveMerge, null);
    }

    protected override void OnPostClose()
    {
        mPushed = false;
        mBoard.Leave();
    }

    public void OnNavBack() => UIUtility.TryLeaveMerge();

    /// <summary>Registers the board window (when not registered yet); its texts are in the language tables.</summary>
    public static void Register()
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    public static Node BuildTemplate()
    {
        var w = Ui(nameof(UIEventMerge)).Fill().With<UIEventMerge>().Children(
            Ui("Bg").Fill().Panel(UIPalette.Windows.TimedEventBack, catchInput: false),
            Ui("Content").Fill().Children(
                Ui("Event").Band(kBandHeight, 1, y: -140).Panel(UIPalette.Windows.TimedEventBand).Children(
                    Ui("Title").Box(300, 36, 0, 1, 170, -22).Label("", 22, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("Countdown").Box(180, 30, 1, 1, -100, -22).Label("", 18, TextAlignment.MiddleRight, UIPalette.OnButton),
                    MBTimedEventProgressBar.Layout("Progress").Box(400, 30, 0.5f, 0, -40, 30),
                    Ui("BtnInfo").Box(110, 44, 1, 0, -70, 30).Button(UIPalette.Neutral, "#TimedEventBoardInfo", 20)),
                Ui("Bottom").Band(96, 0, y: 54).Children(
                    Ui("BtnReturn").Box(104, 80, 0, 0.5f, 62, 0).Button(UIPalette.Header, "#MergeBtnMap", 22),
                    EventBoardView.ShopButton(NoticeUtility.DotType.EventShop)))).Build();
        var board = MBBoardView.BuildTemplate(kCell, StandInMainBoard.Cols, StandInMainBoard.Rows, GameScope.Get<ItemIconCache>());
        board.SetParent(w.Find("Content")!, false);
        board.SiblingIndex = 0;
        board.RectTransform!.AnchoredPosition -= new System.Numerics.Vector2(0, kBandHeight / 2 * kUnit);
        // The item strip and the reward queue (the claim's items land there); the event board has no bag.
        BoardFurniture.AddTo(w, withInventory: false);
        return w;
    }
}
