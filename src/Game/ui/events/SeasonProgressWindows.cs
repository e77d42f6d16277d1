using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season-progress event's info window: its name, the time left, and one list over every bar of the visual
/// track (earlier bars first, oldest first, then the current bar), a fill beside it up to the value, the marker row
/// centred; the exchange button (with its dot while a decoration can be bought) and the ranking button. Reached rows
/// show as done: what is still unclaimed when the event ends is paid by the end notice.
/// </summary>
public sealed class UIInfoSPE : ActivityUI<SEProgressEvent>
{
    public const string kList = "Content/Panel/List", kContent = kList + "/Content";
    public const string kBtnExchange = "Content/Panel/BtnExchange", kBtnRanking = "Content/Panel/BtnRanking";
    public const string kExchangeDot = kBtnExchange + "/Dot", kMarker = kContent + "/Marker";
    /// <summary>The row height and the fill's shift within a row, in layout units.</summary>
    public const float kCell = 96, kOffset = 0;
    const float kViewport = 520;

    protected override ActivityType activityType => ActivityType.SeprogressEvent;

    readonly List<Node> mCells = new();

    /// <summary>The event's visual track, taken at every opening.</summary>
    public EventRewardTrack? VisualTrack { get; private set; }

    /// <summary>The row the marker stands at (global position), and the row whose threshold equals the value exactly (or -1).</summary>
    public int MarkerRow { get; private set; }
    public int ExactMarker { get; private set; } = -1;

