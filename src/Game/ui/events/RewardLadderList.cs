using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A track's rows as a scrolling ladder: one row cell per row of the current bar, top to bottom, grown from the first
/// cell as the bar needs; a bar beside the row nodes that covers a node once its row is reached and fills the gap
/// to the next in proportion; a score marker that rides the fill's tip (or the node of the row the value sits on
/// exactly) and holds the list's edge while that point is scrolled out of view. A window owns one and fills it from
/// its track. Children of the list node: "Content" with "Back/Fill" and the first cell "Cell", and "Marker/Text".
/// </summary>
public sealed class RewardLadderList
{
    /// <summary>The row height, the list's visible height and the row node's height, in layout units.</summary>
    public readonly float cellSize, viewport, nodeSize;
    readonly Node mList;
    readonly List<MBGERewardCell> mCells = new();
    readonly MBGERewardCell? mTemplate;
    readonly ScrollRect? mScroll;
    readonly MBGERewardCell.InfoClickHandler mInfo;
    readonly Action<MBGERewardCell> mClaim;

    /// <summary>The row the marker stands at, and the row whose threshold equals the value exactly (or -1).</summary>
    public int MarkerRow { get; private set; }
    public int ExactMarker { get; private set; } = -1;
    /// <summary>The fill's length and the marker's distance below the list's top edge (layout units), at the last refresh.</summary>
    public float FillLength { get; private set; }
    public float MarkerOffset { get; private set; }
    /// <summary>The cells by row (the hidden ones past the row count included).</summary>
    public IReadOnlyList<MBGERewardCell> Cells => mCells;
    public ScrollRect? scroll => mScroll;

    public RewardLadderList(Node list, float cellSize, float viewport, float nodeSize, MBGERewardCell.InfoClickHandler info, Action<MBGERewardCell> claim)
    {
        mList = list;
        this.cellSize = cellSize;
        this.viewport = viewport;
        this.nodeSize = nodeSize;
        mInfo = info;
        mClaim = claim;
        mScroll = list.GetComponent<ScrollRect>();
        if (mScroll != null)
        {
            mScroll.Horizontal = false;
            mScroll.Content = list.Find("Content")?.RectTransform;
            // The marker rides with the fill's tip as the list scrolls.
            mScroll.Scrolled += _ => RefreshMarker();
        }
        mTemplate = list.Find("Content/Cell")?.GetComponent<MBGERewardCell>();
        if (mTemplate != null) mCells.Add(InitCell(mTemplate));
    }

    MBGERewardCell InitCell(MBGERewardCell cell)
    {
        cell.Init(mInfo);
        cell.BindClaim(mClaim);
        if (cell.Node.RectTransform is { } rt) rt.Pivot = new Vector2(0, 0.5f);
        return cell;
    }

