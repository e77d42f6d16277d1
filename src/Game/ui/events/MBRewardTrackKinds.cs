using System.Globalization;
using EL;
using System.Numerics;
using Config;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The one-segment kinds: the bar runs from the reward before to the next one, with the next reward's node and the
/// stage number (the next reward's index across every bar so far). Hooks let the owner follow the run-up, hear when
/// the next reward changes, and stop the run-up at the start of the segment the real value ends in.
/// </summary>
public abstract class MBRewardTrackSegment : MBRewardTrack
{
    public Text? textStage;
    /// <summary>Run each frame in which the track was running up.</summary>
    public Action? OnTrackUpdate;
    /// <summary>Run when the next reward changed.</summary>
    public Action? OnTrackRewardChange;
    /// <summary>One-shot: run when the run-up enters the segment the real value will not leave.</summary>
    public Action? PauseOnUpdateLastSegment;
    /// <summary>Show no reward node.</summary>
    public bool ignoreReward;
    /// <summary>Holds the run-up until the owner clears it.</summary>
    public bool pause;
    /// <summary>The bar shows absolute values (true) or the current segment only.</summary>
    public bool trackProgress;

    /// <summary>The event this kind reports for; null while it does not run.</summary>
    public abstract ActivityEvent? Activity { get; }

    public override void Init(IRewardTrackParent? owner)
    {
        textStage ??= Node.Find("TextStage")?.GetComponent<Text>();
        base.Init(owner);
    }

    /// <summary>The game's running events, taken as the track is made.</summary>
    readonly IRunningEvents mEvents = GameScope.Get<IRunningEvents>();

    protected ActivityEvent? Running(ActivityType type) => mEvents.Lookup(type);

    protected override void Update()
    {
        if (track == null || track.delay || pause) return;
        bool wasStable = track.Stable;
        TryUpdateTrackStep(Time.DeltaTime);
        if (PauseOnUpdateLastSegment is { } hook && !track.WillReachNextReward(0))
        {
            track.AlignToCurrent();
            RefreshTrack();
            PauseOnUpdateLastSegment = null;
            hook();
        }
        if (!wasStable) OnTrackUpdate?.Invoke();
    }

    public override void Refresh()
    {
        if (track == null) return;
        if (textStage != null)
            textStage.Value = Math.Max(0, track.NodeOffset(10000) + track.nextReward).ToString(CultureInfo.InvariantCulture);
        RefreshTrack();
        if (ignoreReward) return;
        // The one node shows the next reward; these kinds take no claim from it (the run-up pays it, or the
        // event's own window claims it), so its claim button stays as the cell is made.
        var cell = NextRewardCell(0);
        bool shown = track.nextReward < track.TrackReward.Count;
        cell.obj?.SetActive(shown);
        if (shown) FillReward(cell, track.TrackReward[track.nextReward]);
    }

    /// <summary>The segment's start and end values: from the reward before the next one to it, or from the last reward to the bar's end.</summary>
    public (int start, int end) Segment()
    {
        if (track == null) return (0, 0);
        int n = track.nextReward, c = track.TrackReward.Count;
        return n < c ? (track.ValueOf(n - 1), track.ValueOf(n)) : (c > 0 ? track.TrackReward[c - 1].Value : 0, track.MaxValue);
    }

    public override int RefreshTrack()
    {
        if (track == null) return 0;
        var (start, end) = Segment();
        if (trackProgress) SetProgressVisual(track.Progress, end);
        else SetProgressVisual(track.Progress - start, end - start);
        if (textValue != null) textValue.Value = track.Cumulative().ToString(CultureInfo.InvariantCulture);
        return end;
    }

    /// <summary>One node is shown: every reward is reported from it.</summary>
    public override Reward RewardByIndex(int id) => progressReward.Count > 0 ? progressReward[0] : default;

    public override void TrackRewarded(Reward r, RewardInfo info)
    {
        base.TrackRewarded(r, info);
        Refresh();
    }

    public override void TrackRewardChanged()
    {
        Refresh();
        OnTrackRewardChange?.Invoke();
        if (Activity is { } e && e.ActiveTrack == track && track != null) ActivityMan.AnnounceRewardUpdate(e);
    }
}

