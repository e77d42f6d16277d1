using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Turns one flight request into a burst of pooled icons on the Effect layer that fly one after the
/// other into their counter. A reward flight hands over its share of the reward at every arrival, so
/// the counter climbs as the icons land; the last icon carries the remainder.
/// </summary>
public sealed class UIFlyManager
{
    /// <summary>The running game's flight maker, made on first use.</summary>
    public static UIFlyManager Instance => GameScope.State<UIFlyManager>();

    public enum FlyStyle
    {
        Common = 0,
        Cost = 1,
        Reward = 2,
    }

    /// <summary>One flight request; pooled, so the caller must not touch it after <see cref="Apply"/>.</summary>
    public sealed class FlyableItemSlice
    {
        public readonly List<Node> transforms = new();
        public int curIdx;
        public int splitNum;
        public int id;
        public int amount;
        public RewardCommitData? reward;
        public bool isFake;
        public Action<FlyableItemSlice>? onCollectedPartially;
        public Action<FlyableItemSlice>? onCollectedWholly;
        public Vector3 worldFrom;
        public Vector3 worldTo;
        public float size;
        public FlyReason reason;
        public FlyStyle style;
        public UIRewardUtility.FlyType flyType;

        public FlyableItemSlice SetWorldFrom(Vector3 wf) { worldFrom = wf; return this; }
        public FlyableItemSlice SetWorldTo(Vector3 wt) { worldTo = wt; return this; }
        public FlyableItemSlice SetSize(float _size) { size = _size; return this; }
        public FlyableItemSlice SetReason(FlyReason _reason) { reason = _reason; return this; }

        public void Apply(Action? onFinished) => Instance.Play(this, onFinished);
    }

    public const string kIconName = "_fly_icon_item_";

    readonly PoolItemType itemType = PoolItemType.COMMON_COLLECT_ITEM;
    readonly Queue<FlyableItemSlice> itemPool = new();
    Node? itemRoot;

    public float radius_min { get; set; } = 20;
    public float radius_max { get; set; } = 100;
    public float durationMin { get; set; } = 1f;
    public float durationAdd { get; set; } = 0.1f;

    /// <summary>Takes the Effect root and makes the icon pool once.</summary>
    public void Init()
    {
        itemRoot = UIManager.Instance.GetEffectRoot();
        var pool = GameObjectPoolManager.Instance;
        if (pool.HasPool(itemType)) return;
        pool.PreparePool(itemType, BuildIconTemplate(kIconName, 90));
    }

    /// <summary>
    /// A square icon that takes no touches, its picture loaded at the size it is given; with no picture (still loading,
    /// or a reward that has none) nothing shows, not an empty square.
    /// </summary>
    internal static Node BuildIconTemplate(string name, float size)
    {
        var node = Node.CreateUI(name);
        node.RectTransform!.SizeDelta = new Vector2(size, size);
        var img = node.AddComponent<Image>();
        img.RaycastTarget = false;
        var res = node.AddComponent<UIImageRes>();
        res.SetUseNativeSize(false);
        res.mHideWhenEmpty = true;
        return node;
    }

    public FlyableItemSlice FlyReward(RewardCommitData reward)
    {
        var item = Alloc(FlyStyle.Reward, reward.rewardId, reward.rewardCount);
        item.reward = reward;
        item.isFake = reward.isFake;
        // Counted with the reward's own fake flag (a shown-only gem uses its own ladder).
        item.splitNum = UIRewardUtility.CalcClipNum(reward.rewardId, reward.rewardCount, reward.isFake);
        return item;
    }

    public FlyableItemSlice FlyCommon(int id, int count) => Alloc(FlyStyle.Common, id, count);

    public FlyableItemSlice FlyCost(int id, int count) => Alloc(FlyStyle.Cost, id, count);

