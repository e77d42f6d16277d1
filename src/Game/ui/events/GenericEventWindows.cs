using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The token event's info window: its name, subtitle and description, the time left, one row cell per row of its
/// track in a scroll list (claimed by hand row by row with the claim index (bar, row)), a bar beside the row nodes
/// filling to the value with a marker that rides its tip inside the list, the board button and the final reward's
/// info button.
/// </summary>
public sealed class UIInfoGE : ActivityUI<GenericEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm", kBtnRoleInfo = "Content/Panel/BtnRoleInfo";
    public const string kList = "Content/Panel/List", kContent = kList + "/Content", kMarker = kList + "/Marker";
    public const string kBack = kContent + "/Back", kFill = kBack + "/Fill";
    /// <summary>The row height, the list's visible height and the row node's height, in layout units.</summary>
    public const float kCell = 96, kViewport = 580, kNode = 56;
    public const float kClaimIconSize = 150;
    protected override ActivityType activityType => ActivityType.GenericEvent;

    readonly List<MBGERewardCell> mCells = new();
    MBGERewardCell? mTemplate;
    ScrollRect? mScroll;
    const float cellSize = kCell, nodeSize = kNode;

    /// <summary>Cells show their place in the list (1 to the row count) instead of the row's threshold.</summary>
    public bool indexNode;

    /// <summary>The row the marker stands at, and the row whose threshold equals the value exactly (or -1).</summary>
    public int MarkerRow { get; private set; }
    public int ExactMarker { get; private set; } = -1;
    /// <summary>The fill's length and the marker's distance below the list's top edge (layout units), at the last refresh.</summary>
    public float FillLength { get; private set; }
    public float MarkerOffset { get; private set; }

    /// <summary>The cells by row (the hidden ones past the row count included).</summary>
    public IReadOnlyList<MBGERewardCell> Cells => mCells;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnConfirm, () => Activity?.OpenBoard());
        Bind(kBtnRoleInfo, RoleInfoClick);
        mScroll = Node.Find(kList)?.GetComponent<ScrollRect>();
        if (mScroll != null)
        {
            mScroll.Horizontal = false;
            mScroll.Content = Node.Find(kContent)?.RectTransform;
            // The marker rides with the fill's tip as the list scrolls.
            mScroll.Scrolled += _ => RefreshMarker();
        }
        mTemplate = Node.Find(kContent + "/Cell")?.GetComponent<MBGERewardCell>();
        if (mTemplate != null) mCells.Add(InitCell(mTemplate));
    }

    MBGERewardCell InitCell(MBGERewardCell cell)
    {
        cell.Init(InfoClick);
        cell.BindClaim(ClaimClick);
        if (cell.Node.RectTransform is { } rt) rt.Pivot = new Vector2(0, 0.5f);
        return cell;
    }

    protected override void ApplyStyle(ActivityStyle style)
    {
        base.ApplyStyle(style);
        StyleText(style, "Content/Panel/TextDesc", "notice_desc");
        if (mTemplate != null) mTemplate.countColor[1] = style.StyleColor("track_reward_count", mTemplate.countColor[1], "reward_count");
    }

    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        e.TryFixStarted();
        RefreshCD();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/TextName", e.DetailConfig?.KeyMap.GetValueOrDefault("RewardUISubtitle") is { } sub ? I18N.Text(sub) : "");
        SetText("Content/Panel/TextDesc", e.DetailConfig?.KeyMap.GetValueOrDefault("RewardUIContent") is { } desc ? I18N.Text(desc) : "");
        Node.Find(kBtnRoleInfo)?.SetActive((e.DetailConfig?.FinalReward ?? 0) > 0);
        RefreshList();
        RefreshProgress();
        ScrollToMarker();
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_ => Refresh(), opening);
        // The track settles after a gain (once a second): the list and the bar follow it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void Refresh()
    {
        RefreshList();
        RefreshProgress();
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>One cell per row of the current bar, top to bottom; the bar beside them ends at the last row's node.</summary>
    void RefreshList()
    {
        if (Activity?.MainTrack is not { } track || mTemplate is null || Node.Find(kContent) is not { } content) return;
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
        if (Node.Find(kBack)?.RectTransform is { } back)
        {
            back.Pivot = new Vector2(0.5f, 1f);
            back.SizeDelta = back.SizeDelta with { Y = Math.Max(0, rows.Count * cellSize - cellSize / 2) * kUnit };
        }
    }

    void RefreshProgress()
    {
        if (Activity?.MainTrack is not { } track) return;
        var thresholds = track.TrackReward.Select(r => r.Value).ToList();
        var (length, marker, exact) = BarProgress(thresholds, track.Progress, cellSize, nodeSize);
        MarkerRow = marker;
        ExactMarker = exact;
        FillLength = Math.Max(0, length);
        if (Node.Find(kFill)?.RectTransform is { } fill)
        {
            fill.Pivot = new Vector2(0.5f, 1f);
            fill.SizeDelta = fill.SizeDelta with { Y = FillLength * kUnit };
        }
        SetText(kMarker + "/Text", ((int)Math.Floor(track.Progress)).ToString(CultureInfo.InvariantCulture));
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

    /// <summary>
    /// The marker beside the bar: at the node of the row the value sits on exactly, else at the fill's tip; kept on
    /// the list's top or bottom edge while that point is scrolled out of view.
    /// </summary>
    void RefreshMarker()
    {
        if (Node.Find(kContent)?.RectTransform is not { } content || Node.Find(kMarker)?.RectTransform is not { } m) return;
        float target = ExactMarker >= 0 ? (ExactMarker + 0.5f) * cellSize : FillLength;
        MarkerOffset = SeasonProgressWindows.MarkerOffset(target, content.AnchoredPosition.Y / kUnit, kViewport);
        m.AnchoredPosition = m.AnchoredPosition with { Y = -MarkerOffset * kUnit };
    }

    /// <summary>Centres the marker row in the list.</summary>
    void ScrollToMarker()
    {
        if (mScroll == null) return;
        int rows = mCells.Count(c => c.Node.ActiveSelf);
        mScroll.SetContentPosition(new Vector2(0, SeasonProgressWindows.CalculateScroll(MarkerRow * cellSize, cellSize, kViewport, rows * cellSize) * kUnit));
        RefreshMarker();
    }

    void InfoClick(int id, RectTransform? iconRoot, float tipsOffset) =>
        UIUtility.ShowItemInfo(id, false, null, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);

    void RoleInfoClick()
    {
        if (Activity?.DetailConfig is { FinalReward: > 0 } d) UIUtility.ShowItemInfo(d.FinalReward, false, null);
    }

    /// <summary>A cell's claim: its row's rewards fly from their own slots and the list follows; the bar stays.</summary>
    public void ClaimClick(MBGERewardCell cell)
    {
        if (Activity is not { } e) return;
        var infos = ObjectPool<List<RewardInfo>>.Alloc();
        try
        {
            if (!e.TryClaimReward(cell.index, infos))
            {
                GameLog.UI.FormatWarning("failed to claim reward {0}", cell.index);
                return;
            }
            for (int i = 0; i < infos.Count; i++)
            {
                var from = i < cell.item.Count && cell.item[i].obj is { } slot ? slot.Position : cell.Node.Position;
                if (infos[i].data is { } d) UIRewardUtility.FlyReward(d, from, kClaimIconSize);
            }
            RefreshList();
        }
        finally
        {
            infos.Clear();
            ObjectPool<List<RewardInfo>>.Free(infos);
        }
    }
}

/// <summary>The token event's windows drawn in code and their text keys.</summary>
public static class GenericEventWindows
{
    public const string kPlay = "#GenericEventPlay", kFinalReward = "#GenericEventFinalReward";

    public static UIResource Info => UIConfig.Get(nameof(UIInfoGE));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Info, InfoTemplate);

    static Node InfoTemplate() =>
        Ui(nameof(UIInfoGE)).Fill().With<UIInfoGE>().Children(
            UIWindowFrame.Parts(540, 880, "", 0.5f,
                [
                    Ui("TextName").Box(480, 30, 0.5f, 1, 0, -92).Label("", 22, color: UIPalette.Header),
                    Ui("TextDesc").Box(480, 50, 0.5f, 1, 0, -132).Label("", 18, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -166).Label("", 18, color: UIPalette.Header),
                    Ui("List").Box(500, UIInfoGE.kViewport, 0.5f, 1, 0, -196 - UIInfoGE.kViewport / 2).ScrollList().Children(
                        Ui("Content").Box(500, 0, 0.5f, 1, 0, 0).Children(
                            Ui("Back").Box(14, 0, 0, 1, 24, 0).Panel(UIPalette.BarBack, catchInput: false).Children(
                                Ui("Fill").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Confirm, catchInput: false)),
                            MBGERewardCell.Layout<MBGERewardCell>("Cell", UIInfoGE.kCell)),
                        Ui("Marker").Box(44, 30, 0, 1, 10, 0).Panel(UIPalette.Confirm, catchInput: false).Children(
                            Ui("Text").Fill().Label("", 16, color: UIPalette.Ink))),
                    Ui("BtnRoleInfo").Box(150, 64, 0, 0, 100, 56).Button(UIPalette.Neutral, kFinalReward, 20),
                    Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 40, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();
}
