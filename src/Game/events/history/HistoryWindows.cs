using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What the chronicle's items share: the handler of the share entry's button (the button's world position).</summary>
public sealed class UIHistoryContext
{
    public Action<Vector3>? shareHandler;
    /// <summary>The height of an entry (none: the share entry), as the list laid it out.</summary>
    public Func<HistoryConfig?, float>? heightOf;
}

/// <summary>
/// The history chronicle: a list of entries (picture, title, date, description, each as tall as its text needs),
/// closed by a share entry that captures the chronicle once per opening and hands the picture to the share sheet.
/// A share counts once the share sheet says it went out, or once the game comes back to the foreground while one
/// is out; the first counted share pays the event's gems, flown from the share button.
/// </summary>
public sealed class UIHistory : UIBase, INavBack
{
    public const string sharedFileName = "SolvaneMergeShare.png";
    public UIHistoryScrollView scrollView { get; private set; } = null!;
    public Node shareRoot { get; private set; } = null!;
    readonly CapturedShare mShare = new(sharedFileName);
    /// <summary>The captured picture, kept for further shares while the window is open.</summary>
    public Texture? mCapturedTex => mShare.picture;
    public Vector3 mSharePos { get; private set; }
    /// <summary>1 while a share was handed to the platform and not resolved yet, else 0.</summary>
    public int shareStatus { get; private set; }
    /// <summary>Captures taken since the window opened.</summary>
    public int captures => mShare.captures;
    Action<bool>? mPause;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        scrollView = Node.FindComponent<UIHistoryScrollView>("Content/Panel/List");
        HistoryWindows.Wire(scrollView, Node);
        shareRoot = Node.Find("Content/Panel")!;
        scrollView.Setup(_OnHandleShare);
        mPause = paused =>
        {
            if (paused || shareStatus != 1) return;
            shareStatus = 0;
            _TryResolveShareResult(true);
        };
        Engine.App.PauseChanged += mPause;
    }

    protected override void OnRelease()
    {
        if (mPause != null) Engine.App.PauseChanged -= mPause;
        mPause = null;
    }

    protected override void OnPreOpen(object?[] items) => scrollView.Build();

    protected override void OnPostClose() => _Clear();

    public void OnNavBack() => Close();

    void _Clear()
    {
        mShare.Drop();
        scrollView.Clear();
    }

    void _OnHandleShare(Vector3 position) => _ShareImp(position);

    void _ShareImp(Vector3 position)
    {
        mSharePos = position;
        // A share sheet that reports the share (the desktop's) resolves it at once; otherwise the return to the
        // game does. Whichever comes first counts, once.
        mShare.Share(shareRoot, sharing: () => shareStatus = 1, shared: ok =>
        {
            if (!ok || shareStatus != 1) return;
            shareStatus = 0;
            _TryResolveShareResult(true);
        });
    }

    void _TryResolveShareResult(bool suc)
    {
        if (!suc || HistoryWindows.Event(this.GameManager<ActivityMan>()) is not { } e) return;
        if (e.OnShareSuccess() is not { } reward) return;
        MessageCenter.Get<MSG.UI_HISTORY_REFRESH>().Dispatch();
        UIRewardUtility.FlyReward(reward, reward.rewardId, mSharePos, 110);
    }
}

/// <summary>The chronicle's list: entries sorted by id, each as tall as its description, then the share entry.</summary>
public sealed class UIHistoryScrollView : UIFixedSizeScroller<HistoryConfig?, UIHistoryContext>
{
    public Text refText = null!;
    public float textAreaWidth;
    public float tailItemHeight;
    public Node goItem = null!;
    public PoolItemType itemType = PoolItemType.SEADON_EVENT_HISTORY_ITEM;

    IFontMetrics metrics => Engine.FontMetrics;

    public void Setup(Action<Vector3> handler)
    {
        Context.shareHandler += handler;
        Context.heightOf = HeightOf;
        GameObjectPoolManager.Instance.PreparePool(itemType, goItem);
    }

    public float HeightOf(HistoryConfig? row) => row == null ? tailItemHeight : goItem.RectTransform!.Size.Y + MeasureHeight(row.Desc);

    public override void Build()
    {
        Clear();
        base.Build();
        var rows = HistoryWindows.Rows(this.GameManager<ActivityMan>()).OrderBy(r => r.Id).ToList();
        foreach (var row in rows) AppendEntry(row, itemType, HeightOf(row));
        AppendEntry(null, itemType, HeightOf(null));
        FinishBuild();
    }

    /// <summary>The height of a description laid out in the text area (canvas units, as the list is).</summary>
    public float MeasureHeight(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var lines = new List<(string Line, float Width)>();
        TextLayout.Break(text, refText.Font, refText.FontSize, textAreaWidth, metrics, lines);
        return lines.Count * metrics.LineHeight(refText.Font, refText.FontSize);
    }
}

/// <summary>One entry of the chronicle, or (without a row) the share entry with its first-share reward hint.</summary>
public sealed class UIHistoryItem : UIGenericItemBase<(HistoryConfig? row, UIHistoryContext ctx)>
{
    public UIImageRes imgRes = null!;
    public Text textTitle = null!, textDate = null!, textDesc = null!;
    public Node tailRoot = null!;
    public Button btnShare = null!;
    IDisposable? mRefresh;

    protected override void InitComponents()
    {
        imgRes = Node.FindComponent<UIImageRes>("Image");
        textTitle = Node.FindComponent<Text>("Title");
        textDate = Node.FindComponent<Text>("Date");
        textDesc = Node.FindComponent<Text>("Desc");
        tailRoot = Node.Find("Tail")!;
        btnShare = tailRoot.FindComponent<Button>("BtnShare");
        btnShare.AddClick(_OnBtnShare);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mRefresh = MessageCenter.Get<MSG.UI_HISTORY_REFRESH>().Subscribe(_Refresh);
    }

