using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The owner of a drawn reward track: told of each reward the run-up pays out and of the run-up's end.</summary>
public interface IRewardTrackParent
{
    /// <summary>Whether the owner is still shown: a track whose owner is shown keeps its binding while the widget is disabled.</summary>
    bool Active { get; }
    void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info);
    void OnTrackRewardedBatch(IList<RewardInfo> info);
    void OnTrackUpdateEnd();
}

/// <summary>
/// A drawn reward track: the bar, the reward nodes along it, and the frame-by-frame run-up of the bound track
/// (the track's lag shrinks, each reward it passes is reported to the owner one by one and then as a batch).
/// The kinds lay out the nodes and the bar their own way. Children: the bar's "Fill" and "Text", the node template
/// "Reward" (its "ImageNode", "TextNode" and "Group" with one "Item": the item's picture on its root, "TextCount",
/// "BtnInfo", "BtnClaim").
/// </summary>
public abstract class MBRewardTrack : Component
{
    /// <summary>One node cell: its root, the group holding its items, the node marker and its text.</summary>
    public struct Reward
    {
        public Node? obj;
        public RectTransform? root;
        public RectTransform? group;
        public Image? node;
        public Text? textNode;
        public List<RewardItem>? item;
    }

    /// <summary>One reward shown in a node.</summary>
    public sealed class RewardItem
    {
        public Node? obj;
        public UIImageRes? imgItem;
        public Button? btnInfo;
        public Button? btnClaim;
        public Text? textCount;
        public RewardConfig? conf;
    }

    public IRewardTrackParent? parent;
    public UICommonProgressBar? progress;
    public Text? textValue;
    public RectTransform? rewardTemplate;
    /// <summary>The item group's size by the number of items shown (entry k-1 for k items); may be empty.</summary>
    public float[] rewardSize = [];
    public bool sizeIsWidth = true;
    public float rewardItemSpacing;
    public float rewardItemOffset;
    /// <summary>Bar units per track point, so the bar moves smoothly between whole points.</summary>
    public int visualFactor = 1000;
    public RewardTrackEntity? track;
    public List<Reward> progressReward = new();
    public int progressRewardOffset;
    public float rewardX;
    public float rewardY;
    public bool trackInUpdate;
    bool mInit;

    public bool IsInit => mInit;

    /// <summary>Called once by the owner before the first refresh; finds the bar and the node template among the children.</summary>
    public virtual void Init(IRewardTrackParent? owner)
    {
        parent = owner;
        texts = GameScope.Get<IRewardTexts>();
        progressReward = new List<Reward>();
        if (progress == null && Node.GetComponent<UICommonProgressBar>() is { } bar)
        {
            progress = bar;
            bar.container = Node.RectTransform;
            bar.fill = Node.Find("Fill")?.RectTransform;
            bar.textInd = Node.Find("Text")?.GetComponent<Text>();
        }
        rewardTemplate ??= Node.Find("Reward")?.RectTransform;
        rewardX = Node.RectTransform?.Size.X ?? 0;
        rewardY = rewardTemplate?.AnchoredPosition.Y ?? 0;
        progress?.SetFormatter(ProgressFormatter);
        rewardTemplate?.Node.SetActive(false);
        mInit = true;
    }

    /// <summary>Binds a track and redraws.</summary>
    public virtual void Refresh(RewardTrackEntity t)
    {
        track = t;
        Refresh();
    }

    /// <summary>Lays out the nodes and the bar for the bound track.</summary>
    public abstract void Refresh();

    /// <summary>Advances the run-up by <paramref name="delta"/> seconds (a large delta finishes it at once).</summary>
    public void TryUpdateTrackStep(float delta)
    {
        if (track is { Stable: false } && mInit)
        {
            if (!trackInUpdate)
            {
                trackInUpdate = true;
                TrackUpdateStart();
            }
            var list = ObjectPool<List<RewardInfo>>.Alloc();
            try
            {
                var (changed, rewardChanged) = TrackUpdate(delta, list);
                foreach (var info in list) TrackRewarded(RewardByIndex(info.id), info);
                if (list.Count > 0) TrackRewardedBatch(list);
                if (changed)
                {
                    TrackChanged();
                    TrackRewardChanged();
                }
                else if (rewardChanged) TrackRewardChanged();
                RefreshTrack();
            }
            finally { ObjectPool<List<RewardInfo>>.Free(list); }
        }
        else if (trackInUpdate)
        {
            TrackUpdateEnd();
            trackInUpdate = false;
        }
    }