    /// <summary>The shown cells by global position.</summary>
    public IReadOnlyList<Node> Cells => mCells;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnExchange, () => Activity?.OpenWindow(SeasonEvent.ExchangeWindow));
        Bind(kBtnRanking, () => Activity?.OpenWindow(SeasonWindows.RankingWindow));
    }

    protected override void OnOpenWith(SEProgressEvent e, object?[] items)
    {
        e.TryFixStarted();
        VisualTrack = e.VisualTrack;
        // Always opens settled at the true value.
        if (VisualTrack != null) e.MainTrack?.SyncVisual(VisualTrack, stable: true, withSpeed: false);
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/TextDesc", I18N.Text(SeasonProgressWindows.kDesc));
        RefreshCD();
        RefreshList();
        RefreshProgress();
        ScrollToMarker();
        RefreshDot();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(RefreshDot, opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_ => { RefreshList(); RefreshProgress(); }, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    void RefreshDot() => Node.Find(kExchangeDot)?.SetActive(Activity?.DecoPurchaseAvailable ?? false);

    /// <summary>One cell per row over all bars, top to bottom; a reached row shows its tick.</summary>
    void RefreshList()
    {
        if (VisualTrack is not { } track || Node.Find(kContent) is not { } content) return;
        int p = 0;
        foreach (var (t, k, bar, row) in SeasonProgressWindows.VisitTrack(track))
        {
            if (p == mCells.Count) mCells.Add(SeasonProgressWindows.Cell(content, p));
            var cell = mCells[p];
            cell.SetActive(true);
            bool ready = bar.Progress >= row.Value;
            SetCell(cell, "Need", string.Format(CultureInfo.InvariantCulture, I18N.Text(RewardLadder.kNeed), row.Value));
            SetCell(cell, "Reward", HiddenEventWindows.RewardText(row));
            cell.Find("Done")?.SetActive(ready);
            cell.Find("Locked")?.SetActive(!ready);
            if (cell.GetComponent<Image>() is { } back) back.Color = ready ? UIPalette.EventCards.LadderReached : UIPalette.RowBack;
            cell.Name = $"Cell{t}_{k}";
            cell.RectTransform!.AnchoredPosition = new Vector2(0, (-p * kCell - kCell / 2) * kUnit);
            p++;
        }
        for (int i = p; i < mCells.Count; i++) mCells[i].SetActive(false);
        if (content.RectTransform is { } rt)
        {
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = rt.SizeDelta with { Y = p * kCell * kUnit };
        }
        // The bar and its fill hang from the list's top and grow down.
        if (Node.Find(kContent + "/Back")?.RectTransform is { } barRt)
        {
            barRt.Pivot = new Vector2(0.5f, 1f);
            barRt.SizeDelta = barRt.SizeDelta with { Y = Math.Max(0, p * kCell - kCell / 2) * kUnit };
        }
    }

    static void SetCell(Node cell, string path, string value)
    {
        if (cell.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    void RefreshProgress()
    {
        if (VisualTrack is not { } track) return;
        var (length, marker, exact) = SeasonProgressWindows.CalculateProgress(track, track.Progress, kCell, kOffset);
        MarkerRow = marker;
        ExactMarker = exact;
        if (Node.Find(kContent + "/Back/Fill")?.RectTransform is { } fill)
        {
            fill.Pivot = new Vector2(0.5f, 1f);
            fill.SizeDelta = fill.SizeDelta with { Y = Math.Max(0, length) * kUnit };
        }
        if (Node.Find(kMarker)?.RectTransform is { } m) m.AnchoredPosition = m.AnchoredPosition with { Y = (-marker * kCell - kCell / 2) * kUnit };
        SetText(kMarker + "/Text", ((int)Math.Floor(track.Progress)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Centres the marker row in the list.</summary>
    void ScrollToMarker()
    {
        if (Node.Find(kList)?.GetComponent<ScrollRect>() is not { } scroll) return;
        int rows = mCells.Count(c => c.ActiveSelf);
        scroll.SetContentPosition(new Vector2(0, SeasonProgressWindows.CalculateScroll(MarkerRow * kCell, kCell, kViewport, rows * kCell) * kUnit));
    }
}

/// <summary>The season-progress event's windows drawn in code, their text keys and the list arithmetic.</summary>
public static class SeasonProgressWindows
{
    public const string kDesc = "#SpeInfoDesc", kDone = "#SpeRowDone", kExchange = "#SpeBtnExchange", kRanking = "#SpeBtnRanking";

    public static UIResource Info => UIConfig.Get(nameof(UIInfoSPE));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Info, InfoTemplate);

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

    /// <summary>The scroll that centres a row at <paramref name="y"/> from the top, kept within the content.</summary>
    public static float CalculateScroll(float y, float cell, float viewport, float contentHeight) =>
        Math.Min(Math.Max(0, cell / 2 + y - viewport / 2), Math.Max(0, contentHeight - viewport));

    /// <summary>A list cell: its threshold, its rewards, its tick once reached and its lock before.</summary>
    internal static Node Cell(Node content, int p)
    {
        var cell = Ui("Cell" + p).Box(420, UIInfoSPE.kCell - 10, 0.5f, 1, 20, 0).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("Need").Box(90, 60, 0, 0.5f, 55, 0).Label("", 20, color: UIPalette.Ink),
            Ui("Reward").Box(190, 60, 0.5f, 0.5f, -10, 0).Label("", 18, color: UIPalette.Ink),
            Ui("Done").Box(110, 50, 1, 0.5f, -64, 0).Label(kDone, 18, color: UIPalette.Confirm).Hidden(),
            Ui("Locked").Box(110, 50, 1, 0.5f, -64, 0).Label(RewardLadder.kLocked, 18, color: UIPalette.Header).Hidden()).Build();
        cell.SetParent(content, false);
        return cell;
    }

    static Node InfoTemplate() =>
        Ui(nameof(UIInfoSPE)).Fill().With<UIInfoSPE>().Children(
            UIWindowFrame.Parts(560, 900, "", 0.5f,
                [
                    Ui("TextDesc").Box(500, 50, 0.5f, 1, 0, -96).Label("", 18, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -134).Label("", 18, color: UIPalette.Header),
                    Ui("List").Box(500, 520, 0.5f, 1, 0, -160 - 260).ScrollList().Children(
                        Ui("Content").Box(500, 0, 0.5f, 1, 0, 0).Children(
                            Ui("Back").Box(14, 0, 0, 1, 24, 0).Panel(UIPalette.BarBack, catchInput: false).Children(
                                Ui("Fill").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Confirm, catchInput: false)),
                            Ui("Marker").Box(44, 30, 0, 1, 10, -UIInfoSPE.kCell / 2).Panel(UIPalette.Confirm, catchInput: false).Children(
                                Ui("Text").Fill().Label("", 16, color: UIPalette.Ink)))),
                    Ui("BtnExchange").Box(220, 64, 0.5f, 0, -120, 56).Button(UIPalette.Confirm, kExchange, 24).Children(
                        Ui("Dot").Box(22, 22, 1, 1, -6, -6).Panel(UIPalette.Alert, catchInput: false).Hidden()),
                    Ui("BtnRanking").Box(220, 64, 0.5f, 0, 120, 56).Button(UIPalette.Confirm, kRanking, 24),
                ])).Build();
}