    protected override void OnDisable()
    {
        mRefresh?.Dispose();
        mRefresh = null;
    }

    protected override void UpdateOnDataChange() => _Refresh();

    void _Refresh()
    {
        if (!isDataReady) return;
        // The entry's object is as tall as the list laid the entry out.
        if (data.ctx?.heightOf is { } height && Node.RectTransform is { } rt) rt.SizeDelta = rt.SizeDelta with { Y = height(data.row) };
        if (data.row != null) _ShowNormal(data.row);
        else _ShowTail();
    }

    void _ShowNormal(HistoryConfig row)
    {
        imgRes.SetImage(row.Img);
        textTitle.Value = row.Title;
        textDate.Value = row.Date;
        textDesc.Value = row.Desc;
        SetNormal(true);
    }

    void _ShowTail()
    {
        bool shared = true;
        if (HistoryWindows.Event(this.GameManager<ActivityMan>()) is { } e)
        {
            if (tailRoot.Find("Reward/Num")?.GetComponent<Text>() is { } num)
                num.Value = I18N.FormatText(HistoryWindows.kReward, HistoryEvent.shareRewardGemNum);
            shared = e.sharedNum != 0;
        }
        _SetAlreadyShared(shared);
        SetNormal(false);
    }

    void SetNormal(bool normal)
    {
        imgRes.Node.SetActive(normal);
        textTitle.Node.SetActive(normal);
        textDate.Node.SetActive(normal);
        textDesc.Node.SetActive(normal);
        tailRoot.SetActive(!normal);
    }

    /// <summary>Every part of the share entry shows only until the first share; the share button always shows.</summary>
    void _SetAlreadyShared(bool hasShared)
    {
        for (int i = 0; i < tailRoot.ChildCount; i++) tailRoot.GetChild(i).SetActive(!hasShared);
        btnShare.Node.SetActive(true);
    }

    void _OnBtnShare() => data.ctx?.shareHandler?.Invoke(btnShare.Node.Position);
}

/// <summary>The chronicle's window drawn in code, its texts, its rows and its event.</summary>
public static class HistoryWindows
{
    public const string kTitle = "#HistoryTitle", kShareTitle = "#HistoryShareTitle", kReward = "#HistoryShareReward", kShare = "#HistoryShare";
    const float kItemBase = 130, kTextWidth = 360, kTail = 170;

    public static UIResource Main => UIConfig.Get(nameof(UIHistory));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Main, MainTemplate);

    /// <summary>The running history event among <paramref name="events"/>, the caller's game's live events.</summary>
    public static HistoryEvent? Event(ActivityMan events) => events.Lookup<HistoryEvent>(ActivityType.HistoryEvent);

    /// <summary>The history rows of <paramref name="events"/>' tables; none without live events.</summary>
    public static IEnumerable<HistoryConfig> Rows(ActivityMan events) => events.services.eventRows.GetHistoryConfigs();

    /// <summary>An entry: the picture on the left, title and date beside it, the description under them; the share entry over it.</summary>
    static Node Item() =>
        Ui("HistoryItem").Box(520, kItemBase, 0.5f, 1).Piece(UIPieces.Panel, UIPalette.RowBack).With<UIHistoryItem>().Children(
            Ui("Image").Box(110, 110, 0, 1, 70, -70).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Title").Box(370, 40, 0, 1, 320, -36).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Header),
            Ui("Date").Box(370, 28, 0, 1, 320, -72).Label("", 18, TextAlignment.MiddleLeft, UIPalette.Accent),
            Ui("Desc").Fill(140, 14, 20, 96).Label("", 18, TextAlignment.UpperLeft, UIPalette.Ink),
            Ui("Tail").Fill().Hidden().Children(
                Ui("Caption").Box(480, 40, 0.5f, 1, 0, -30).Label(kShareTitle, 24, color: UIPalette.Header),
                Ui("Reward").Box(300, 36, 0.5f, 1, 0, -72).Children(
                    Ui("Icon").Box(34, 34, 0, 0.5f, 20, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_gem.png")),
                    Ui("Num").Fill(44, 0, 0, 0).Label("", 20, TextAlignment.MiddleLeft, UIPalette.Ink)),
                Ui("BtnShare").Box(200, 56, 0.5f, 0, 0, 40).Button(UIPalette.Confirm, kShare, 24)));

    static Node MainTemplate()
    {
        var reference = Ui("RefText").Box(kTextWidth, 10).Label("", 18).Hidden();
        return Ui(nameof(UIHistory)).Fill().With<UIHistory>().Children(
            UIWindowFrame.Parts(600, 940, kTitle, 0.5f,
                reference,
                Ui("List").Fill(30, 30, 30, 84).ScrollList().With<UIHistoryScrollView>().Children(
                    Ui("Content").Fill()))).Build();
    }

    /// <summary>Wires the list's parts once the window is made: the content, the item template and the measures.</summary>
    internal static void Wire(UIHistoryScrollView list, Node window)
    {
        var rt = list.Node.Find("Content")!.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        var scroll = list.GetComponent<ScrollRect>()!;
        scroll.Content = rt;
        scroll.Horizontal = false;
        list.content = rt;
        list.viewport = list.Node.RectTransform;
        list.refText = window.FindComponent<Text>("Content/Panel/RefText");
        list.textAreaWidth = kTextWidth * kUnit;
        list.tailItemHeight = kTail * kUnit;
        list.goItem = Item();
    }
}