    protected override void Update()
    {
        if (track != null && !track.delay) TryUpdateTrackStep(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        if (track == null || track.delay || parent is { Active: true }) return;
        FinishOnDisable();
        track = null;
    }

    /// <summary>What a kind does with a run-up still going when it is put away unowned.</summary>
    protected virtual void FinishOnDisable() { }

    /// <summary>The node cell that shows reward <paramref name="id"/> of the current bar, or an empty cell.</summary>
    public virtual Reward RewardByIndex(int id)
    {
        int i = id + progressRewardOffset;
        return i >= 0 && i < progressReward.Count ? progressReward[i] : default;
    }

    /// <summary>Cell <paramref name="r"/>, made from the template when the list runs short.</summary>
    public Reward NextRewardCell(int r)
    {
        while (r >= progressReward.Count)
        {
            if (rewardTemplate == null) return default;
            var copy = Node.Instantiate(rewardTemplate.Node, rewardTemplate.Node.Parent, worldPositionStays: false);
            progressReward.Add(ParseReward(copy));
        }
        return progressReward[r];
    }

    public Reward ParseReward(Node root)
    {
        var group = root.Find("Group") ?? root;
        var reward = new Reward
        {
            obj = root, root = root.RectTransform, group = group.RectTransform,
            node = root.Find("ImageNode")?.GetComponent<Image>(), textNode = root.Find("TextNode")?.GetComponent<Text>(),
            item = new List<RewardItem>(),
        };
        if (group.Find("Item") is { } item) reward.item.Add(ParseRewardItem(item));
        return reward;
    }

    public RewardItem ParseRewardItem(Node root)
    {
        var item = new RewardItem
        {
            obj = root, imgItem = root.GetComponent<UIImageRes>(), btnInfo = root.Find("BtnInfo")?.GetComponent<Button>(),
            btnClaim = root.Find("BtnClaim")?.GetComponent<Button>(), textCount = root.Find("TextCount")?.GetComponent<Text>(),
        };
        item.btnInfo?.AddClick(() => InfoClick(item, root.RectTransform, 0));
        item.btnClaim?.AddClick(OnClaimClick);
        return item;
    }

    /// <summary>A reached node's claim: the run-up finishes at once, paying out what it passes.</summary>
    protected virtual void OnClaimClick() => TryUpdateTrackStep(10000);

    /// <summary>The reward texts and icons, taken as the owner sets the track up.</summary>
    IRewardTexts texts = null!;

    /// <summary>Fills a node's items from a reward row: one item per reward of the row, as many as the node has room for.</summary>
    public void FillReward(Reward reward, SEBarReward conf)
    {
        if (reward.item is not { Count: > 0 } items || track == null) return;
        var strings = track.RewardOf(conf);
        int n = Math.Min(strings.Count, Math.Max(1, rewardSize.Length));
        while (items.Count < n && items[0].obj is { } first)
        {
            int i = items.Count;
            var copy = Node.Instantiate(first, first.Parent, worldPositionStays: false);
            if (copy.RectTransform is { } rt && first.RectTransform is { } src)
                rt.AnchoredPosition = sizeIsWidth
                    ? src.AnchoredPosition with { X = rewardItemOffset + rewardItemSpacing * i }
                    : src.AnchoredPosition with { Y = rewardItemOffset + rewardItemSpacing * i };
            items.Add(ParseRewardItem(copy));
        }
        var t = texts;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i >= n)
            {
                item.obj?.SetActive(false);
                continue;
            }
            var c = StringConverterExt.ConvertToRewardConfig(strings[i]);
            item.obj?.SetActive(true);
            item.conf = c;
            int id = c?.Id ?? 0, count = c?.Count ?? 0;
            if (t.GetRewardIcon(id, count) is { } icon) item.imgItem?.SetImage(icon.Group, icon.Asset);
            else GameLog.UI.FormatWarning("failed to get reward icon {0}", id);
            if (item.imgItem?.image is { } img) UIImageResHelper.BindFallback(img, id, 0);
            if (item.btnInfo?.Node.GetComponent<Image>() is { } info) info.Enabled = id != 0 && UIUtility.CanShowInfo(id);
            if (item.textCount != null) item.textCount.Value = t.GetRewardCountString(id, count) ?? "";
        }
        if (rewardSize.Length > 0 && reward.group is { } g)
        {
            float s = rewardSize[Math.Max(0, n - 1)];
            g.SizeDelta = sizeIsWidth ? g.SizeDelta with { X = s } : g.SizeDelta with { Y = s };
        }
    }

    /// <summary>Marks every item's claim of a node as ready (the track's value reached the node) or, greyed in its place, not.</summary>
    protected static void SetClaimable(Reward reward, bool reached)
    {
        if (reward.item == null) return;
        foreach (var item in reward.item)
            if (item.btnClaim is { } b)
            {
                b.Interactable = reached;
                b.Node.SetActive(true);
            }
    }

    public void InfoClick(RewardItem target, RectTransform? iconRoot, float tipsOffset)
    {
        if (target.conf is not { } c) return;
        UIUtility.ShowItemInfo(c.Id, false, null, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);
    }

    /// <summary>Sets the bar to the visible progress; the cumulative value goes to its text. Returns the bar's end value.</summary>
    public virtual int RefreshTrack()
    {
        if (track == null) return 0;
        SetProgressVisual(track.Progress, track.MaxValue);
        if (textValue != null) textValue.Value = track.Cumulative().ToString(CultureInfo.InvariantCulture);
        return track.MaxValue;
    }

    public virtual void SetProgressVisual(float c, int m) =>
        progress?.ForceSetup(0, (long)m * visualFactor, (long)MathF.Round(visualFactor * c, MidpointRounding.ToEven));

    public string ProgressFormatter(long c, long m) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", c / Math.Max(1, visualFactor), m / Math.Max(1, visualFactor));

    /// <summary>One step of the bound track: (it moved to a next bar, its next reward changed).</summary>
    public virtual (bool changed, bool rewardChanged) TrackUpdate(float delta, List<RewardInfo> rewards)
    {
        int next = track!.nextReward;
        bool changed = track.UpdateStep(delta, rewards, false);
        return (changed, track.nextReward != next);
    }

    public virtual void TrackRewarded(Reward r, RewardInfo info) => parent?.OnTrackRewarded(r, info);
    public virtual void TrackRewardedBatch(IList<RewardInfo> info) => parent?.OnTrackRewardedBatch(info);
    public virtual void TrackChanged() { }
    public virtual void TrackRewardChanged() { }
    public virtual void TrackUpdateStart() { }
    public virtual void TrackUpdateEnd() => parent?.OnTrackUpdateEnd();
}