    /// <summary>One cell per row of the track's current bar, labelled by its threshold or (<paramref name="indexNode"/>) its place from 1.</summary>
    public void RefreshList(RewardTrackEntity track, bool indexNode = false)
    {
        if (mTemplate is null || mList.Find("Content") is not { } content) return;
        var rows = track.TrackReward;
        int bar = track.History?.Count ?? 0;
        float progress = track.Progress;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i == mCells.Count)
                mCells.Add(InitCell(Node.Instantiate(mTemplate.Node, mTemplate.Node.Parent, worldPositionStays: false).GetComponent<MBGERewardCell>()!));
            var cell = mCells[i];
            cell.Node.SetActive(true);
            cell.Node.Name = "Cell" + i.ToString(CultureInfo.InvariantCulture);
            cell.index = (bar, i);
            var row = rows[i];
            cell.Fill(row, indexNode ? i + 1 : row.Value, progress >= row.Value, track.IsClaimed(row.Value), sequential: false);
            var rt = cell.Node.RectTransform!;
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = (-i * cellSize - cellSize / 2) * kUnit };
        }
        for (int i = rows.Count; i < mCells.Count; i++) mCells[i].Node.SetActive(false);
        if (content.RectTransform is { } crt)
        {
            crt.Pivot = new Vector2(0.5f, 1f);
            crt.SizeDelta = crt.SizeDelta with { Y = rows.Count * cellSize * kUnit };
        }
        // The bar and its fill hang from the list's top and grow down.
        if (mList.Find("Content/Back")?.RectTransform is { } back)
        {
            back.Pivot = new Vector2(0.5f, 1f);
            back.SizeDelta = back.SizeDelta with { Y = Math.Max(0, rows.Count * cellSize - cellSize / 2) * kUnit };
            // This bar ends on the last row's middle, where the cap stands.
            PlaceEndCap(back.Node, 0);
        }
    }

    public const string kEndCap = "EndMarker";

    /// <summary>The bar's end cap: a short rectangle across the bar, drawn over its fill.</summary>
    public static UILayout EndCap(Solvane.Engine.Color color) =>
        Ui(kEndCap).Box(26, 8, 0.5f, 0, 0, 0).Panel(color, catchInput: false);

    /// <summary>
    /// Puts the end cap of bar <paramref name="back"/> <paramref name="aboveEnd"/> (canvas units) above the bar's lower
    /// end, so that it stands on the last row's middle.
    /// </summary>
    public static void PlaceEndCap(Node? back, float aboveEnd)
    {
        if (back?.Find(kEndCap)?.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0, aboveEnd);
    }

    /// <summary>The fill, the marker and its number from the track's visible value.</summary>
    public void RefreshProgress(RewardTrackEntity track)
    {
        var thresholds = track.TrackReward.Select(r => r.Value).ToList();
        var (length, marker, exact) = BarProgress(thresholds, track.Progress, cellSize, nodeSize);
        MarkerRow = marker;
        ExactMarker = exact;
        FillLength = Math.Max(0, length);
        if (mList.Find("Content/Back/Fill")?.RectTransform is { } fill)
        {
            fill.Pivot = new Vector2(0.5f, 1f);
            fill.SizeDelta = fill.SizeDelta with { Y = FillLength * kUnit };
        }
        if (mList.Find("Marker/Text")?.GetComponent<Text>() is { } text)
            text.Value = ((int)Math.Floor(track.Progress)).ToString(CultureInfo.InvariantCulture);
        RefreshMarker();
    }

    /// <summary>
    /// The bar's length at <paramref name="progress"/> over rows <paramref name="cell"/> high whose nodes, <paramref name="node"/>
    /// high, sit at their centres: a node is covered at once when its threshold is reached and the gap to the next fills
    /// in proportion to the value gained between the two. With the marker row and the row the value sits on exactly (or -1).
    /// </summary>
    public static (float length, int marker, int exact) BarProgress(IReadOnlyList<int> thresholds, float progress, float cell, float node)
    {
        int n = thresholds.Count, exact = -1, j = 0;
        for (; j < n; j++)
        {
            if (thresholds[j] == progress) exact = j;
            if (thresholds[j] > progress) break;
        }
        if (n == 0) return (0, 0, -1);
        if (j == n) return (n * cell - cell / 2, n - 1, exact);
        if (j == 0) return (thresholds[0] <= 0 ? 0 : progress * ((cell - node) / 2) / thresholds[0], 0, exact);
        float a = thresholds[j - 1], b = thresholds[j];
        return (node / 2 + (j - 0.5f) * cell + (progress - a) * (cell - node) / (b - a), j, exact);
    }

    /// <summary>The marker at the exact row's node, else at the fill's tip, held on the list's edges.</summary>
    public void RefreshMarker()
    {
        if (mList.Find("Content")?.RectTransform is not { } content || mList.Find("Marker")?.RectTransform is not { } m) return;
        float target = ExactMarker >= 0 ? (ExactMarker + 0.5f) * cellSize : FillLength;
        var (above, below) = SeasonProgressWindows.MarkerReach(m, kUnit);
        MarkerOffset = SeasonProgressWindows.MarkerOffset(target, content.AnchoredPosition.Y / kUnit, viewport, above, below);
        m.AnchoredPosition = m.AnchoredPosition with { Y = -MarkerOffset * kUnit };
    }

    /// <summary>Centres the marker row in the list.</summary>
    public void ScrollToMarker()
    {
        if (mScroll == null) return;
        int rows = mCells.Count(c => c.Node.ActiveSelf);
        mScroll.SetContentPosition(new Vector2(0, SeasonProgressWindows.CalculateScroll(MarkerRow * cellSize, cellSize, viewport, rows * cellSize) * kUnit));
        RefreshMarker();
    }

    /// <summary>
    /// A cell's claim through <paramref name="tryClaim"/>: the row's rewards fly from their own slots (reward j from
    /// slot j) and the list follows; a refused claim is only logged.
    /// </summary>
    public bool Claim(MBGERewardCell cell, Func<(int bar, int row), List<RewardInfo>, bool> tryClaim, float iconSize, RewardTrackEntity track, bool indexNode = false)
    {
        var infos = ObjectPool<List<RewardInfo>>.Alloc();
        try
        {
            if (!tryClaim(cell.index, infos))
            {
                GameLog.UI.FormatWarning("failed to claim reward {0}", cell.index);
                return false;
            }
            for (int i = 0; i < infos.Count; i++)
            {
                var from = i < cell.item.Count && cell.item[i].obj is { } slot ? slot.Position : cell.Node.Position;
                if (infos[i].data is { } d) UIRewardUtility.FlyReward(d, from, iconSize);
            }
            RefreshList(track, indexNode);
            return true;
        }
        finally
        {
            infos.Clear();
            ObjectPool<List<RewardInfo>>.Free(infos);
        }
    }

    /// <summary>The list's layout: the bar at the left of the row nodes, the first cell, the marker.</summary>
    public static UILayout Layout(string name, float width, float viewport, float cell, float top, UILayout firstCell) =>
        Ui(name).Box(width, viewport, 0.5f, 1, 0, -top - viewport / 2).ScrollList().Children(
            Ui("Content").Box(width, 0, 0.5f, 1, 0, 0).Children(
                Ui("Back").Box(14, 0, 0, 1, 24, 0).Panel(UIPalette.BarBack, catchInput: false).Children(
                    Ui("Fill").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Confirm, catchInput: false),
                    EndCap(UIPalette.BarBack)),
                firstCell),
            Ui("Marker").Box(44, 30, 0, 1, 10, 0).Panel(UIPalette.Confirm, catchInput: false).Children(
                Ui("Text").Fill().Label("", 16, color: UIPalette.Ink)));
}