/// <summary>
/// The battle pass's track: one segment with its next reward, which can carry the paid plus track along (the plus
/// track keeps the same lag, bars and next reward as this one after every step).
/// </summary>
public sealed class MBRewardTrackNext : MBRewardTrackSegment
{
    /// <summary>The paid track that follows this one, or null.</summary>
    public RewardTrackEntity? trackPlus;
    /// <summary>The run-up leaves manual-claim rewards for the player.</summary>
    public bool manual = true;
    /// <summary>The kind of event whose track this shows (the battle pass unless its window says otherwise).</summary>
    public ActivityType kind = ActivityType.BpEvent;

    public override ActivityEvent? Activity => Running(kind);

    public void Refresh(RewardTrackEntity t, RewardTrackEntity? plus)
    {
        Refresh(t);
        trackPlus = plus;
    }

    public override (bool changed, bool rewardChanged) TrackUpdate(float delta, List<RewardInfo> rewards)
    {
        int next = track!.nextReward;
        bool changed = track.UpdateStep(delta, rewards, manual);
        trackPlus?.SyncWith(track);
        return (changed, track.nextReward != next);
    }
}

/// <summary>
/// The versus event's track: one segment with its next reward, and a node title counting the node reached against
/// the event's total. Its run-up pays every reward out.
/// </summary>
public sealed class MBRewardTrackNode : MBRewardTrackSegment
{
    public const string kTitleKey = "#EventRewardTitle";
    public Text? textNode;

    public override ActivityEvent? Activity => Running(ActivityType.PvpEvent);

    /// <summary>How many nodes the track has in all when no event says: 0 (the title then shows the node alone).</summary>
    public Func<int> nodeTotal = () => 0;

    public override void Init(IRewardTrackParent? owner)
    {
        textNode ??= Node.Find("TextTitle")?.GetComponent<Text>();
        base.Init(owner);
    }

    public override void Refresh()
    {
        base.Refresh();
        if (track == null || textNode == null) return;
        int k = track.NodeIndex + 1, total = Activity?.NodeCount ?? nodeTotal();
        string title = I18N.Text(kTitleKey);
        textNode.Value = total < k
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", title, k)
            : string.Format(CultureInfo.InvariantCulture, "{0} {1}/{2}", title, k, total);
    }
}

/// <summary>
/// The whole bar as a horizontal scroll of nodes at equal spacing: cell 0 is the start node, cell i+1 shows reward i;
/// the fill runs between node positions, and after a run-up the scroll slides to the next reward.
/// Children beside the base's: "Scroll" (its "Content" holds the nodes), the bar "Back" with its fill "Fore", "Header".
/// </summary>
public sealed class MBRewardTrackScroll : MBRewardTrack
{
    /// <summary>How long the slide to the next reward takes (seconds).</summary>
    public const float kSlideSeconds = 0.4f;

    public ScrollRect? scroll;
    public RectTransform? back;
    public RectTransform? fore;
    public Text? textHeader;
    public float offset;
    public float cellSize;
    public bool hideEdgeNode;
    public float sizeMin;
    public float viewExtent;
    public float spacing = 20;
    /// <summary>[0] start node, [1] reached node, [2] node still ahead; an empty name draws no marker.</summary>
    public AssetConfig?[] nodeSprite = new AssetConfig?[3];
    public float contentSize;
    public float size;
    public int nextReward;
    /// <summary>The slide in progress: its target reward; null while positioned.</summary>
    public int? trackSlide;
    float mSlideSpeed;

    RectTransform? content => scroll?.Content;

    public override void Init(IRewardTrackParent? owner)
    {
        scroll ??= Node.Find("Scroll")?.GetComponent<ScrollRect>();
        if (scroll != null)
        {
            scroll.Vertical = false;
            scroll.Content ??= Node.Find("Scroll/Content")?.RectTransform;
        }
        if (content is { } c)
        {
            c.AnchorMin = c.AnchorMax = new Vector2(0, 0.5f);
            c.Pivot = new Vector2(0, 0.5f);
        }
        back ??= Node.Find("Scroll/Content/Track/Back")?.RectTransform;
        if (back != null)
        {
            back.Pivot = new Vector2(0, 0.5f);
            fore ??= back.Node.Find("Fore")?.RectTransform;
            if (progress == null && back.Node.GetComponent<UICommonProgressBar>() is { } bar)
            {
                progress = bar;
                bar.container = back;
                bar.fill = fore;
            }
        }
        textHeader ??= Node.Find("Header")?.GetComponent<Text>();
        rewardTemplate ??= Node.Find("Scroll/Content/Track/Reward")?.RectTransform;
        base.Init(owner);
        progressRewardOffset = 1;
        float w = (scroll?.Viewport ?? scroll?.Node.RectTransform)?.Size.X ?? 0;
        viewExtent = w * 0.5f;
        spacing = (w - cellSize - offset) / 3 - cellSize;
        sizeMin = w - offset - cellSize * 0.5f;
    }