    FlyableItemSlice Alloc(FlyStyle style, int id, int count)
    {
        var item = itemPool.Count > 0 ? itemPool.Dequeue() : new FlyableItemSlice();
        // A reused slice must not keep the fake flag of an earlier reward: a plain flight is never fake.
        item.isFake = false;
        item.style = style;
        item.id = id;
        item.amount = count;
        item.curIdx = 0;
        item.splitNum = UIRewardUtility.CalcClipNum(id, count, item.isFake);
        return item;
    }

    /// <summary>Flights in the air (diagnostics and tests).</summary>
    public int flyingCount { get; private set; }

    public void Play(FlyableItemSlice item, Action? onFinished)
    {
        item.flyType = UIRewardUtility.ResolveFlyType(item.id, item.isFake);
        if (item.style == FlyStyle.Cost)
        {
            if (item.worldFrom == Vector3.Zero) item.worldFrom = UIRewardUtility.ResolveFlyTarget(item.flyType);
            item.onCollectedPartially = null;
            item.onCollectedWholly = _ => onFinished?.Invoke();
        }
        else
        {
            if (item.worldTo == Vector3.Zero) item.worldTo = UIRewardUtility.ResolveFlyTarget(item.flyType);
            item.onCollectedPartially = _TryCollectReward;
            item.onCollectedWholly = s =>
            {
                _TryCollectReward(s);
                onFinished?.Invoke();
            };
        }
        flyingCount++;
        _CommitWithTween(item);
    }

    void _CommitWithTween(FlyableItemSlice item)
    {
        if ((itemRoot == null || !Node.IsAlive(itemRoot)) && UIManager.HasInstance) Init();
        if (itemRoot == null || !Node.IsAlive(itemRoot) || itemRoot.Engine == null)
        {
            // No effect layer to fly on: every icon arrives at once, so the reward is still handed over whole.
            GameLog.UI.Here().Warning("no effect root, committing without a flight");
            for (int i = item.curIdx; i < item.splitNum; i++) _OnCollected(item, null);
            return;
        }
        var from = WorldPosToLocalPos(item.worldFrom);
        var to = WorldPosToLocalPos(item.worldTo);
        if (item.reason == FlyReason.None)
        {
            if (UIRewardUtility.economy.IsType(item.id, ObjConfigType.Coin)) item.reason = FlyReason.CoinChange;
            else if (item.id == Constant.kMergeExpObjId) item.reason = FlyReason.ExpChange;
            else if (item.id == Constant.kMergeEnergyObjId) item.reason = FlyReason.CoinChange;
        }
        float size = _ResolveSize(item.reason, item.size);
        int iconId = item.flyType == UIRewardUtility.FlyType.EnergyBuff ? Constant.kMergeEnergyObjId : item.id;
        var icon = UIRewardUtility.economy.GetRewardIcon(iconId, item.amount);
        var pool = GameObjectPoolManager.Instance;
        int count = item.splitNum;
        for (int i = 0; i < count; i++)
        {
            var trans = pool.CreateObject(itemType, itemRoot);
            if (trans == null)
            {
                _OnCollected(item, null);
                continue;
            }
            trans.SetActive(true);
            var res = trans.GetComponent<UIImageRes>();
            if (res != null && icon != null) res.SetImage(icon.Group, icon.Asset);
            var rt = trans.EnsureRectTransform();
            rt.SizeDelta = new Vector2(size, size);
            item.transforms.Add(trans);
            rt.AnchoredPosition = from;
            if (item.style == FlyStyle.Cost)
                _TweenCost(item, trans, durationMin * 0.5f + durationAdd * i, to);
            else
                _TweenCollect(item, trans, durationMin + durationAdd * i, radius_min * 0.5f, radius_max * 0.5f, to);
        }
    }

    public static float _ResolveSize(FlyReason fb, float overrideSize)
    {
        if (overrideSize > 0) return overrideSize;
        return fb switch
        {
            FlyReason.OrderItemDie => 136,
            FlyReason.CoinChange => 76,
            FlyReason.ExpChange => 100,
            _ => 110,
        };
    }

