/*
 * Plays a timed chest opening, then commits the rewards through the economy. OnPreOpen queues the
 * rewards, places the chest and builds one tween sequence, which calls _OnPopReward after the
 * flight and shows the tap button a second later. The button and the back key both end in
 * _OnBtnTap, which commits the queue, runs the caller's callback and closes. The icons that pop
 * out are pooled and only for show: what is granted comes from mRewardList, so OnPostClose can
 * drop the icons and the sequence without touching the rewards.
 */
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A chest of rewards: it flies from where it was tapped to the middle, opens, the rewards pop out into
/// slots, and a tap collects them all. Rewards not yet collected when the window closes otherwise are
/// kept and collected with the next opening's.
/// </summary>
public sealed class UIClaimChestReward : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIClaimChestReward));
    const PoolItemType kPop = PoolItemType.CHEST_REWARD_POP_ITEM;
    /// <summary>Slot layouts: the one at index k holds k + 1 slots.</summary>
    public const int kLayouts = 4;

    RectTransform chest = null!;
    Button btnTap = null!;
    Node[] rewardRoot = [];
    Node flyRoot = null!;
    /// <summary>
    /// Filled by OnPreOpen and emptied only by _OnBtnTap.
    /// </summary>
    readonly List<RewardCommitData> mRewardList = new();
    Action? callback;
    /// <summary>The reward texts of the game the window is made in, taken as it is made.</summary>
    IRewardTexts texts = null!;

    public IReadOnlyList<RewardCommitData> pending => mRewardList;
    public Button tapButton => btnTap;
    public Node flyItems => flyRoot;
    public bool isChestOpen => chest.Node.Find("Open")!.ActiveSelf;
    /// <summary>The slot layout the last pop used; −1 before one.</summary>
    public int usedLayout { get; private set; } = -1;

    /// <summary>Opens the chest: begun rewards, where the chest starts (world position) and how wide (negative: its own size), what runs after the tap.</summary>
    public static void Show(IList<RewardCommitData> rewards, Vector3 from, float width, Action? onCollected) =>
        Res.Open(rewards, from, width, onCollected);

    protected override void OnCreate()
    {
        texts = Resolve<IRewardTexts>();
        chest = Node.Find("Content/Chest")!.RectTransform!;
        btnTap = Node.FindComponent<Button>("Content/BtnTap");
        // Index k finds the node "Layout" + (k + 1), so these names must match the ones Slots
        // builds.
        rewardRoot = Enumerable.Range(0, kLayouts).Select(i => Node.Find("Content/Slots/Layout" + (i + 1))!).ToArray();
        flyRoot = Node.Find("Content/Fly")!;
        btnTap.AddClick(_OnBtnTap);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kPop)) pool.PreparePool(kPop, BuildPopItem());
    }

    protected override void OnPreOpen(object?[] items)
    {
        btnTap.Node.SetActive(false);
        // Appended, not replaced: rewards left from an earlier opening come first. The callback
        // below is replaced, so an opening closed without a tap loses its own.
        if (items.Length > 0 && items[0] is IEnumerable<RewardCommitData> list) mRewardList.AddRange(list);
        callback = items.Length > 3 ? items[3] as Action : null;
        var from = items.Length > 1 && items[1] is Vector3 p ? p : chest.Node.Position;
        float size = items.Length > 2 && items[2] is float f ? f : -1f;
        usedLayout = -1;
        var tweens = Node.Engine!.Tweens();
        tweens.Kill(chest.Node);
        // A negative width also ignores the start position: the chest slides in from 100 to the
        // right of its resting place.
        if (size < 0)
        {
            chest.Node.LocalScale = Vector3.One;
            chest.AnchoredPosition = new Vector2(100, 0);
        }
        else
        {
            chest.Node.Position = from;
            float own = chest.Rect.Width;
            // Scales the chest to look as wide as the caller's source: a width half its own gives
            // 0.5. A chest with no width keeps scale 1 instead of dividing by zero.
            float s = own > 0 ? size / own : 1f;
            chest.Node.LocalScale = new Vector3(s, s, 1);
        }
        chest.Node.Find("Normal")!.SetActive(true);
        chest.Node.Find("Open")!.SetActive(false);
        // The three joined tweens share the first second, the pop follows at 1 s and the button
        // shows at 2 s.
        var seq = tweens.Sequence();
        seq.Append(tweens.AnchoredPositionX(chest, 0, 1f).SetEase(Ease.InOutQuad));
        seq.Join(tweens.AnchoredPositionY(chest, 0, 1f).SetEase(Ease.InBack));
        seq.Join(tweens.Scale(chest.Node, Vector3.One, 1f).SetEase(Ease.OutBack));
        seq.AppendCallback(_OnPopReward);
        seq.AppendInterval(1f);
        seq.AppendCallback(() => btnTap.Node.SetActive(true));
        // Binds the whole sequence to the chest, so that killing the chest's tweens also cancels
        // the callbacks still to come.
        seq.SetTarget(chest.Node);
    }

    protected override void OnPostClose()
    {
        // Without this, a close during the flight would leave _OnPopReward to fill a closed
        // window.
        Node.Engine?.Tweens().Kill(chest.Node);
        _ReleaseFlyItems();
    }

    void _OnPopReward()
    {
        chest.Node.Find("Normal")!.SetActive(false);
        chest.Node.Find("Open")!.SetActive(true);
        if (mRewardList.Count == 0) return;
        // Three rewards use index 2, the layout with three slots. Six use index 3, so four icons
        // pop and the other two rewards are still committed on the tap.
        usedLayout = Math.Min(mRewardList.Count, rewardRoot.Length) - 1;
        var layout = rewardRoot[usedLayout];
        var pool = GameObjectPoolManager.Instance;
        var tweens = Node.Engine!.Tweens();
        for (int i = 0; i < layout.ChildCount && i < mRewardList.Count; i++)
        {
            var r = mRewardList[i];
            var pop = pool.CreateObject(kPop, flyRoot);
            if (pop == null) continue;
            BoardWindows.ShowRewardIcon(pop.GetComponent<UIImageRes>()!, pop.GetComponent<Image>()!, r.rewardId, r.rewardCount);
            pop.GetChild(0).GetComponent<Text>()!.Value = texts.GetRewardCountString(r.rewardId, r.rewardCount)
                ?? "x" + r.rewardCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            pop.LocalPosition = Vector3.Zero;
            pop.LocalScale = Vector3.Zero;
            pop.SetActive(true);
            // Both tweens end within the one-second wait, so the icons have landed before the
            // button shows.
            tweens.Scale(pop, Vector3.One, 0.5f).SetEase(Ease.OutBack);
            tweens.Move(pop, layout.GetChild(i).Position, 0.8f).SetEase(Ease.InOutQuad);
        }
    }

    void _ReleaseFlyItems()
    {
        var pool = GameObjectPoolManager.Instance;
        var tweens = Node.Engine?.Tweens();
        // Goes from the last child down, so a release that takes a child out of flyRoot does not
        // shift those still to visit.
        for (int i = flyRoot.ChildCount - 1; i >= 0; i--)
        {
            var child = flyRoot.GetChild(i);
            // A returned icon must not keep moving under a tween once the pool hands it out again.
            tweens?.Kill(child);
            pool.ReleaseObject(kPop, child);
        }
    }

    /// <summary>The back key takes the chest's rewards, as the tap does.</summary>
    public void OnNavBack() => _OnBtnTap();

    /// <summary>
    /// The back key can get here before the icons pop; the rewards are committed all the same.
    /// </summary>
    void _OnBtnTap()
    {
        _ReleaseFlyItems();
        // The queue is copied and emptied before committing, and the callback cleared before it
        // runs, so a second call grants nothing twice.
        var rewards = mRewardList.ToList();
        mRewardList.Clear();
        var economy = UIRewardUtility.economy;
        foreach (var r in rewards) economy.CommitReward(r);
        var cb = callback;
        callback = null;
        cb?.Invoke();
        Close();
    }

    static Node BuildPopItem() =>
        Ui("PopItem").Box(110, 110).Panel(Color.White, catchInput: false).With<UIImageRes>().Children(
            Ui("Count").Band(30, 0, y: -12).Label("", 24, color: UIPalette.Ink));

    static UILayout Slots(int n)
    {
        // Anchors split the width evenly: three slots sit at 0.25, 0.5 and 0.75. The slots are
        // empty nodes that only give the icons their landing positions.
        var slots = Enumerable.Range(0, n).Select(i => Ui("Slot" + i).Box(110, 110, (i + 1f) / (n + 1f), 0.5f)).ToArray();
        return Ui("Layout" + n).Fill().Children(slots);
    }

    public static Node BuildTemplate()
    {
        BoardWindows.EnsureTexts();
        return Ui(nameof(UIClaimChestReward)).Fill().With<UIClaimChestReward>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                Ui("Chest").Box(220, 200, 0.5f, 0.55f).Children(
                    Ui("Normal").Box(200, 200).Mark(UIMarks.kChestClosed),
                    Ui("Open").Box(200, 200).Mark(UIMarks.kChestOpen).Hidden()),
                Ui("Slots").Band(140, 0.5f, y: -300, inset: 30).Children(
                    Enumerable.Range(1, kLayouts).Select(Slots).ToArray()),
                Ui("Fly").Box(10, 10, 0.5f, 0.55f),
                Ui("BtnTap").Fill().Button(UIPalette.TapCatcher, "").Children(
                    Ui("Hint").Band(50, 0, y: 260).Label("#ChestRewardTap", 28, color: UIPalette.OnButton))))
        .Build();
    }
}