    /// <summary>A bound scroll keeps its layout: later binds of a track do nothing.</summary>
    public override void Refresh(RewardTrackEntity t)
    {
        if (track != null) return;
        base.Refresh(t);
    }

    public override void Refresh()
    {
        if (track == null) return;
        float p = track.Progress;
        var rows = track.TrackReward;
        int c = rows.Count;
        track.NormalizeSpeed(true, new SpeedOption { baseline = 0, applyGlobal = true, reduce = false });
        size = cellSize + spacing;
        float total = size * c;
        if (sizeMin > total && c > 0)
        {
            total = sizeMin - cellSize * 0.25f;
            size = total / c;
        }
        if (back != null) back.SizeDelta = new Vector2(total, back.SizeDelta.Y);
        contentSize = total + offset + cellSize * 0.75f;
        if (content != null) content.SizeDelta = content.SizeDelta with { X = contentSize };
        if (textHeader != null) textHeader.Value = track.value.ToString(CultureInfo.InvariantCulture);
        nextReward = track.nextReward;
        var start = NextReward(0, 0, 0);
        RewardState(start, incomplete: false, hide: hideEdgeNode);
        if (start.node != null) SetNodeSprite(start.node, nodeSprite[0]);
        for (int i = 0; i < c; i++)
        {
            var cell = NextReward(i + 1, size, rows[i].Value);
            RewardState(cell, incomplete: p < rows[i].Value, hide: hideEdgeNode && i == c - 1);
            FillReward(cell, rows[i]);
        }
        for (int i = c + 1; i < progressReward.Count; i++) progressReward[i].obj?.SetActive(false);
        SetOffset(RewardPos(nextReward));
        RefreshTrack();
    }

    /// <summary>Cell <paramref name="k"/>, shown at its place along the bar with its value (the start node shows none).</summary>
    public Reward NextReward(int k, float at, int value)
    {
        var cell = NextRewardCell(k);
        cell.obj?.SetActive(true);
        if (cell.root != null) cell.root.AnchoredPosition = new Vector2(k * at, rewardY);
        if (cell.textNode != null)
        {
            cell.textNode.Value = value.ToString(CultureInfo.InvariantCulture);
            cell.textNode.Node.SetActive(k > 0);
        }
        return cell;
    }

    /// <summary>A node ahead shows its items; a reached one only its marker. Claims are ready only once reached.</summary>
    public void RewardState(Reward cell, bool incomplete, bool hide)
    {
        cell.group?.Node.SetActive(incomplete);
        if (cell.node != null)
        {
            if (hide) cell.node.Enabled = false;
            else SetNodeSprite(cell.node, nodeSprite[incomplete ? 2 : 1]);
        }
        if (cell.item != null)
            foreach (var item in cell.item)
                if (item.btnClaim != null) item.btnClaim.Interactable = !incomplete;
    }

    static void SetNodeSprite(Image node, AssetConfig? sprite)
    {
        node.Enabled = sprite != null;
        if (sprite != null && node.Node.GetComponent<UIImageRes>() is { } res) res.SetImage(sprite.Group, sprite.Asset);
    }

    /// <summary>The scroll offset that centres reward <paramref name="k"/>'s node in the view, kept within the content.</summary>
    public float RewardPos(int k) => Math.Max(0, Math.Min(size * (k + 1) - viewExtent + offset, contentSize - 2 * viewExtent));

    /// <summary>The scroll offset now: how far the content is moved left.</summary>
    public float CurrentOffset => -(content?.AnchoredPosition.X ?? 0);

    void SetOffset(float x)
    {
        if (content != null) content.AnchoredPosition = content.AnchoredPosition with { X = -x };
    }

