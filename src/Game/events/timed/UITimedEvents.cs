/*
 * Builds and drives the windows around a timed event: the list to start, enter or claim one, the
 * progress window, and the reward window that ends the event. `TimedEventWindows` registers their
 * templates and hands out the `ITimedEvents` service and the clock. The windows keep no level, exp
 * or end time of their own: each `Refresh` reads them from the service and redraws. An event stays
 * the active one after its time is up, until a claim ends it through `TryEndEvents`. Cells in the
 * list and in the reward rows are made on demand, hidden when surplus and used again, so their
 * click handlers look up what they show at the time of the tap.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>A timed event as its windows show it.</summary>
public sealed record TimedEventEntry(int Id, string NameKey, string DescKey, long Duration, string ThemeImg, string ProgressImg, int Reward, int UnlockOrder);

/// <summary>One level of a timed event: the exp total that reaches it and its rewards, in their configured order.</summary>
public sealed record TimedEventLevel(int EventId, int Level, long ActivityExp, IReadOnlyList<RewardValue> Reward);


/// <summary>The timed events: which are offered, the running one with its level and exp, start and end.</summary>
public interface ITimedEvents
{
    /// <summary>
    /// Null while no event runs. It still holds the event once the end time has passed, which is
    /// how the list window tells "claim" from "start".
    /// </summary>
    TimedEventEntry? activeConfig { get; }
    /// <summary>
    /// The level reached. The next one is looked up as `level + 1`, so rows are expected to be
    /// numbered without gaps.
    /// </summary>
    int level { get; }
    /// <summary>
    /// A running total on the same scale as `TimedEventLevel.ActivityExp`, not the exp gained since
    /// the last level.
    /// </summary>
    long exp { get; }
    /// <summary>The events on offer (their unlock task done), in table order.</summary>
    void FillAvaliableEvents(List<TimedEventEntry> list);
    /// <summary>The running event's row of <paramref name="level"/>, or none.</summary>
    TimedEventLevel? GetLevelConfig(int level);
    /// <summary>Every level row, in table order.</summary>
    IReadOnlyList<TimedEventLevel> levelConfigs { get; }
    /// <summary>The rewards of <paramref name="level"/>, or of levels 1 to it summed per id.</summary>
    void FillLevelRewards(int level, bool accumulative, List<RewardValue> list);
    /// <summary>The running event's end, in seconds of the game clock.</summary>
    long GetActiveEventEndTime();
    /// <summary>
    /// The list window enters the board only when this returns true; on false it has already closed
    /// and does nothing more.
    /// </summary>
    bool TryStartEvents(TimedEventEntry entry);
    /// <summary>Ends the running event, beginning one reward per id of the levels reached.</summary>
    bool TryEndEvents(List<RewardCommitData> rewards);
}

/// <summary>
/// What the windows share: access to the service and the clock, default texts, template
/// registration and small layout helpers. `Register` has to run before one of the three windows
/// here is opened from its template.
/// </summary>
public static class TimedEventWindows
{
    /// <summary>
    /// Looked up in the game scope at each use, so a caller gets the service of the current scope;
    /// windows that redraw every second keep the result instead.
    /// </summary>
    public static ITimedEvents events => GameScope.Get<ITimedEvents>();
    /// <summary>
    /// Unix seconds in UTC, the same scale as `GetActiveEventEndTime`, so the two can be subtracted
    /// directly.
    /// </summary>
    public static long now => GameScope.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// English defaults by text key, handed to `I18N` for the keys it has no text for.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#EventTitle"] = "Timed events",
        ["#CommonBtnStart"] = "Start",
        ["#ActivityDurationDesc"] = "Another event is running: finish it first.",
        ["#ActivityBtnDuration"] = "Running",
        ["#EventProgressTitle"] = "Event progress",
        ["#ActivityRewardDesc"] = "Tap the lanterns on the event board to raise its level.",
        ["#EventProgressDesc"] = "Next level",
        ["#EventProgressNextLevelDesc"] = "rewards:",
        ["#EventProgressNextLevelNoReward"] = "No more levels.",
        ["#EventProgressRewardDesc"] = "Earned so far (paid at the end):",
        ["#EventNoRewardDesc"] = "Nothing yet.",
        ["#EventRewardTitle"] = "Event rewards",
        ["#EventEndRewardDesc"] = "Your rewards:",
    };

    /// <summary>
    /// May be called repeatedly, as the board window does on each opening: texts only fill gaps and
    /// `Reg` skips a template that is already there.
    /// </summary>
    public static void Register()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        TaskWindows.EnsureTexts();
        Reg(UIConfig.Get(nameof(UITimedEvent)), UITimedEvent.BuildTemplate);
        Reg(UIConfig.Get(nameof(UITimedEventProgress)), UITimedEventProgress.BuildTemplate);
        Reg(UIConfig.UITimedEventReward, UITimedEventReward.BuildTemplate);
    }

    /// <summary>
    /// Takes the builder as a function, so the node tree is not built here.
    /// </summary>
    static void Reg(UIResource res, Func<Node> f)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, f);
    }

    /// <summary>
    /// Passes on to the task windows' icon lookup, so events and tasks show the same picture for an
    /// id.
    /// </summary>
    internal static Sprite Icon(Component owner, int id) => TaskWindows.Icon(owner, id);

    internal static UILayout Header(string key) =>
        UIWindowFrame.Header(key, rightInset: 70);
}

/// <summary>An event of the list: name, theme, headline reward, description, and start, enter or claim; masked while another runs.</summary>
public sealed class MBTimedEventCell : Component
{
    /// <summary>
    /// This and the part fields below are null until `Bind` has run; code that gets a cell from a
    /// copy or a template must bind it before touching them.
    /// </summary>
    public Node groupContent = null!, groupMask = null!;
    public Text textTitle = null!, textDesc = null!, textConfirm = null!, textOn = null!, textCD = null!;
    public Image imgReward = null!, imgTheme = null!;
    public Button btnInfo = null!, btnRewardInfo = null!, btnConfirm = null!, btnMask = null!;
    /// <summary>
    /// The event shown now. It changes as the cell is used again and is null while the window is
    /// closed, so handlers read it at the tap and allow for null.
    /// </summary>
    public TimedEventEntry? Entry { get; set; }
    /// <summary>
    /// Lets `Bind` be called from both `Awake` and the window, whichever comes first, with one
    /// lookup.
    /// </summary>
    bool mBound;

    /// <summary>
    /// Finds the parts by the node names given in `Layout`; renaming a node there means changing
    /// its path here.
    /// </summary>
    public void Bind()
    {
        if (mBound) return;
        mBound = true;
        groupContent = Node.Find("Content")!;
        groupMask = Node.Find("Mask")!;
        textTitle = Node.FindComponent<Text>("Content/Title");
        textDesc = Node.FindComponent<Text>("Content/Desc");
        textConfirm = Node.FindComponent<Text>("Content/BtnConfirm/Text");
        textOn = Node.FindComponent<Text>("Content/On");
        textCD = Node.FindComponent<Text>("Content/CD");
        imgReward = Node.FindComponent<Image>("Content/BtnRewardInfo/Icon");
        imgTheme = Node.FindComponent<Image>("Content/Theme");
        btnInfo = Node.FindComponent<Button>("Content/BtnInfo");
        btnRewardInfo = Node.FindComponent<Button>("Content/BtnRewardInfo");
        btnConfirm = Node.FindComponent<Button>("Content/BtnConfirm");
        btnMask = Node.FindComponent<Button>("Mask");
    }

    protected override void Awake() => Bind();

    /// <summary>
    /// A copy has parts of its own. Clearing the flag makes the next `Bind` look them up under the
    /// copy's node instead of trusting references taken for the source cell.
    /// </summary>
    protected override void OnCopied(CopyContext context) => mBound = false;

    /// <summary>
    /// Three combinations are used: (false, true) for an event to start or claim, (true, true) for
    /// the running one with its "On" line and time left, and (false, false) for an event masked
    /// while another runs. Content and mask are never shown together, so a masked cell's confirm
    /// button cannot be tapped.
    /// </summary>
    public void StatePreviewOnly(bool ongoing, bool ready, float size)
    {
        groupContent.SetActive(ready);
        groupMask.SetActive(!ready);
        textOn.Node.SetActive(ongoing);
        textCD.Node.SetActive(ongoing);
        // Only the height changes; the width stays as laid out.
        Node.RectTransform!.SizeDelta = Node.RectTransform.SizeDelta with { Y = size };
    }

    /// <summary>
    /// Theme, icon and state lines start empty or hidden because `UITimedEvent.Refresh` fills them.
    /// The mask is a button of its own, so a tap on a masked cell can explain why it is blocked.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(520, 200).Panel(UIPalette.RowBack).With<MBTimedEventCell>().With<TaskCellTopAnchor>().Children(
            Ui("Content").Fill().Children(
                Ui("Theme").Box(120, 120, 0, 1, 70, -70).Panel(UIPalette.Windows.TimedEventTheme, catchInput: false).Children(
                    Ui("Image").Fill(8).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
                Ui("Title").Box(300, 36, 0, 1, 295, -26).Label("", 24, TextAlignment.MiddleLeft),
                Ui("Desc").Box(300, 60, 0, 1, 295, -80).Label("", 18, TextAlignment.MiddleLeft),
                Ui("BtnRewardInfo").Box(60, 60, 1, 1, -40, -40).Panel(UIPalette.RewardBack).With<Button>().Children(
                    Ui("Icon").Fill(6).With<Image>(i => i.RaycastTarget = false)),
                Ui("BtnInfo").Box(40, 40, 0, 0, 30, 30).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
                Ui("On").Box(140, 30, 0, 0, 140, 30).Label("", 18, TextAlignment.MiddleLeft, UIPalette.Confirm).Hidden(),
                Ui("CD").Box(150, 30, 0, 0, 290, 30).Label("", 18, TextAlignment.MiddleLeft).Hidden(),
                Ui("BtnConfirm").Box(120, 50, 1, 0, -70, 35).Button(UIPalette.Confirm, "#CommonBtnStart", 22)),
            Ui("Mask").Fill().Panel(UIPalette.Windows.TimedEventMask).With<Button>().Hidden());
}

/// <summary>The list of timed events: start one, enter the running one, or claim it once its time is up.</summary>
public sealed class UITimedEvent : UIBase, INavBack
{
    public float scrollPadding = 10 * kUnit;
    public float scrollSpacing = 8 * kUnit;
    // A running or masked cell is drawn this much shorter: little enough that its bottom row (the info button, the
    // "Running" line and the time left) still stands under the event's picture, not over it.
    public float sizePreviewDiff = 16 * kUnit;
    /// <summary>
    /// The full height of a cell as laid out. Shorter states are worked out from it, never from a
    /// cell's present height, or the cells would shrink further with each refresh.
    /// </summary>
    float mSizeCell;
    /// <summary>
    /// Cell i shows the i-th event on offer. The list only grows; surplus cells are hidden, and the
    /// first one is the model for copies.
    /// </summary>
    readonly List<MBTimedEventCell> mCells = new();
    RectTransform mContent = null!;

    public IEnumerable<MBTimedEventCell> shownCells => mCells.Where(c => c.Node.ActiveSelf);
    public RectTransform content => mContent;

    /// <summary>
    /// Runs before the first `Refresh`, which needs at least one cell in `mCells` and the measured
    /// height. The template's own `Cell0` serves as that first cell.
    /// </summary>
    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        mContent = VerticalScroll.Bind(Node.Find("Content/Panel/Scroll"), content: "View/Content")!;
        var first = mContent.Node.FindComponent<MBTimedEventCell>("Cell0");
        first.Bind();
        // Read here, before `StatePreviewOnly` can have changed the height.
        mSizeCell = first.Node.RectTransform!.SizeDelta.Y;
        CreateCell(first);
        mCells.Add(first);
    }

    /// <summary>
    /// Call once per cell, as a second call would add each handler again. The handlers capture the
    /// cell and not its event, so they stay right when the cell is later given another one.
    /// </summary>
    void CreateCell(MBTimedEventCell cell)
    {
        cell.Bind();
        cell.btnInfo.AddClick(() => UIConfig.Get(nameof(UITimedEventProgress)).Open(cell.Entry));
        cell.btnMask.AddClick(() => UIUtility.ShowToast("#ActivityDurationDesc"));
        cell.btnRewardInfo.AddClick(() => { if (cell.Entry != null) UIUtility.ShowItemInfo(cell.Entry.Reward, false, null); });
        cell.btnConfirm.AddClick(() => ConfirmClick(cell));
    }

    /// <summary>
    /// Draws first, then redraws on each event update; the subscription is tied to `opening`.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        Refresh();
        MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(Refresh, opening);
    }

    /// <summary>
    /// Drops the events but keeps the cells and their handlers for the next opening. `ConfirmClick`
    /// closes the window itself, so it has to read the entry before this runs.
    /// </summary>
    protected override void OnPostClose()
    {
        foreach (var c in mCells) c.Entry = null;
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// Redraws the whole list from the service, stacking cells downwards by a running offset `y`.
    /// In design units, with 200-high cells and three events of which the first runs: the cells
    /// start at 10, 202 and 394, each being 16 shorter than full height, and the content ends up
    /// 578 high, just at the last cell's bottom edge.
    /// </summary>
    public void Refresh()
    {
        var m = TimedEventWindows.events;
        // The list is borrowed from a pool until the method ends, so nothing may keep a reference
        // to it; the cells keep the entries only.
        using var _ = ObjectPool<List<TimedEventEntry>>.AllocStub(out var list);
        m.FillAvaliableEvents(list);
        float y = scrollPadding;
        var active = m.activeConfig;
        for (int i = 0; i < list.Count; i++)
        {
            var cell = NextCell(i);
            // `y` counts downwards from the top while the canvas counts upwards, hence the minus.
            cell.Node.RectTransform!.AnchoredPosition = new Vector2(0, -y);
            // Adds a full-height cell for now; the shorter states below take the difference back.
            y += mSizeCell + scrollSpacing;
            var e = list[i];
            cell.Entry = e;
            cell.textTitle.Value = I18N.Text(e.NameKey);
            cell.imgReward.Sprite = TimedEventWindows.Icon(this, e.Reward);
            if (!string.IsNullOrEmpty(e.ThemeImg)) cell.imgTheme.Node.Find("Image")?.GetComponent<UIImageRes>()?.SetImage(e.ThemeImg);
            // The duration is in seconds and the division drops the remainder: 259200 gives 3
            // days, and 129600 (a day and a half) gives 1.
            TextFit.Set(cell.textDesc, I18N.FormatText(e.DescKey, e.Duration / 86400), 18 * kUnit, 13 * kUnit);
            // With nothing running, each event on offer can be started.
            if (active == null)
            {
                cell.StatePreviewOnly(false, true, mSizeCell);
                cell.textConfirm.Value = I18N.Text("#CommonBtnStart");
            }
            else if (active.Id == e.Id)
            {
                long remaining = m.GetActiveEventEndTime() - TimedEventWindows.now;
                // The time is up but the event is not yet ended: it is drawn at full height
                // without the running line, and its button claims. Exactly zero seconds left
                // counts as over, as in `ConfirmClick`.
                if (remaining <= 0)
                {
                    cell.StatePreviewOnly(false, true, mSizeCell);
                    cell.textConfirm.Value = I18N.Text("#CommonBtnClaim");
                }
                else
                {
                    cell.StatePreviewOnly(true, true, mSizeCell - sizePreviewDiff);
                    cell.textOn.Value = I18N.Text("#ActivityBtnDuration");
                    // Must match the height just given to the cell, or a gap of that size would
                    // open below it.
                    y -= sizePreviewDiff;
                }
                // Also reached in the claim state, where the remaining time is zero or negative;
                // the text is hidden then.
                UIUtility.CountdownShortDDHHMMSS(cell.textCD, remaining);
            }
            else
            {
                // Another event runs, so this one shows only its mask, at the shorter height.
                cell.StatePreviewOnly(false, false, mSizeCell - sizePreviewDiff);
                y -= sizePreviewDiff;
            }
        }
        // Cells left from a longer list are hidden, not destroyed, so `NextCell` can show them
        // again.
        for (int i = list.Count; i < mCells.Count; i++) mCells[i].Node.SetActive(false);
        // Takes off the spacing added after the last cell, which has no neighbour below.
        mContent.SizeDelta = new Vector2(0, y - scrollSpacing);
        // Each redraw returns the list to its top, also one caused by an event update while the
        // window is open.
        mContent.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Returns cell i shown and bound, making it if needed. `Refresh` asks for indices in order
    /// from 0, so at most one cell is missing at a time.
    /// </summary>
    MBTimedEventCell NextCell(int i)
    {
        if (i < mCells.Count)
        {
            mCells[i].Node.SetActive(true);
            return mCells[i];
        }
        // The first cell has already been filled by this refresh, so the copy starts with that
        // event's contents; the caller must then set the entry, texts, pictures and state.
        var copy = Node.Instantiate(mCells[0].Node, mCells[0].Node.Parent).GetComponent<MBTimedEventCell>()!;
        CreateCell(copy);
        copy.Node.SetActive(true);
        mCells.Add(copy);
        return copy;
    }

    /// <summary>
    /// One button, three outcomes. With no active event it starts the tapped one and enters the
    /// board; with an active one still in time it enters the board; with one whose time is up it
    /// opens the reward window. The state is read afresh here, so an event that ran out after the
    /// list was drawn leads to the claim.
    /// </summary>
    public void ConfirmClick(MBTimedEventCell cell)
    {
        // Closing clears the cells' events: the tapped one is taken first.
        var entry = cell.Entry;
        // The window goes in every case, even when starting the event then fails.
        Close();
        var m = TimedEventWindows.events;
        // The tapped entry is not compared with the active event: while one runs, the others are
        // masked and offer no confirm button.
        if (m.activeConfig != null)
        {
            if (TimedEventWindows.now >= m.GetActiveEventEndTime())
            {
                UIConfig.UITimedEventReward.Open();
                return;
            }
        }
        else if (entry == null || !m.TryStartEvents(entry)) return;
        // Reached with an event running, either from before or started just now.
        UIUtility.navigation.EnterTimedEventMerge();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UITimedEvent)).Fill().With<UITimedEvent>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(560, 900).Children(
                    TimedEventWindows.Header("#EventTitle"),
                    UIWindowFrame.Close(x: -35, y: -32),
                    Ui("Scroll").Fill(12, 20, 12, 76).ScrollList().Children(
                        Ui("View").Fill().Children(
                            Ui("Content").With<TaskListContentAnchor>().Children(MBTimedEventCell.Layout("Cell0")))))));
}

/// <summary>A level bar: the level, and exp against the next level's threshold.</summary>
public sealed class MBTimedEventProgressBar : UICommonProgressBar
{
    /// <summary>
    /// Null when the bar's layout has no level badge; both `Refresh` methods then leave the level
    /// out.
    /// </summary>
    public Text? textLevel;

    /// <summary>
    /// Hands the base bar its parts by the node names of `Layout`. The bar must be awake before a
    /// `Refresh` can show anything in them.
    /// </summary>
    protected override void Awake()
    {
        container = Node.RectTransform;
        fill = Node.Find("Fill")?.RectTransform;
        textInd = Node.Find("Text")?.GetComponent<Text>();
        textLevel = Node.Find("Level/Text")?.GetComponent<Text>();
    }

    /// <summary>
    /// The running event's bar, from 0 to the exp total that reaches the next level. At level 3
    /// with 120 exp and a level 4 row of 200 it reads "120/200": the bar is not restarted from
    /// level 3's own threshold.
    /// </summary>
    public void Refresh(ITimedEvents m)
    {
        if (textLevel != null) textLevel.Value = m.level.ToString(CultureInfo.InvariantCulture);
        // At the top level there is no next row, so the current level's threshold is used; with
        // neither row the maximum is 0.
        var row = m.GetLevelConfig(m.level + 1) ?? m.GetLevelConfig(m.level);
        long max = row?.ActivityExp ?? 0;
        // Ignores the values the bar passes in. `max` is fixed by this call, while the exp is read
        // from the service each time the text is made.
        SetFormatter((_, _) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m.exp, max));
        ForceSetup(0, max, m.exp);
    }

    /// <summary>
    /// The preview bar of an event that is not running. `exp` is the threshold to reach, not
    /// progress made: level 1 with 50 shows an empty bar reading "0/50".
    /// </summary>
    public void Refresh(int level, long exp)
    {
        if (textLevel != null) textLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        SetFormatter((_, _) => string.Format(CultureInfo.InvariantCulture, "0/{0}", exp));
        ForceSetup(0, exp, 0);
    }

    public string label => textInd?.Value ?? "";

    /// <summary>
    /// The fill is pinned to the left edge over the full height, with its pivot on that edge and no
    /// width, so widening it extends it to the right only.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Box(400, 34, 0.5f, 1, 20, 0).Panel(UIPalette.ProgressBack, catchInput: false).With<MBTimedEventProgressBar>().Children(
            Ui("Fill").With<Image>(i => { i.Color = UIPalette.Confirm; i.RaycastTarget = false; var rt = i.Node.RectTransform!; rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f); rt.SizeDelta = Vector2.Zero; }),
            Ui("Text").Fill().Label("", 18, color: UIPalette.OnButton).With<TextShadow>(MapMenuEdges.Ring),
            Ui("Level").Box(50, 50, 0, 0.5f, -30, 0).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("", 22, color: UIPalette.OnButton)));
}

/// <summary>A row of rewards: centred while they all fit, else scrolling from its left end.</summary>
public sealed class MBTimedEventRewardList : Component
{
    public float scrollPadding = 10 * kUnit;
    public float scrollSpacing = 8 * kUnit;
    /// <summary>
    /// `mViewportCapacity` is how many cells fit the view side by side, kept as a fraction.
    /// </summary>
    float mSizeCell, mViewportCapacity;
    Text mDesc = null!, mEmpty = null!;
    ScrollRect mScroll = null!;
    RectTransform mContent = null!;
    /// <summary>
    /// Parallel to `mIds`: entry i of both belongs to the same reward, so they must grow together.
    /// </summary>
    readonly List<Node> mCells = new();
    /// <summary>
    /// Read by the info buttons at the tap, which lets a cell show another reward without new
    /// handlers.
    /// </summary>
    readonly List<int> mIds = new();

    public float viewportCapacity => mViewportCapacity;
    public bool emptyShown => mEmpty.Node.ActiveSelf;
    public bool scrolls => mScroll.Horizontal;
    public RectTransform content => mContent;
    /// <summary>
    /// Indexing `mIds` after the filter works because the shown cells are always the first ones,
    /// with no hidden cell between them.
    /// </summary>
    public IEnumerable<(int id, string count)> shown =>
        mCells.Where(c => c.ActiveSelf).Select((c, i) => (mIds[i], c.FindComponent<Text>("Count").Value));

    /// <summary>
    /// Call once, before the first `Refresh`: it finds the parts, measures the first cell and the
    /// view, and makes that cell the model for the rest. Both owners do so in `OnCreate`.
    /// </summary>
    public void Setup(string desc, string empty)
    {
        mDesc = Node.FindComponent<Text>("Desc");
        mEmpty = Node.FindComponent<Text>("Empty");
        mDesc.Value = desc;
        mEmpty.Value = empty;
        var scroll = Node.Find("Scroll")!;
        mScroll = scroll.GetComponent<ScrollRect>()!;
        mScroll.Vertical = false;
        mScroll.CentresFittingContent = true;
        mScroll.Viewport = scroll.Find("View")!.RectTransform;
        mContent = scroll.Find("View/Content")!.RectTransform!;
        mScroll.Content = mContent;
        var first = mContent.Node.Find("Item0")!;
        // A cell is placed by its left edge, so the first one starts inside the content, not half before it.
        first.RectTransform!.Pivot = new Vector2(0, 0.5f);
        mSizeCell = first.RectTransform!.SizeDelta.X;
        // The width is measured only here, so the capacity holds for the view's size at this
        // moment.
        float view = mScroll.Viewport!.Size.X;
        // Solves 2 × padding + n × cell + (n − 1) × spacing = view for n. In design units, a
        // 500-wide view with 90-wide cells gives (8 + 500 − 20) / 98, about 4.98: four cells fit,
        // while five would need 502.
        mViewportCapacity = (scrollSpacing + view - 2 * scrollPadding) / (scrollSpacing + mSizeCell);
        Wire(first);
        mCells.Add(first);
        // A placeholder that keeps the lists the same length; `Refresh` writes the real id before
        // the cell is shown.
        mIds.Add(0);
    }

    /// <summary>
    /// Call before the cell is added to `mCells`: the count is then the index the cell is about to
    /// get. Wired after the add, its button would look up the next reward's id.
    /// </summary>
    void Wire(Node cell)
    {
        int index = mCells.Count;
        cell.FindComponent<Button>("BtnInfo").AddClick(() => UIUtility.ShowMergeChain(mIds[index]));
    }

    /// <summary>
    /// An index past the end gives the last cell. The cell may be a hidden one.
    /// </summary>
    public Node CellAt(int i) => mCells[Math.Min(i, mCells.Count - 1)];
    /// <summary>
    /// Counts hidden cells too, so it is at least 1 after `Setup`, even with no rewards.
    /// </summary>
    public int cellCount => mCells.Count;

    /// <summary>
    /// Shows the rewards in the order given; null and an empty list both show the empty text. Ids
    /// and counts are taken over during the call, so the caller may pass a pooled list and release
    /// it afterwards.
    /// </summary>
    public void Refresh(IReadOnlyList<RewardValue>? list)
    {
        if (list == null || list.Count == 0)
        {
            foreach (var c in mCells) c.SetActive(false);
            mEmpty.Node.SetActive(true);
            return;
        }
        mEmpty.Node.SetActive(false);
        float x;
        // The comparison is strict: a row that would fill the view exactly is laid out as a
        // scrolling one. With a capacity of 4.98, four rewards are centred and five scroll.
        if (mViewportCapacity > list.Count)
        {
            mContent.Pivot = new Vector2(0.5f, 0.5f);
            mContent.AnchorMin = new Vector2(0.5f, 0);
            mContent.AnchorMax = new Vector2(0.5f, 1);
            x = 0;
            mScroll.Horizontal = false;
        }
        else
        {
            // The content is pinned to the view's left edge and grows to the right, so the first
            // reward is in sight before scrolling.
            mContent.Pivot = new Vector2(0, 0.5f);
            mContent.AnchorMin = new Vector2(0, 0);
            mContent.AnchorMax = new Vector2(0, 1);
            x = scrollPadding;
            mScroll.Horizontal = true;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (i >= mCells.Count)
            {
                var copy = Node.Instantiate(mCells[0], mCells[0].Parent);
                // Has to come before the add below, as `Wire` takes its index from the count.
                Wire(copy);
                mCells.Add(copy);
                mIds.Add(0);
            }
            var cell = mCells[i];
            cell.SetActive(true);
            mIds[i] = list[i].id;
            cell.RectTransform!.AnchoredPosition = new Vector2(x, 0);
            cell.FindComponent<Image>("Icon").Sprite = TimedEventWindows.Icon(this, list[i].id);
            cell.FindComponent<Text>("Count").Value = list[i].count.ToString(CultureInfo.InvariantCulture);
            // Set for each reward on each refresh, because the cell may have shown an id with a
            // different answer before.
            cell.Find("BtnInfo")!.SetActive(UIUtility.CanPopupMergeItemDetail(list[i].id));
            x += mSizeCell + scrollSpacing;
        }
        for (int i = list.Count; i < mCells.Count; i++) mCells[i].SetActive(false);
        // Trades the spacing after the last cell for padding. Six rewards in the scrolling case,
        // in design units: x ends at 598, the width is 600, and the last cell's right edge stands
        // at 590.
        mContent.SizeDelta = new Vector2(x + scrollPadding - scrollSpacing, 0);
        // Undoes earlier scrolling, so new contents start from the left end or the centre.
        mContent.AnchoredPosition = mContent.AnchoredPosition with { X = 0 };
    }

    public static UILayout Layout(string name, float y) =>
        Ui(name).Band(150, 1, y: y, inset: 20).With<MBTimedEventRewardList>().Children(
            Ui("Desc").Band(40, 1, y: -20).Label("", 20, TextAlignment.MiddleLeft),
            Ui("Empty").Fill(0, 0, 0, 40).Label("", 20).Hidden(),
            Ui("Scroll").Fill(0, 0, 0, 40).ScrollList().Children(
                Ui("View").Fill().Children(
                    Ui("Content").Children(
                        Ui("Item0").Box(90, 100, 0, 0.5f).Panel(UIPalette.RewardBack, catchInput: false).Children(
                            Ui("Icon").Fill(8, 26, 8, 6).With<Image>(i => i.RaycastTarget = false),
                            Ui("Count").Band(22, 0, y: 13).Label("", 18),
                            Ui("BtnInfo").Box(22, 22, 1, 1, -10, -10).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden())))));
}

/// <summary>One event's progress: a preview of a not-running event's second level, or the running event's level, next rewards, earned rewards and time left.</summary>
public sealed class UITimedEventProgress : UIBase
{
    MBTimedEventProgressBar mProgress = null!;
    MBTimedEventRewardList mNext = null!, mReward = null!;
    Node mGroupCD = null!;
    Text mCD = null!;
    /// <summary>
    /// The event being shown: the one passed at opening, or the active one when none was passed.
    /// Null if neither exists.
    /// </summary>
    TimedEventEntry? mEntry;
    /// <summary>
    /// Holds the once-a-second subscription; null unless the running event's side of `Refresh` has
    /// been drawn in this opening.
    /// </summary>
    Lifetime? mTicking;
    /// <summary>The game's timed events and its clock, taken as the window is made: the count-down redraws once a second.</summary>
    ITimedEvents mEvents = null!;
    TimeProvider mClock = null!;

    public MBTimedEventProgressBar progress => mProgress;
    public MBTimedEventRewardList nextReward => mNext;
    public MBTimedEventRewardList reward => mReward;
    public bool countdownShown => mGroupCD.ActiveSelf;
    public string countdown => mCD.Value;
    /// <summary>The event's progress picture as shown.</summary>
    public UIImageRes theme => Node.FindComponent<UIImageRes>("Content/Panel/Theme/Image");

    /// <summary>
    /// Both reward rows are set up here because the first `Refresh` already fills them.
    /// </summary>
    protected override void OnCreate()
    {
        mEvents = TimedEventWindows.events;
        mClock = GameScope.Clock;
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnRewardInfo").AddClick(() =>
        {
            if (mEntry != null) UIUtility.ShowItemInfo(mEntry.Reward, false, null);
        });
        Node.FindComponent<Text>("Content/Panel/Tip").Value = I18N.Text("#ActivityRewardDesc");
        mProgress = Node.FindComponent<MBTimedEventProgressBar>("Content/Panel/Progress");
        mGroupCD = Node.Find("Content/Panel/CD")!;
        mCD = Node.FindComponent<Text>("Content/Panel/CD/Text");
        mNext = Node.FindComponent<MBTimedEventRewardList>("Content/Panel/Next");
        mReward = Node.FindComponent<MBTimedEventRewardList>("Content/Panel/Reward");
        mNext.Setup(I18N.Text("#EventProgressDesc") + "\n" + I18N.Text("#EventProgressNextLevelDesc"), I18N.Text("#EventProgressNextLevelNoReward"));
        mReward.Setup(I18N.Text("#EventProgressRewardDesc"), I18N.Text("#EventNoRewardDesc"));
    }

    /// <summary>
    /// The event list passes the cell's event, the board passes nothing. A missing or other
    /// argument becomes null, which means the running event.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        mEntry = items.Length > 0 ? items[0] as TimedEventEntry : null;
        Refresh();
    }

    public void Refresh()
    {
        var m = mEvents;
        // Also true when no event runs, as a null id differs from the entry's. So an event picked
        // from the list before its start is shown as a preview.
        if (mEntry != null && mEntry.Id != m.activeConfig?.Id)
        {
            mGroupCD.SetActive(false);
            // An event starts at level 1, so level 2 is the first one to earn. Without such a row
            // the bar gets 0 and the row of rewards shows its empty text.
            var row = m.levelConfigs.FirstOrDefault(r => r.EventId == mEntry.Id && r.Level == 2);
            mProgress.Refresh(1, row?.ActivityExp ?? 0);
            mNext.Refresh(row?.Reward);
            mReward.Refresh(null);
        }
        else
        {
            // Taking over the active event also covers an opening without an argument; the
            // pictures and the reward button below use it.
            mEntry = m.activeConfig;
            mGroupCD.SetActive(true);
            // `Refresh` can run more than once while the window is open; the check keeps it to a
            // single subscription.
            if (mTicking == null)
            {
                mTicking = new Lifetime();
                MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, mTicking);
            }
            // Draws the time at once rather than leaving the text stale until the next second's
            // message.
            RefreshCD();
            mProgress.Refresh(m);
            using var _n = ObjectPool<List<RewardValue>>.AllocStub(out var next);
            // Only the next level's rewards; if none are filled in, the row shows the
            // no-more-levels text.
            m.FillLevelRewards(m.level + 1, false, next);
            mNext.Refresh(next);
            using var _g = ObjectPool<List<RewardValue>>.AllocStub(out var got);
            // Levels 1 to the current one summed per id: an item given 2 at level 1 and 3 at level
            // 2 shows as 5.
            m.FillLevelRewards(m.level, true, got);
            mReward.Refresh(got);
        }
        // With no event to show, the picture and icon stay as they are.
        if (mEntry != null) theme.SetImage(mEntry.ProgressImg);
        if (mEntry != null)
            Node.FindComponent<Image>("Content/Panel/BtnRewardInfo/Icon").Sprite = TimedEventWindows.Icon(this, mEntry.Reward);
    }

    /// <summary>
    /// Stops at zero, since an event whose time is up stays active until its rewards are claimed.
    /// </summary>
    public void RefreshCD() => UIUtility.CountdownShortDDHHMMSS(mCD, Math.Max(0, mEvents.GetActiveEventEndTime() - mClock.GetUtcNow().ToUnixTimeSeconds()));

    protected override void OnPostClose()
    {
        // Ends the per-second redraw; clearing the field lets the next opening subscribe again.
        mTicking?.Dispose();
        mTicking = null;
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UITimedEventProgress)).Fill().With<UITimedEventProgress>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 760).Children(
                    TimedEventWindows.Header("#EventProgressTitle"),
                    UIWindowFrame.Close(x: -35, y: -32),
                    Ui("Theme").Box(100, 100, 0, 1, 80, -125).Panel(UIPalette.Windows.TimedEventTheme, catchInput: false).Children(
                        Ui("Image").Fill(8).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
                    Ui("BtnRewardInfo").Box(90, 90, 0.5f, 1, 0, -125).Panel(UIPalette.RewardBack).With<Button>().Children(
                        Ui("Icon").Fill(8).With<Image>(i => i.RaycastTarget = false)),
                    Ui("Tip").Band(40, 1, y: -195, inset: 24).Label("", 20),
                    Ui("CD").Box(300, 36, 0.5f, 1, 0, -235).Children(Ui("Text").Fill().Label("", 20)).Hidden(),
                    MBTimedEventProgressBar.Layout("Progress").With<TimedEventPlace>(p => p.y = -285),
                    MBTimedEventRewardList.Layout("Next", -400),
                    MBTimedEventRewardList.Layout("Reward", -570))));
}

/// <summary>Puts a widget at a height below its parent's top.</summary>
public sealed class TimedEventPlace : Component
{
    /// <summary>
    /// In design units, scaled in `Start`; negative values lie below the parent's top.
    /// </summary>
    public float y;

    /// <summary>
    /// Replaces the anchors and position from the widget's own layout. The 20 to the right repeats
    /// the offset in `MBTimedEventProgressBar.Layout`, so a change there is needed here too.
    /// </summary>
    protected override void Start()
    {
        var rt = Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(20 * kUnit, y * kUnit);
    }
}

/// <summary>
/// The end of an event: the level reached and its rewards; claiming ends the event and flies the rewards
/// one after another, 0.2 s apart. The flights run on the game, not on this window, so closing the window
/// in the same tap cannot cut them short.
/// </summary>
public sealed class UITimedEventReward : UIBase
{
    /// <summary>
    /// In seconds, waited after each flight by `TimedEventClaimFlights.Run`.
    /// </summary>
    public const float kFlightGap = 0.2f;
    MBTimedEventProgressBar mProgress = null!;
    MBTimedEventRewardList mReward = null!;
    public Button btnClaim { get; private set; } = null!;
    /// <summary>The last claim's flights (none before a claim).</summary>
    public TimedEventClaimFlights? lastClaim { get; private set; }

    public MBTimedEventRewardList reward => mReward;
    /// <summary>Where a claim's flights run once the window has gone, taken as the window is made.</summary>
    IGlobalRoutines mRoutines = null!;

    protected override void OnCreate()
    {
        mRoutines = GameScope.Get<IGlobalRoutines>();
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        mProgress = Node.FindComponent<MBTimedEventProgressBar>("Content/Panel/Progress");
        mReward = Node.FindComponent<MBTimedEventRewardList>("Content/Panel/Reward");
        mReward.Setup(I18N.Text("#EventEndRewardDesc"), I18N.Text("#EventNoRewardDesc"));
        btnClaim = Node.FindComponent<Button>("Content/Panel/BtnClaim");
        btnClaim.AddClick(ClaimClick);
    }

    protected override void OnPreOpen(object?[] items) => Refresh();

    /// <summary>
    /// Shows the rewards of all levels reached without ending the event, so closing the window
    /// leaves them to be claimed later.
    /// </summary>
    public void Refresh()
    {
        var m = TimedEventWindows.events;
        mProgress.Refresh(m);
        using var _ = ObjectPool<List<RewardValue>>.AllocStub(out var got);
        m.FillLevelRewards(m.level, true, got);
        mReward.Refresh(got);
    }

    /// <summary>
    /// The order matters: the cells' positions are read while the window stands, the window closes,
    /// the event ends, and only then do the flights start. If the event cannot be ended, no flight
    /// starts and `lastClaim` keeps its earlier value.
    /// </summary>
    public void ClaimClick()
    {
        // Where each reward shows, read before the window goes.
        var from = Enumerable.Range(0, mReward.cellCount).Select(i => mReward.CellAt(i).Position).ToArray();
        Close();
        // Taken without a `using` because the list outlives this method: on failure it is freed
        // here, on success the flights own it and free it when done.
        var rewards = ObjectPool<List<RewardCommitData>>.Alloc();
        if (!TimedEventWindows.events.TryEndEvents(rewards))
        {
            ObjectPool<List<RewardCommitData>>.Free(rewards);
            return;
        }
        // Reward k leaves from cell k, and rewards beyond the cells leave from the last: with 3
        // cells, rewards 3 and 4 both start where cell 2 stood.
        var flights = new TimedEventClaimFlights(rewards, k => from[Math.Min(k, from.Length - 1)]);
        lastClaim = flights;
        mRoutines.Start(flights.Run());
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UITimedEventReward)).Fill().With<UITimedEventReward>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 520).Children(
                    TimedEventWindows.Header("#EventRewardTitle"),
                    UIWindowFrame.Close(x: -35, y: -32),
                    MBTimedEventProgressBar.Layout("Progress").With<TimedEventPlace>(p => p.y = -120),
                    MBTimedEventRewardList.Layout("Reward", -250),
                    Ui("BtnClaim").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonBtnClaim", 26))));
}

/// <summary>
/// A claim's rewards flying one by one: as particles where their kind does, else as an icon. The list goes back to
/// its pool after the last one.
/// </summary>
public sealed class TimedEventClaimFlights(List<RewardCommitData> rewards, Func<int, Vector3> from)
{
    /// <summary>How many flights have started.</summary>
    public int started { get; private set; }
    /// <summary>
    /// Turns true only after the list has gone back to the pool, one gap after the last flight
    /// started.
    /// </summary>
    public bool done { get; private set; }
    /// <summary>Where reward k's flight starts.</summary>
    public Vector3 startOf(int k) => from(k);

    /// <summary>
    /// Run it once per instance, since it gives the list away at the end. Three rewards start at
    /// about 0, 0.2 and 0.4 s and `done` follows at about 0.6 s; with none it finishes without
    /// waiting.
    /// </summary>
    public IEnumerator Run()
    {
        var wait = new WaitForSeconds(UITimedEventReward.kFlightGap);
        for (int k = 0; k < rewards.Count; k++)
        {
            var pos = from(k);
            // The icon flight is the fallback for a reward the particle flight turns down, so each
            // reward flies in one way only.
            if (!UIRewardUtility.TryFlyResource(rewards[k], pos)) UIRewardUtility.FlyReward(rewards[k], pos, 150);
            started++;
            yield return wait;
        }
        // The pool may hand this list to someone else from here on, so `rewards` must not be read
        // afterwards.
        ObjectPool<List<RewardCommitData>>.Free(rewards);
        done = true;
    }
}
