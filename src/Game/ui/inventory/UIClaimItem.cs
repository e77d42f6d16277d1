using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Shows one reward the board queued for the player: its picture and count, and a button that takes it.
/// Once the window has closed (the button or the back key), the reward flies from its picture to its place
/// on the HUD and is handed over when it lands.
/// </summary>
public sealed class UIClaimItem : UIBase
{
    public const string kTitleKey = "#ClaimItemTitle", kClaimKey = "#ClaimItemClaim";
    /// <summary>The size of the icon that flies to the HUD.</summary>
    public const float kFlyIconSize = 150f;
    RewardCommitData? mReward;
    Node? mBtnClaim;
    float mTapWait;
    public RewardCommitData? reward => mReward;
    /// <summary>Seconds before the claim button shows, so a tap meant for the board does not take the reward unseen.</summary>
    public float tapDelay { get; set; } = 1f;
    public bool isClaimShown => mBtnClaim?.ActiveSelf ?? false;
    public string nameText => Node.Find("Content/Panel/Name")?.GetComponent<Text>()?.Value ?? "";
    public string countText => Node.Find("Content/Panel/Count")?.GetComponent<Text>()?.Value ?? "";

    protected override void OnCreate()
    {
        mBtnClaim = Node.Find("Content/Panel/BtnClaim");
        mBtnClaim?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void Update()
    {
        if (!isActive || mBtnClaim == null || mBtnClaim.ActiveSelf) return;
        mTapWait -= Time.DeltaTime;
        if (mTapWait <= 0f) mBtnClaim.SetActive(true);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mReward = items.Length > 0 ? items[0] as RewardCommitData : null;
        var icon = Node.Find("Content/Panel/Icon")!.GetComponent<Image>()!;
        var count = Node.Find("Content/Panel/Count")!.GetComponent<Text>()!;
        var name = Node.Find("Content/Panel/Name")!.GetComponent<Text>()!;
        mTapWait = tapDelay;
        mBtnClaim?.SetActive(tapDelay <= 0f);
        icon.Node.SetActive(mReward != null);
        name.Value = mReward != null && UIRewardUtility.economy.GetBasicConfig(mReward.rewardId) is { } row ? I18N.Text(row.Name) : "";
        // A reward without a count (an uncountable one) shows none, not the count of an earlier reward.
        count.Value = "";
        if (mReward == null) return;
        // The reward's icon asset; a merge item's names its art, which the asset store serves as the board draws it.
        var art = UIRewardUtility.economy.GetRewardIcon(mReward.rewardId, mReward.rewardCount);
        icon.Node.GetComponent<UIImageRes>()!.SetImage(art?.Group, art?.Asset);
        UIItemUtility.CountString(count, mReward.rewardId, mReward.rewardCount);
    }

    protected override void OnPostClose()
    {
        var r = mReward;
        mReward = null;
        var icon = Node.Find("Content/Panel/Icon")!;
        icon.GetComponent<UIImageRes>()!.Clear();
        if (r != null) UIRewardUtility.FlyReward(r, icon.Position, kFlyIconSize);
    }

    public static Node BuildTemplate() =>
        Ui("UIClaimItem").Fill().With<UIClaimItem>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                UIWindowFrame.Panel(420, 380, 0.55f).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 60),
                    Ui("Name").Box(380, 40, 0.5f, 0.78f).Label("", 26),
                    Ui("Icon").Box(130, 130, 0.5f, 0.54f).With<Image>().With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Count").Box(300, 44, 0.5f, 0.3f).Label("", 30),
                    Ui("BtnClaim").Box(200, 64, 0.5f, 0f, 0, 56).Button(UIPalette.Confirm, kClaimKey)))).Build();
}