/// <summary>
/// The cycle kind: the current bar's rewards at their places along the bar; a reward vanishes once the run-up pays
/// it out, and the next bar's rewards are laid out when the track moves on.
/// </summary>
public sealed class MBRewardTrackCycle : MBRewardTrack
{
    public override void Refresh()
    {
        if (track == null) return;
        int max = RefreshTrack();
        float p = track.Progress;
        var rows = track.TrackReward;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var cell = NextRewardCell(i);
            if (cell.obj == null) break;
            cell.obj.SetActive(p < row.Value);
            if (cell.root != null) cell.root.AnchoredPosition = new System.Numerics.Vector2(max > 0 ? rewardX * row.Value / max : 0, rewardY);
            FillReward(cell, row);
            SetClaimable(cell, track.value >= row.Value);
        }
        for (int i = rows.Count; i < progressReward.Count; i++) progressReward[i].obj?.SetActive(false);
    }

    public override void TrackRewarded(Reward r, RewardInfo info)
    {
        base.TrackRewarded(r, info);
        r.obj?.SetActive(false);
    }

    public override void TrackChanged() => Refresh();

    protected override void FinishOnDisable() => TryUpdateTrackStep(10000);
}

/// <summary>
/// A display copy of a track: it runs up behind the real one, and each node it passes reports its place on the bar
/// (and grants nothing: the real track has paid it).
/// </summary>
public sealed class RewardTrackDisplay(IRewardTrackTables tables) : RewardTrackEntity(tables)
{
    public override RewardTrackEntity CreateHistoryInstance() => new RewardTrackDisplay(tables) { globalSpeedup = globalSpeedup, iconOf = iconOf };

    protected override void ClaimImp(SEBarReward node, List<RewardInfo>? rewards, (int index, int offset) at) =>
        rewards?.Add(new RewardInfo { id = at.index, subId = 0, conf = node });
}
