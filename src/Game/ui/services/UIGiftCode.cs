using System.Globalization;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The gift-code window: the player types a code and confirms; the claim runs behind the modal task window
/// and its rewards open the gift-code reward window over this one, which stays open with the typed code.
/// A refused code shows the error toast and leaves the typed code in place to correct. Reopening starts empty. Two buttons open the game's pages on the microblog and messaging services.
/// </summary>
public sealed class UIGiftCode : UIBase, INavBack
{
    UITextField mInput = null!;
    Button btnConfirm = null!, btnWeibo = null!, btnWechat = null!;

    public UITextField input => mInput;
    public Button confirmButton => btnConfirm;
    public Button microblogButton => btnWeibo;
    public Button articleButton => btnWechat;

    MiscMan misc = null!;
    static AppSettings.LinkConfig pages => Game.appSettings.links;

    protected override void OnCreate()
    {
        const string kPanel = "Content/Panel/";
        mInput = Node.FindComponent<UITextField>(kPanel + "Input");
        mInput.placeholder = I18N.Text("#GiftCodeHint");
        btnConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        btnWeibo = Node.FindComponent<Button>(kPanel + "BtnWeibo");
        btnWechat = Node.FindComponent<Button>(kPanel + "BtnWechat");
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        btnConfirm.AddClick(_OnBtnConfirm);
        btnWeibo.AddClick(() => WebLinks.Open(pages.giftCodeMicroblog));
        btnWechat.AddClick(() => WebLinks.Open(pages.giftCodeArticle));
        mInput.ValueChanged += _OnValueChanged;
        mInput.Submitted += _OnBtnConfirm;
    }

    protected override void OnPreOpen(object?[] items)
    {
        misc = Game.Current.GetManager<MiscMan>();
        mInput.value = "";
        mInput.focused = true;
        btnConfirm.Interactable = false;
        // A page without a web address has nothing to open.
        btnWeibo.Node.SetActive(WebLinks.IsWebAddress(pages.giftCodeMicroblog));
        btnWechat.Node.SetActive(WebLinks.IsWebAddress(pages.giftCodeArticle));
    }

    public void OnNavBack() => Close();

    void _OnValueChanged(string text) => btnConfirm.Interactable = text.Length > 0;

    void _OnBtnConfirm()
    {
        var code = mInput.value;
        if (code.Length == 0) return;
        var task = misc.ClaimGiftCode(code);
        UIUtility.RunModalTask(task, _ => _OnHandleGiftCodeReward(task));
    }

    void _OnHandleGiftCodeReward(ResultedAsyncTask<List<RewardCommitData>> task)
    {
        if (task.isSuccess)
        {
            GameLog.Features.Info("claim gift code success");
            UIGiftCodeReward.Res.Open(task.result ?? []);
            return;
        }
        GameLog.Features.FormatError("claim gift code fail {0}", task.errorCode.ToString(CultureInfo.InvariantCulture));
        UIUtility.ShowErrorWithToast(task.errorCode, task.error);
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIGiftCode>("UIGiftCode", 500, 480, animated: false,
            UIWindowFrame.TitleBand("#GiftCodeTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Tip").Band(60, 1, y: -110, inset: 24).Label("#GiftCodeTip", 22),
            Ui("Input").Band(64, 1, y: -190, inset: 40).Panel(UIPalette.OnButton).With<UITextField>().Children(
                Ui("Text").Fill(12, 0, 12, 0).Label("", 28, Solvane.Engine.Rendering.TextAlignment.MiddleLeft)),
            Ui("BtnWeibo").Box(200, 56, 0.5f, 0, -110, 150).Button(UIPalette.Neutral, "#GiftCodeMicroblog", 22),
            Ui("BtnWechat").Box(200, 56, 0.5f, 0, 110, 150).Button(UIPalette.Neutral, "#GiftCodeArticle", 22),
            Ui("BtnConfirm").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#GiftCodeRedeem"))
        .Build();
}

/// <summary>
/// The rewards a gift code granted, one item each. The rewards were begun by the claim; closing the window,
/// by either button, flies them to their counters, where each is committed.
/// </summary>
public sealed class UIGiftCodeReward : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIGiftCodeReward));
    const PoolItemType mItemType = PoolItemType.GIFT_CODE_REWARD_ITEM;
    readonly List<RewardCommitData> mRewardList = new();
    Node itemRoot = null!;
    Button mBtnClaim = null!;

    public IReadOnlyList<RewardCommitData> rewards => mRewardList;
    public Node items => itemRoot;
    public Button confirmButton => mBtnClaim;

    protected override void OnCreate()
    {
        const string kPanel = "Content/Panel/";
        itemRoot = Node.Find(kPanel + "Root/Items")!;
        mBtnClaim = Node.FindComponent<Button>(kPanel + "Root/BtnConfirm");
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        mBtnClaim.AddClick(Close);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIItemConfirmItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        mRewardList.Clear();
        if (items.Length > 0 && items[0] is IEnumerable<RewardCommitData> list) mRewardList.AddRange(list);
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, mRewardList.Select(r => (r.rewardId, r.rewardCount)).ToList());
    }

    protected override void OnPostClose()
    {
        UIUtility.ReleaseClearableItem(itemRoot, mItemType.ToString());
        if (mRewardList.Count > 0) MailWindows.Fly(mRewardList, mBtnClaim.Node, 100);
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIGiftCodeReward>(nameof(UIGiftCodeReward), 520, 420, animated: false,
            UIWindowFrame.TitleBand("#GiftCodeRewardTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Root").Fill().Children(
                UICommonWindows.RewardRow("Items", 120, -160, 30, 96, 110),
                Ui("BtnConfirm").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#GiftCodeRewardClaim")))
        .Build();
}