    public override int RefreshTrack()
    {
        if (track == null) return 0;
        int n = track.nextReward;
        if (n < track.TrackReward.Count)
            RefreshTrackRelative(n, n + 1, track.ValueOf(n - 1), track.ValueOf(n), track.Progress, back?.SizeDelta.X ?? 0);
        else progress?.ForceSetup(0, 1, 1);
        return track.MaxValue;
    }

    /// <summary>Fills the bar to between cells <paramref name="m"/> and <paramref name="n"/> by where <paramref name="v"/> lies between their values.</summary>
    public void RefreshTrackRelative(int m, int n, int vM, int vN, float v, float length)
    {
        if (vM == vN)
        {
            progress?.ForceSetup(0, 1, 1);
            return;
        }
        float xm = CellX(m), xn = CellX(n);
        float x = xm + (v - vM) / (vN - vM) * (xn - xm);
        progress?.ForceSetup(0, (long)MathF.Round(length * 1000, MidpointRounding.ToEven), (long)MathF.Round(x * 1000, MidpointRounding.ToEven));
    }

    float CellX(int k) => k < progressReward.Count && progressReward[k].root is { } r ? r.AnchoredPosition.X : k * size;

    public override void TrackRewarded(Reward r, RewardInfo info)
    {
        base.TrackRewarded(r, info);
        RewardState(r, incomplete: false, hide: r.node is { Enabled: false });
    }

    public override void TrackUpdateStart()
    {
        trackSlide = null;
        SetOffset(RewardPos(nextReward));
        if (textHeader != null && track != null) textHeader.Value = track.value.ToString(CultureInfo.InvariantCulture);
    }

    public override void TrackUpdateEnd()
    {
        base.TrackUpdateEnd();
        if (Node.ActiveInHierarchy && trackSlide == null && track != null && track.nextReward != nextReward) StartSlide(track.nextReward);
    }

    void StartSlide(int next)
    {
        trackSlide = next;
        mSlideSpeed = Math.Max(1, (RewardPos(next) - CurrentOffset) / kSlideSeconds);
    }

    /// <summary>One frame of the slide: the offset grows towards the target and stops there.</summary>
    public void SlideStep(float delta)
    {
        if (trackSlide is not { } next) return;
        float target = RewardPos(next);
        float x = Math.Min(target, CurrentOffset + mSlideSpeed * delta);
        SetOffset(x);
        if (x >= target)
        {
            trackSlide = null;
            nextReward = next;
        }
    }

    protected override void Update()
    {
        base.Update();
        SlideStep(Time.DeltaTime);
    }

    /// <summary>Where a flying token lands on the bar: the fill's tip, kept inside the view.</summary>
    public Vector3 ProgressPos()
    {
        if (fore == null) return Node.Position;
        var rect = fore.Rect;
        float tip = rect.X + rect.Width;
        float cx = content?.AnchoredPosition.X ?? 0;
        if (tip < -cx) tip = offset - cx;
        else if (tip > 2 * viewExtent - cx) tip = 2 * viewExtent - cx - offset;
        return fore.Node.TransformPoint(new Vector3(tip, rect.Y + rect.Height * 0.5f, 0));
    }
}

