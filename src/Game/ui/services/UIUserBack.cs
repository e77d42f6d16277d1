using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The welcome-back gifts for a player who returns after days away: the rewards of the returning-player
/// row that matches the recorded time away, up to three in a first row and the rest in a second (smaller
/// cells when two rows are needed). The claim button grants them, each flying from the cell that shows
/// it; the window closes whether or not a row still matched.
/// </summary>
public sealed class UIUserBack : UIBase, INavBack
{
    public const PoolItemType itemType = PoolItemType.USER_BACK_REWARD_ITEM;
    public const float itemSizeSmall = 128;
    public const float itemSizeNormal = 160;
    public const int maxSingleRootItem = 3;
    const float kGap = 24;

    Node mRootA = null!, mRootB = null!;
    Button mBtnClaim = null!;
    List<RewardConfig> mRewardCacheList = new();

    public Node itemRootA => mRootA;
    public Node itemRootB => mRootB;
    public Button btnClaim => mBtnClaim;
    public IReadOnlyList<RewardConfig> rewardCacheList => mRewardCacheList;

    MiscMan misc = null!;

    protected override void OnCreate()
    {
        mRootA = Node.Find("Content/Panel/ItemRootA")!;
        mRootB = Node.Find("Content/Panel/ItemRootB")!;
        mBtnClaim = Node.FindComponent<Button>("Content/Panel/BtnClaim");
        mBtnClaim.AddClick(_OnBtnClaim);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(itemType)) pool.PreparePool(itemType, BuildItemTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        misc = Game.Current.GetManager<MiscMan>();
        DataTracker.TrackUserBackUIShow(misc.GetUserBackOfflineDay().ToString(System.Globalization.CultureInfo.InvariantCulture));
        _Refresh();
    }

    protected override void OnPostClose() => _Clear();

    // A window made from the template keeps its own list.
    protected override void OnCopied(CopyContext context) => mRewardCacheList = new();

    public void OnNavBack() => Close();

    static float SizeFor(int n) => n > maxSingleRootItem ? itemSizeSmall : itemSizeNormal;

    void _Refresh()
    {
        _Clear();
        mRewardCacheList.Clear();
        misc.FillUserBackRewardConfig(mRewardCacheList);
        int n = mRewardCacheList.Count;
        float size = SizeFor(n);
        mRootB.SetActive(n > maxSingleRootItem);
        int first = Math.Min(n, maxSingleRootItem);
        for (int i = 0; i < first; i++) _AddItem(mRootA, i, i, first, size);
        for (int i = first; i < n; i++) _AddItem(mRootB, i, i - first, n - first, size);
    }

    void _AddItem(Node root, int index, int slot, int inRow, float size)
    {
        var cell = GameObjectPoolManager.Instance.CreateObject(itemType, root);
        if (cell == null) return;
        var rt = cell.RectTransform!;
        // Cells centred in their row, side by side.
        float x = (slot - (inRow - 1) / 2f) * (size + kGap);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, 0));
        cell.GetComponent<MBCommonItem>()?.ShowRewardConfig(mRewardCacheList[index]);
        cell.SetActive(true);
    }

    void _OnBtnClaim()
    {
        var m = misc;
        long days = m.GetUserBackOfflineDay();
        var list = new List<RewardCommitData>();
        if (m.TryClaimUserBackReward(list))
        {
            DataTracker.TrackUserBackEndReward(days.ToString(System.Globalization.CultureInfo.InvariantCulture),
                list.Select(r => new RewardValue(r.rewardId, r.rewardCount)));
            AdjustTracker.TrackEvent(AdjustEventType.OldUserBack);
            float size = SizeFor(list.Count);
            int k = 0;
            foreach (var root in new[] { mRootA, mRootB })
                for (int i = 0; i < root.ChildCount && k < list.Count; i++, k++)
                    UIRewardUtility.FlyReward(list[k], root.GetChild(i).Position, size);
            // More rewards than cells (the row changed since the window filled): fly the rest from the button.
            for (; k < list.Count; k++) UIRewardUtility.FlyReward(list[k], mBtnClaim.Node.Position, size);
        }
        Close();
    }

    void _Clear()
    {
        var pool = GameObjectPoolManager.Instance;
        foreach (var root in new[] { mRootA, mRootB })
            for (int i = root.ChildCount - 1; i >= 0; i--)
                pool.ReleaseObject(itemType, root.GetChild(i));
    }

    /// <summary>A gift cell: the reward's icon with its count below.</summary>
    internal static Node BuildItemTemplate()
    {
        var node = Ui("UserBackItem").Box(90, 90).Panel(UIPalette.CellBack, catchInput: false).Children(
            // The picture needs a graphic to load into: without one the cell shows its count alone.
            Ui("Icon").Fill(8, 18, 8, 4).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Band(24, 0, y: 12).Label("", 18)).Build();
        var item = node.AddComponent<MBCommonItem>();
        item.iconRes = node.FindComponent<UIImageRes>("Icon");
        item.textNum = node.FindComponent<Text>("Num");
        return node;
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIUserBack>("UIUserBack", 520, 520, animated: false,
            UIWindowFrame.TitleBand("#UserBackTitle"),
            Ui("Tip").Band(60, 1, y: -100, inset: 24).Label("#UserBackTip", 22),
            Ui("ItemRootA").Band(100, 1, y: -200),
            Ui("ItemRootB").Band(100, 1, y: -300),
            Ui("BtnClaim").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#UserBackClaim"))
        .Build();
}
