using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Shows one reward the board queued for the player: its picture and count, and a button that takes it.
/// However the window closes (the button or the back key), the reward is committed exactly once.
/// </summary>
public sealed class UIClaimItem : UIBase
{
    public const string kTitleKey = "#ClaimItemTitle", kClaimKey = "#ClaimItemClaim", kCountKey = "#ClaimItemCount";
    RewardCommitData? mReward;
    Node? mBtnClaim;
    float mTapWait;
    public RewardCommitData? reward => mReward;
    /// <summary>Seconds before the claim button shows, so a tap meant for the board does not take the reward unseen.</summary>
    public float tapDelay { get; set; } = 1f;
    public bool isClaimShown => mBtnClaim?.ActiveSelf ?? false;
    public string nameText => Node.Find("Content/Panel/Name")?.GetComponent<Text>()?.Value ?? "";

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
        if (mReward == null) { count.Value = ""; return; }
        icon.Sprite = this.ItemIcons().GetIcon(mReward.rewardId);
        count.Value = I18N.FormatText(kCountKey, mReward.rewardCount);
    }

    protected override void OnPreClose()
    {
        var r = mReward;
        mReward = null;
        if (r != null) BoardViewWrapper.CommitReward(r);
    }

    public static Node BuildTemplate() =>
        Ui("UIClaimItem").Fill().With<UIClaimItem>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                UIWindowFrame.Panel(420, 380, 0.55f).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 60),
                    Ui("Name").Box(380, 40, 0.5f, 0.78f).Label("", 26),
                    Ui("Icon").Box(130, 130, 0.5f, 0.54f).With<Image>(),
                    Ui("Count").Box(300, 44, 0.5f, 0.3f).Label("", 30),
                    Ui("BtnClaim").Box(200, 64, 0.5f, 0f, 0, 56).Button(UIPalette.Confirm, kClaimKey)))).Build();
}
