using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season-progress event's info window: its name, the time left, the next stage's track, and one list over
/// every bar of the visual track (earlier bars first, oldest first, then the current bar), a fill beside it up to the
/// value, the marker row centred; the exchange button (with its dot while a decoration can be bought) and the ranking
/// button. Reached rows show as claimed: what is still unclaimed when the event ends is paid by the end notice.
/// </summary>
public sealed class UIInfoSPE : ActivityUI<SEProgressEvent>
{
    public const string kList = "Content/Panel/List", kContent = kList + "/Content";
    public const string kBtnExchange = "Content/Panel/BtnExchange", kBtnRanking = "Content/Panel/BtnRanking";
    public const string kExchangeDot = kBtnExchange + "/Dot", kMarker = kList + "/Marker", kNext = "Content/Panel/TrackNext";
    /// <summary>The row height and the fill's shift within a row, in layout units.</summary>
    public const float kCell = 96, kOffset = 0;
    const float kViewport = 500;

    protected override ActivityType activityType => ActivityType.SeprogressEvent;

    readonly List<MBSPRewardCell> mCells = new();
    MBSPRewardCell? mTemplate;

    /// <summary>Cells show their place in the whole list (1 to the row count) instead of the row's threshold.</summary>
    public bool indexNode;

    /// <summary>The event's visual track, taken at every opening.</summary>
    public EventRewardTrack? VisualTrack { get; private set; }

    /// <summary>The next stage's track above the list.</summary>
    public MBRewardTrackNext? progressNext { get; private set; }

    /// <summary>The row the marker stands at (global position), and the row whose threshold equals the value exactly (or -1).</summary>
    public int MarkerRow { get; private set; }
    public int ExactMarker { get; private set; } = -1;
    /// <summary>The fill's length (layout units) at the last refresh.</summary>
    public float FillLength { get; private set; }
    /// <summary>The marker's distance below the list's top edge (layout units).</summary>
    public float MarkerOffset { get; private set; }