    void _TweenCollect(FlyableItemSlice item, Node trans, float duration, float rMin, float rMax, Vector2 to)
    {
        var tweens = trans.Engine!.Tweens();
        var rt = trans.RectTransform!;
        float r = rMin + Random.Shared.NextSingle() * (rMax - rMin);
        float a = Random.Shared.NextSingle() * MathF.PI * 2f;
        var burst = rt.AnchoredPosition + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        trans.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var seq = tweens.Sequence();
        seq.Append(tweens.Scale(trans, Vector3.One, 0.15f));
        seq.Join(tweens.AnchoredPosition(rt, burst, 0.15f));
        seq.Append(tweens.AnchoredPosition(rt, to, duration).SetEase(Ease.InCubic));
        Land(seq, item, trans);
    }

    void _TweenCost(FlyableItemSlice item, Node trans, float duration, Vector2 to)
    {
        var tweens = trans.Engine!.Tweens();
        trans.LocalScale = Vector3.One;
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchoredPosition(trans.RectTransform!, to, duration).SetEase(Ease.OutQuad));
        Land(seq, item, trans);
    }

    // An icon counts as arrived when its flight ends, and also when the flight is stopped early (its
    // icon destroyed, the layer torn down): otherwise the reward it carries would never be handed over.
    void Land(Sequence seq, FlyableItemSlice item, Node trans)
    {
        bool landed = false;
        void Arrive()
        {
            if (landed) return;
            landed = true;
            _OnCollected(item, trans);
        }
        seq.OnComplete(Arrive).OnKill(Arrive);
    }

    /// <summary>Counts one arrival of the slice without an icon.</summary>
    public void _CommitDirect(FlyableItemSlice item) => _OnCollected(item, null);

    void _OnCollected(FlyableItemSlice item, Node? trans)
    {
        if (trans != null && item.transforms.Remove(trans))
            GameObjectPoolManager.Instance.ReleaseObject(itemType, trans);
        item.curIdx += 1;
        if (item.curIdx >= item.splitNum)
        {
            item.onCollectedWholly?.Invoke(item);
            _Free(item);
        }
        else
        {
            item.onCollectedPartially?.Invoke(item);
        }
    }

    void _TryCollectReward(FlyableItemSlice item)
    {
        var reward = item.reward;
        if (reward == null) return;
        var eco = UIRewardUtility.economy;
        if (item.curIdx < item.splitNum)
        {
            // A piece of what is left; Split answers none for a piece of 0 (or of everything), and then
            // nothing is committed now: the remainder goes with the last icon.
            var piece = reward.Split(reward.rewardCount / item.splitNum);
            if (piece != null)
            {
                eco.CommitReward(piece);
                UIRewardUtility.OnFakeGemFlyFinish(item.flyType, piece, false);
            }
        }
        else
        {
            eco.CommitReward(reward);
            UIRewardUtility.OnFakeGemFlyFinish(item.flyType, reward, true);
        }
        if (item.style != FlyStyle.Cost && item.reason == FlyReason.CoinChange)
            MessageCenter.Get<MSG.UI_REWARD_PARTICLE_FEEDBACK>().Dispatch(item.flyType);
    }

    void _Free(FlyableItemSlice item)
    {
        flyingCount--;
        item.reason = FlyReason.None;
        item.style = FlyStyle.Common;
        item.worldFrom = Vector3.Zero;
        item.worldTo = Vector3.Zero;
        item.size = 0;
        item.reward = null;
        item.onCollectedPartially = null;
        item.onCollectedWholly = null;
        var pool = GameObjectPoolManager.Instance;
        foreach (var t in item.transforms) pool.ReleaseObject(itemType, t);
        item.transforms.Clear();
        itemPool.Enqueue(item);
    }

    /// <summary>A flight's end in the icon root's space: the board and the map draw on the canvas, so their positions are UI positions.</summary>
    public Vector2 WorldPosToLocalPos(Vector3 worldPos)
    {
        var p = itemRoot!.InverseTransformPoint(worldPos);
        return new Vector2(p.X, p.Y);
    }
}
