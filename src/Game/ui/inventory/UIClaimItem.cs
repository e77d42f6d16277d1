using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Shows one reward the board queued for the player: its name, picture and count. After a short wait a tap
/// anywhere on the window closes it; once it has closed (the tap or the back key), the reward flies from its
/// picture to its place on the HUD and is handed over when it lands.
/// </summary>
public sealed class UIClaimItem : UIBase
{
    public const string kTitleKey = "#ClaimItemTitle", kContinueKey = "#ClaimItemContinue";
    /// <summary>The full-window button that closes the window, shown once the tap delay has passed.</summary>
    public const string kBtnTapToContinue = "BtnTapToContinue";
    /// <summary>The size of the icon that flies to the HUD.</summary>
    public const float kFlyIconSize = 150f;
    RewardCommitData? mReward;
    Node? mBtnTapToContinue;
    float mTapWait;
    public RewardCommitData? reward => mReward;
    /// <summary>Seconds before a tap closes the window, so a tap meant for the board does not take the reward unseen.</summary>
    public float tapDelay { get; set; } = 1f;
    public bool isTapToContinueShown => mBtnTapToContinue?.ActiveSelf ?? false;
    public string nameText => Node.Find("Content/Panel/Name")?.GetComponent<Text>()?.Value ?? "";
    public string countText => Node.Find("Content/Panel/Count")?.GetComponent<Text>()?.Value ?? "";

    protected override void OnCreate()
    {
        mBtnTapToContinue = Node.Find(kBtnTapToContinue);
        mBtnTapToContinue?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void Update()
    {
        if (!isActive || mBtnTapToContinue == null || mBtnTapToContinue.ActiveSelf) return;
        mTapWait -= Time.DeltaTime;
        if (mTapWait <= 0f) mBtnTapToContinue.SetActive(true);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mReward = items.Length > 0 ? items[0] as RewardCommitData : null;
        var icon = Node.Find("Content/Panel/Icon")!.GetComponent<Image>()!;
        var count = Node.Find("Content/Panel/Count")!.GetComponent<Text>()!;
        var name = Node.Find("Content/Panel/Name")!.GetComponent<Text>()!;
        mTapWait = tapDelay;
        mBtnTapToContinue?.SetActive(tapDelay <= 0f);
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
                    Ui("Count").Box(300, 44, 0.5f, 0.3f).Label("", 30))),
            // Over everything, so a tap anywhere continues; its caption sits under the panel.
            Ui(kBtnTapToContinue).Fill().Panel(UIPalette.Clear).With<Button>().Children(
                Ui("Text").Box(420, 50, 0.5f, 0.5f, 0, -230).Label(kContinueKey, 28, color: UIPalette.OnButton))).Build();
}