    /// <summary>The cells by global position (the hidden ones past the row count included).</summary>
    public IReadOnlyList<MBSPRewardCell> Cells => mCells;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnExchange, () => Activity?.OpenWindow(SeasonEvent.ExchangeWindow));
        Bind(kBtnRanking, () => Activity?.OpenWindow(SeasonWindows.RankingWindow));
        progressNext = Node.Find(kNext)?.GetComponent<MBRewardTrackNext>();
        if (progressNext != null)
        {
            progressNext.kind = ActivityType.SeprogressEvent;
            progressNext.Init(null);
        }
        // The marker rides with the fill's tip as the list scrolls.
        if (Node.Find(kList)?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Horizontal = false;
            scroll.Content = Node.Find(kContent)?.RectTransform;
            scroll.Scrolled += _ => RefreshMarker();
        }
        mTemplate = Node.Find(kContent + "/Cell")?.GetComponent<MBSPRewardCell>();
        if (mTemplate != null) mCells.Add(InitCell(mTemplate));
    }

    MBSPRewardCell InitCell(MBSPRewardCell cell)
    {
        cell.Init(BPRewardItem.InfoClick);
        cell.BindClaim(c => ClaimClick((MBSPRewardCell)c));
        if (cell.Node.RectTransform is { } rt) rt.Pivot = new Vector2(0, 0.5f);
        return cell;
    }

    protected override void OnOpenWith(SEProgressEvent e, object?[] items)
    {
        VisualTrack = e.VisualTrack;
        // Always opens settled at the true value.
        if (VisualTrack != null)
        {
            e.MainTrack?.SyncVisual(VisualTrack, stable: true, withSpeed: false);
            progressNext?.Refresh(VisualTrack);
        }
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetKeyMapText("Content/Panel/TextName", e.DetailConfig, "RewardUISubtitle");
        SetKeyMapText("Content/Panel/TextDesc", e.DetailConfig, "RewardUIContent");
        RefreshCD();
        RefreshList();
        RefreshProgress();
        ScrollToMarker();
        RefreshDot();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(RefreshDot, opening);
    }

    protected override void ApplyStyle(ActivityStyle style)
    {
        StyleText(style, "Content/Panel/TextDesc", "notice_desc");
        // Each row's unreached counts are shadowed, and its claim button's unreached caption outlined, in the style's colours.
        MBGERewardCell.ApplyStyle(style, mCells.Prepend(mTemplate));
        // The rows were drawn before the colours were taken: they are drawn again in them.
        RefreshList();
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    void RefreshDot() => Node.Find(kExchangeDot)?.SetActive(Activity?.DecoPurchaseAvailable ?? false);

    /// <summary>One cell per row over all bars, top to bottom; every reached row is drawn as claimed.</summary>
    void RefreshList()
    {
        if (VisualTrack is not { } track || mTemplate is null || Node.Find(kContent) is not { } content) return;
        int p = 0;
        foreach (var (t, k, bar, row) in SeasonProgressWindows.VisitTrack(track))
        {
            if (p == mCells.Count)
                mCells.Add(InitCell(Node.Instantiate(mTemplate.Node, mTemplate.Node.Parent, worldPositionStays: false).GetComponent<MBSPRewardCell>()!));
            var cell = mCells[p];
            cell.Node.SetActive(true);
            cell.index = (t, k);
            cell.Node.Name = $"Cell{t}_{k}";
            bool ready = bar.Progress >= row.Value;
            cell.Fill(row, indexNode ? p + 1 : row.Value, ready, claimed: ready, sequential: false);
            var rt = cell.Node.RectTransform!;
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = (-p * kCell - kCell / 2) * kUnit };
            p++;
        }
        for (int i = p; i < mCells.Count; i++) mCells[i].Node.SetActive(false);
        if (content.RectTransform is { } crt)
        {
            crt.Pivot = new Vector2(0.5f, 1f);
            crt.SizeDelta = crt.SizeDelta with { Y = p * kCell * kUnit };
        }
        // The bar and its fill hang from the list's top and grow down.
        if (Node.Find(kContent + "/Back")?.RectTransform is { } barRt)
        {
            barRt.Pivot = new Vector2(0.5f, 1f);
            barRt.SizeDelta = barRt.SizeDelta with { Y = Math.Max(0, p * kCell - kCell / 2) * kUnit };
            RewardLadderList.PlaceEndCap(barRt.Node, 0);
        }
    }

    void RefreshProgress()
    {
        if (VisualTrack is not { } track) return;
        var (length, marker, exact) = SeasonProgressWindows.CalculateProgress(track, track.Progress, kCell, kOffset);
        MarkerRow = marker;
        ExactMarker = exact;
        FillLength = Math.Max(0, length);
        if (Node.Find(kContent + "/Back/Fill")?.RectTransform is { } fill)
        {
            fill.Pivot = new Vector2(0.5f, 1f);
            fill.SizeDelta = fill.SizeDelta with { Y = FillLength * kUnit };
        }
        SetText(kMarker + "/Text", ((int)Math.Floor(track.Progress)).ToString(CultureInfo.InvariantCulture));
        RefreshMarker();
    }

    /// <summary>
    /// The marker beside the bar: at the node of the row the value sits on exactly, else at the fill's tip; kept on
    /// the list's top or bottom edge while that point is scrolled out of view.
    /// </summary>
    void RefreshMarker()
    {
        if (Node.Find(kContent)?.RectTransform is not { } content || Node.Find(kMarker)?.RectTransform is not { } m) return;
        float target = ExactMarker >= 0 ? (ExactMarker + 0.5f) * kCell : FillLength;
        var (above, below) = SeasonProgressWindows.MarkerReach(m, kUnit);
        MarkerOffset = SeasonProgressWindows.MarkerOffset(target, content.AnchoredPosition.Y / kUnit, kViewport, above, below);
        m.AnchoredPosition = m.AnchoredPosition with { Y = -MarkerOffset * kUnit };
    }

    /// <summary>Centres the marker row in the list.</summary>
    void ScrollToMarker()
    {
        if (Node.Find(kList)?.GetComponent<ScrollRect>() is not { } scroll) return;
        int rows = mCells.Count(c => c.Node.ActiveSelf);
        scroll.SetContentPosition(new Vector2(0, SeasonProgressWindows.CalculateScroll(MarkerRow * kCell, kCell, kViewport, rows * kCell) * kUnit));
        RefreshMarker();
    }

    /// <summary>A cell's claim: row k of bar t of the event's track; its rewards fly from their slots and the list follows.</summary>
    public void ClaimClick(MBSPRewardCell cell)
    {
        if (Activity is not { } e) return;
        var infos = new List<RewardInfo>();
        if (!e.TryClaimReward(cell.index, infos))
        {
            GameLog.UI.FormatWarning("failed to claim reward {0}", cell.index);
            return;
        }
        for (int i = 0; i < infos.Count; i++)
        {
            var from = i < cell.item.Count && cell.item[i].obj is { } slot ? slot.Position : cell.Node.Position;
            if (infos[i].data is { } d) UIRewardUtility.FlyReward(d, from, 150);
        }
        RefreshList();
    }
}