/// <summary>The drawn tracks' pieces and the layouts of the one-segment and scroll kinds.</summary>
public static class RewardTrackLayouts
{
    /// <summary>A bar's fill: anchored at the bar's left edge, its width set by the bar.</summary>
    public static UILayout Fill(string name) =>
        Ui(name).With<Image>(i =>
        {
            i.Color = UIPalette.Windows.EventTrackFill; i.RaycastTarget = false;
            var rt = i.Node.RectTransform!;
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 0.5f); rt.SizeDelta = Vector2.Zero;
        });

    /// <summary>
    /// A bar's count ("10/20"), drawn across the bar: its white letters stand half on the bright fill, half on the dark
    /// back, so they are ringed in the tiles' ink to read on both (an event's style may recolour the ring).
    /// </summary>
    public static UILayout BarCount() => Ui("Text").Fill().Label("", 14, color: UIPalette.OnButton).With<TextShadow>(MapMenuEdges.Ring);

    /// <summary>
    /// A reward's count ("x80") on its plate, <paramref name="w"/> by <paramref name="h"/>, its middle <paramref name="y"/>
    /// over the foot of the node it hangs from (under it when negative): the reward tracks and ladders stand it under
    /// the reward's picture, covering none of it. Its white letters wear a dark ring so they read on the brown plate.
    /// </summary>
    public static UILayout CountPlate(float w, float h, float size, float y) =>
        Ui("TextCount").Box(w, h, 0.5f, 0, 0, y).Panel(UIPalette.CounterBack, catchInput: false)
            .Label("", size, color: UIPalette.OnButton).With<TextShadow>(o => { o.Outline = true; o.EffectColor = UIPalette.CounterShadow; });

    /// <summary>A node cell's size (design units): the reward's picture at its top, its count's plate under it.</summary>
    public const float kCellWidth = 42, kCellHeight = 50;

    /// <summary>
    /// A node cell standing on a bar <paramref name="h"/> high: the node's mark on the bar with its value, and its
    /// reward's picture with the info tap, the count on its plate under the picture. Its claim mark stays hidden: the
    /// kinds drawn with it take no claim.
    /// </summary>
    public static UILayout Cell(float h) =>
        Ui("Reward").Box(kCellWidth, kCellHeight, 0, 0.5f, 0, h / 2 + 5 + kCellHeight / 2).Children(
            Ui("ImageNode").Box(4, 8, 0.5f, 0, 0, -5).Panel(UIPalette.Gold, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("TextNode").Box(42, 16, 0.5f, 0, 0, -15 - h).Label("", 12, color: UIPalette.Ink).Hidden(),
            Ui("Group").Fill().Panel(UIPalette.RewardBack, catchInput: false).Children(
                // The picture is the item's own node: its count's plate hangs under it, inside the cell.
                Ui("Item").Box(32, 32, 0.5f, 1, 0, -17).Panel(UIPalette.OnButton, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Children(
                    Ui("BtnClaim").Box(42, 5, 0.5f, 0, 0, -17).Panel(UIPalette.Confirm).With<Button>().Hidden(),
                    Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                    CountPlate(42, 16, 15, -8.5f))));

    /// <summary>
    /// A one-segment track of kind <typeparamref name="T"/>: the bar with its "Fill" and "Text", the stage number
    /// "TextStage" at its left, the title "TextTitle" over it, and one node cell at its right end.
    /// </summary>
    public static UILayout Segment<T>(string name, float w, float h, float ax, float ay, float x, float y) where T : MBRewardTrackSegment, new() =>
        Ui(name).Box(w, h, ax, ay, x, y).Panel(UIPalette.Windows.EventTrackBack, catchInput: false).With<UICommonProgressBar>().With<T>().Children(
            Fill("Fill"),
            BarCount(),
            Ui("TextStage").Box(36, 36, 0, 0.5f, -22, 0).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 18, color: UIPalette.OnButton),
            Ui("TextTitle").Box(w, 20, 0.5f, 1, 0, 14).Label("", 14, color: UIPalette.Ink),
            Cell(h).Box(kCellWidth, kCellHeight, 1, 0.5f, 24, 0));

    /// <summary>
    /// A scroll track <paramref name="w"/> wide (design units): the scroll "Scroll" whose "Content/Track" holds the bar
    /// "Back" (fill "Fore") and the node cells, and the track's value "Header" at its left.
    /// </summary>
    public static UILayout Scroll(string name, float w, float h, float ax, float ay, float x, float y, float offset = 40, float cellSize = 42) =>
        Ui(name).Box(w, h + 90, ax, ay, x, y).With<MBRewardTrackScroll>(t => { t.offset = offset * UILayout.kUnit; t.cellSize = cellSize * UILayout.kUnit; }).Children(
            Ui("Scroll").Fill().ScrollList().Children(
                Ui("Content").Box(w, h + 90, 0, 0.5f).Children(
                    Ui("Track").Box(0, 0, 0, 0.5f, offset, 0).Children(
                        Ui("Back").Box(w, h, 0, 0.5f).Panel(UIPalette.Windows.EventTrackBack, catchInput: false).With<UICommonProgressBar>().Children(
                            Fill("Fore")),
                        Cell(h)))),
            Ui("Header").Box(offset, 30, 0, 0.5f, offset / 2, 0).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 16, color: UIPalette.OnButton));
}
