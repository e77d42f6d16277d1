using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;

namespace SolvaneMerge;

/// <summary>
/// Flies a single icon from one point of the screen to another: it pops where the reward appeared,
/// then accelerates into the target (0.8 s in all). A reward flight commits its reward on landing.
/// </summary>
public sealed class UIEffectUtility : Component
{
    /// <summary>The running game's flyer: the window manager makes it with its layers (icons fly on its effect root).</summary>
    public static UIEffectUtility Instance => GameScope.Get<Solvane.Engine.EngineLoop>().Services.Get<UIEffectUtility>();

    /// <summary>Whether the flyer is there: it lives as long as the window manager.</summary>
    public static bool HasInstance => UIManager.HasInstance;

    readonly PoolItemType mItemType = PoolItemType.COMMON_EFFECT_FLY_ICON;
    Node? mOriginItem;

    /// <summary>Builds the icon template and prepares its pool (the pool keeps the first template).</summary>
    public void Initialize() => _Prepare();

    void _Prepare()
    {
        mOriginItem?.Destroy();
        var holder = Node.CreateUI(UIFlyManager.kIconName);
        holder.AddComponent<UIEffectFlyIcon>();
        UIFlyManager.BuildIconTemplate("icon", 90).SetParent(holder, false);
        mOriginItem = holder;
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, holder);
    }

    public UIEffectFlyIcon CreateIcon()
    {
        if (mOriginItem == null) _Prepare();
        var go = GameObjectPoolManager.Instance.CreateObject(mItemType, UIManager.Instance.GetEffectRoot())
            ?? throw new InvalidOperationException("no fly icon pool");
        return go.GetComponent<UIEffectFlyIcon>()!;
    }

    public void ReleaseIcon(Node go)
    {
        go.GetComponent<UIClearableItem>()?.Clear();
        GameObjectPoolManager.Instance.ReleaseObject(mItemType, go);
    }

    /// <summary>The basic flight; <paramref name="cb"/> runs when the icon lands.</summary>
    public void FlyIcon(AssetConfig? res, Vector3 from, Vector3 to, float size, RewardFlySound sound, Action? cb) =>
        Fly(res, from, to, size, sound, cb, null);

    public void FlyIconByReward(RewardCommitData reward, Vector3 from, Vector3 to, float size) =>
        FlyWithCommit(reward, UIRewardUtility.economy.GetRewardIcon(reward.rewardId, reward.rewardCount), from, to, size);

    public void FlyIconWithReward(RewardCommitData reward, int iconId, Vector3 from, Vector3 to, float size) =>
        FlyWithCommit(reward, UIRewardUtility.economy.GetRewardIcon(iconId, 1), from, to, size);

    void FlyWithCommit(RewardCommitData reward, AssetConfig? icon, Vector3 from, Vector3 to, float size)
    {
        var eco = UIRewardUtility.economy;
        bool committed = false;
        void Commit()
        {
            if (committed) return;
            committed = true;
            eco.CommitReward(reward);
        }
        // A flight that is stopped before it lands (icon cleared, target gone) still hands the reward over.
        Fly(icon, from, to, size, eco.GetRewardFlySound(reward.rewardId, reward.rewardCount), Commit, Commit);
    }

    void Fly(AssetConfig? res, Vector3 from, Vector3 to, float size, RewardFlySound sound, Action? cb, Action? onAbort)
    {
        var icon = CreateIcon();
        icon.Setup(res, size, null);
        icon.holder.Position = to;
        icon.icon.Position = from;
        icon.icon.LocalScale = Vector3.One;
        var tweens = Engine.Tweens();
        var seq = tweens.Sequence();
        seq.Append(tweens.PunchScale(icon.icon, new Vector3(0.4f), 0.2f, 10, 1).SetEase(Ease.OutBack));
        seq.Append(tweens.AnchoredPosition(icon.icon.RectTransform!, Vector2.Zero, 0.6f).SetEase(Ease.InCubic));
        seq.OnComplete(() =>
        {
            icon.onAbort = null;
            ReleaseIcon(icon.Node);
            cb?.Invoke();
        });
        icon.onAbort = onAbort;
        UISound.Trigger(new SfxValue(sound.startSndEvent, null));
        icon.Apply(seq);
    }
}

/// <summary>One single fly icon: a holder at the target and the picture child that flies onto it.</summary>
public sealed class UIEffectFlyIcon : UIClearableItem
{
    UIImageRes? iconRes;
    Node? mFollowTarget;
    Tween? seq;

    /// <summary>Runs once when the flight is stopped before it lands (set by reward flights).</summary>
    internal Action? onAbort;

    public Node holder => Node;
    public Node icon => Node.GetChild(0);

    public void Setup(AssetConfig? res, float size, Node? target)
    {
        iconRes ??= icon.GetComponent<UIImageRes>();
        // A pooled icon shows only this flight's picture: one with none forgets the last flight's.
        if (res != null) iconRes?.SetImage(res.Group, res.Asset);
        else iconRes?.Clear();
        icon.EnsureRectTransform().SizeDelta = new Vector2(size, size);
        mFollowTarget = target;
    }

    public void Apply(Tween _seq)
    {
        seq = _seq;
        _seq.Play();
        Node.SetActive(true);
    }

    /// <summary>Stops the flight and gives the icon back: an icon whose target went away is not left behind.</summary>
    public void ReleaseSelf()
    {
        Clear();
        if (UIEffectUtility.HasInstance) UIEffectUtility.Instance.ReleaseIcon(Node);
    }

    protected override void Update()
    {
        if (mFollowTarget == null) return;
        if (!Node.IsAlive(mFollowTarget) || !mFollowTarget.ActiveInHierarchy) ReleaseSelf();
        else Node.Position = mFollowTarget.Position;
    }

    protected override void OnDisable() => Clear();

    public override void Clear()
    {
        seq?.Kill();
        seq = null;
        mFollowTarget = null;
        var abort = onAbort;
        onAbort = null;
        abort?.Invoke();
    }
}