/// <summary>The season-progress event's windows drawn in code, their text keys and the list arithmetic.</summary>
public static class SeasonProgressWindows
{
    public const string kDone = "#SpeRowDone", kExchange = "#SpeBtnExchange", kRanking = "#SpeBtnRanking";

    public static UIResource Info => UIConfig.Get(nameof(UIInfoSPE));

    /// <summary>The season end entry and the template it takes for a season-progress event.</summary>
    public static UIResource End => UIConfig.Get(ActivityNoticeSE.EndWindow);
    public const string EndTemplatePath = nameof(UINoticeEndSPE) + UIResource.TemplateExtension;

    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Info, InfoTemplate);
        if (!UITemplateRegistry.Has(End.templateGroup, EndTemplatePath)) UITemplateRegistry.Register(End.templateGroup, EndTemplatePath, UINoticeEndSPE.BuildTemplate);
        UITemplateRegistry.RegisterVariantRule(End, id => IsSeasonProgress(id) ? EndTemplatePath : null);
    }

    /// <summary>Whether instance <paramref name="id"/> of the running game is a season-progress event.</summary>
    static bool IsSeasonProgress(int id) =>
        global::Game.Current.GetManager<ActivityMan>().FindBasic(id) is { ActivityType: ActivityType.SeprogressEvent };

    /// <summary>
    /// Every row of the track over all its bars: each earlier bar of its history (oldest first) with t its place
    /// there, then the current bar with t the history's length; k the row's place in its bar.
    /// </summary>
    public static IEnumerable<(int t, int k, RewardTrackEntity bar, SEBarReward row)> VisitTrack(RewardTrackEntity track)
    {
        var history = track.History ?? [];
        for (int t = 0; t < history.Count; t++)
            foreach (var r in VisitBar(t, history[t])) yield return r;
        foreach (var r in VisitBar(history.Count, track)) yield return r;
    }

    static IEnumerable<(int, int, RewardTrackEntity, SEBarReward)> VisitBar(int t, RewardTrackEntity bar)
    {
        for (int k = 0; k < bar.TrackReward.Count; k++) yield return (t, k, bar, bar.TrackReward[k]);
    }

    /// <summary>
    /// The fill's length at value <paramref name="v"/> over the current bar's rows (after the rows of every earlier
    /// bar): linear from the centre of the last reached row (shifted by <paramref name="offset"/>) to the centre of the
    /// next; the whole list once the bar is complete. With the marker row and the row the value sits on exactly (or -1).
    /// </summary>
    public static (float length, int marker, int exact) CalculateProgress(RewardTrackEntity track, float v, float cell, float offset)
    {
        int o = track.NodeOffset(10000), n = track.TrackReward.Count, exact = -1, j = 0;
        for (; j < n; j++)
        {
            int threshold = track.TrackReward[j].Value;
            if (threshold == v) exact = o + j;
            if (threshold > v) break;
        }
        if (j == n)
        {
            int total = o + n;
            return (total * cell - cell / 2, Math.Max(0, total - 1), exact);
        }
        float a = j == 0 ? 0 : track.TrackReward[j - 1].Value, b = track.TrackReward[j].Value;
        float length = offset + (j - 0.5f) * cell + (v - a) * cell / (b - a) + o * cell;
        return (length, o + j, exact);
    }

    /// <summary>A point <paramref name="target"/> below the content's top, seen in a viewport scrolled by <paramref name="scroll"/>: its distance below the viewport's top, kept within the viewport so that a marker reaching <paramref name="above"/> over it and <paramref name="below"/> under it stays inside.</summary>
    public static float MarkerOffset(float target, float scroll, float viewport, float above = 0, float below = 0) =>
        Math.Clamp(target - scroll, above, Math.Max(above, viewport - below));

    /// <summary>How far a marker reaches over and under its anchored point, in units of <paramref name="unit"/>: held
    /// at a list's edge it then stands wholly inside the list, its number unclipped.</summary>
    public static (float above, float below) MarkerReach(RectTransform marker, float unit = 1) =>
        (marker.SizeDelta.Y * (1 - marker.Pivot.Y) / unit, marker.SizeDelta.Y * marker.Pivot.Y / unit);

    /// <summary>The scroll that centres a row at <paramref name="y"/> from the top, kept within the content.</summary>
    public static float CalculateScroll(float y, float cell, float viewport, float contentHeight) =>
        Math.Min(Math.Max(0, cell / 2 + y - viewport / 2), Math.Max(0, contentHeight - viewport));

    static Node InfoTemplate() =>
        Ui(nameof(UIInfoSPE)).Fill().With<UIInfoSPE>().Children(
            UIWindowFrame.Parts(560, 920, "", 0.5f,
                [
                    Ui("TextName").Box(500, 30, 0.5f, 1, 0, -92).Label("", 22, color: UIPalette.Header),
                    Ui("TextDesc").Box(500, 50, 0.5f, 1, 0, -132).Label("", 18, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -170).Label("", 18, color: UIPalette.Header),
                    RewardTrackLayouts.Segment<MBRewardTrackNext>("TrackNext", 360, 22, 0.5f, 1, -20, -208),
                    Ui("List").Box(500, 500, 0.5f, 1, 0, -246 - 250).ScrollList().Children(
                        Ui("Content").Box(500, 0, 0.5f, 1, 0, 0).Children(
                            Ui("Back").Box(14, 0, 0, 1, 24, 0).Panel(UIPalette.BarBack, catchInput: false).Children(
                                Ui("Fill").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Confirm, catchInput: false),
                                RewardLadderList.EndCap(UIPalette.BarBack)),
                            // Reached rows wait for the end to be paid: their button reads "Reached", not "Claimed".
                            MBGERewardCell.Layout<MBSPRewardCell>("Cell", UIInfoSPE.kCell, c => c.stateText = [RewardLadder.kLocked, RewardLadder.kClaim, kDone])),
                        Ui("Marker").Box(44, 30, 0, 1, 10, 0).Panel(UIPalette.Confirm, catchInput: false).Children(
                            Ui("Text").Fill().Label("", 16, color: UIPalette.Ink))),
                    Ui("BtnExchange").Box(220, 64, 0.5f, 0, -120, 56).Button(UIPalette.Confirm, kExchange, 24).Children(
                        Ui("Dot").Box(22, 22, 1, 1, -6, -6).Panel(UIPalette.Alert, catchInput: false).Hidden()),
                    Ui("BtnRanking").Box(220, 64, 0.5f, 0, 120, 56).Button(UIPalette.Confirm, kRanking, 24),
                ])).Build();
}
