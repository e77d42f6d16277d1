using EL;
using Gamekitdata;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One mail: the kind-specific text area above an optional reward bar. Opening an unread mail marks it read;
/// the bar's claim button claims the mail's rewards behind the modal task window and flies them to the
/// HUD, and the window stays open with the "claimed" mark. Open argument: the mail record.
/// </summary>
public abstract class UIMailDetailBase : UIBase
{
    protected const string kPanel = "Content/Panel/";
    protected Node detailArea = null!;
    protected UIMailDetailCompReward? compReward;
    protected Mail? mMail;
    MailMan mMails = null!;

    public Mail? mail => mMail;
    public UIMailDetailCompReward? rewardBar => compReward;
    public RectTransform detailRect => detailArea.RectTransform!;

    protected override void OnCreate()
    {
        mMails = this.GameManager<MailMan>();
        Node.FindComponent<Button>(kPanel + "Top/BtnClose").AddClick(Close);
        detailArea = Node.Find(kPanel + "Body/Detail")!;
        compReward = Node.Find(kPanel + "Body/Reward")?.GetComponent<UIMailDetailCompReward>();
        compReward?.SetCallback(_OnBtnClaim);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mMail = items.Length > 0 ? items[0] as Mail : null;
        if (mMail == null)
        {
            GameLog.Mail.Here().Warning("opened without a mail");
            Close();
            return;
        }
        if (!mMail.IsRead) mMails.SetMailRead(mMail.Id);
        _RefreshClaimBtn();
        _ShowReward(mMail.Rewards);
        ShowDetail();
    }

    protected override void OnPostClose()
    {
        _ClearReward();
        ClearDetail();
    }

    public virtual void ShowDetail() { }

    public virtual void ClearDetail() { }

    void _RefreshClaimBtn()
    {
        if (compReward != null && mMail != null) compReward.SetClaimState(!mMail.IsClaimed);
    }

    void _ShowReward(IDictionary<int, int> rewards)
    {
        var rt = detailArea.RectTransform!;
        if (compReward != null && rewards.Count > 0)
        {
            compReward.Node.SetActive(true);
            // The text ends above the bar.
            rt.Stretch(0, compReward.Node.RectTransform!.SizeDelta.Y, 0, 0);
            compReward.SetData(rewards.Select(r => new RewardValue(r.Key, r.Value)).OrderBy(v => v.id).ToList());
        }
        else
        {
            compReward?.Node.SetActive(false);
            rt.Stretch(0, 0, 0, 0);
        }
    }

    void _ClearReward() => compReward?.ClearData();

    void _OnBtnClaim()
    {
        if (mMail == null) return;
        var task = mMails.RequestMailReward(mMail.Id);
        UIUtility.RunModalTask(task, _ => _RequestRewardCallback(task));
    }

    void _RequestRewardCallback(ResultedAsyncTask<List<RewardCommitData>> task)
    {
        if (!task.isSuccess)
        {
            UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            return;
        }
        if (isOpen) _RefreshClaimBtn();
        MailWindows.FlyClaimed(task.result, compReward?.Node ?? Node);
    }
}

/// <summary>The detail window of system mails: title and text, plain or by text key, with a picture above or below.</summary>
public sealed class UIMailDetailSystem : UIMailDetailBase
{
    public UIMailDetailSystemImp text => detailArea.GetComponent<UIMailDetailSystemImp>()!;

    public override void ShowDetail()
    {
        if (mMail != null) detailArea.GetComponent<UIMailDetailSystemImp>()?.SetData(mMail);
    }

    public override void ClearDetail() => detailArea.GetComponent<UIMailDetailSystemImp>()?.ClearData();

    public static Node BuildTemplate()
    {
        MailWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIMailDetailSystem>("UIMailDetailSystem", 540, 680, animated: false,
            MailWindows.Top("#MailTitle"),
            Ui("Body").Fill(24, 24, 24, 84).Children(
                Ui("Detail").Fill().With<UIMailDetailSystemImp>().Children(
                    Ui("PreImg").Band(UIMailDetailSystemImp.kPictureSide, 1, y: -UIMailDetailSystemImp.kPictureSide / 2, inset: UIMailDetailSystemImp.kPictureInset).Panel(Color.White, catchInput: false).With<UIImageRes>().Hidden(),
                    Ui("Title").Band(50, 1, y: -25).Label("", 28),
                    Ui("Desc").Fill(0, 0, 0, 60).Label("", 22, TextAlignment.UpperLeft),
                    Ui("PostImg").Band(UIMailDetailSystemImp.kPictureSide, 0, y: UIMailDetailSystemImp.kPictureSide / 2, inset: UIMailDetailSystemImp.kPictureInset).Panel(Color.White, catchInput: false).With<UIImageRes>().Hidden()),
                UIMailDetailCompReward.Layout()))
        .Build();
    }
}

/// <summary>The text area of a system mail.</summary>
public sealed class UIMailDetailSystemImp : Component
{
    /// <summary>The side of a mail's picture, and its frame's inset from the text's edges (the picture stands centred).</summary>
    internal const float kPictureSide = 150, kPictureInset = 171;

    Text? mTitle, mDesc;
    UIImageRes? mPreImg, mPostImg;

    // Looked up on first use: the window fills the area before the area's object has woken.
    Text goTitle => mTitle ??= Node.FindComponent<Text>("Title");
    Text goDesc => mDesc ??= Node.FindComponent<Text>("Desc");
    UIImageRes preImg => mPreImg ??= Node.FindComponent<UIImageRes>("PreImg");
    UIImageRes postImg => mPostImg ??= Node.FindComponent<UIImageRes>("PostImg");

    public string title => goTitle.Value;
    public string desc => goDesc.Value;
    public UIImageRes upperPicture => preImg;
    public UIImageRes lowerPicture => postImg;

    public void SetData(Mail mail)
    {
        goTitle.Value = MailWindows.Text(mail, mail.Title);
        goDesc.Value = MailWindows.Text(mail, mail.Content);
        preImg.Node.SetActive(false);
        postImg.Node.SetActive(false);
        var picture = string.IsNullOrEmpty(mail.ImageUrl) ? null : mail.ImagePosition switch
        {
            MailImagePositionType.MailImagePositionTop => preImg,
            MailImagePositionType.MailImagePositionBottom => postImg,
            _ => null,
        };
        // The title and the text make room for a picture above or below them.
        float above = picture == preImg ? kPictureSide + 10 : 0, below = picture == postImg ? kPictureSide + 10 : 0;
        goTitle.Node.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, -(25 + above) * kUnit);
        goDesc.Node.RectTransform!.Stretch(0, below * kUnit, 0, (60 + above) * kUnit);
        if (picture == null) return;
        picture.Node.SetActive(true);
        // A square picture in its square frame, whatever size it was drawn at.
        picture.SetUseNativeSize(false);
        picture.SetUrl(MailWindows.PictureUrl(mail.ImageUrl, GameScope.Find<GameNet.HttpGameClientMainThread>()?.urlRoot));
    }

    public void ClearData() { }
}

/// <summary>A mail's reward bar: one row per reward, the claim button and the "claimed" mark.</summary>
public sealed class UIMailDetailCompReward : Component
{
    const PoolItemType kItemType = PoolItemType.MAIL_DETAIL_REWARD_ITEM;
    Node? mItemRoot, mClaimed;
    Button? mBtnClaim;

    // Looked up on first use: the window binds the bar before the bar's object has woken.
    Node itemRoot => mItemRoot ??= Node.Find("Items")!;
    Node goClaimed => mClaimed ??= Node.Find("Claimed")!;
    Button btnClaim => mBtnClaim ??= Node.FindComponent<Button>("BtnClaim");

    public Button claimButton => btnClaim;
    public bool claimedShown => goClaimed.ActiveSelf;
    public Node rows => itemRoot;

    public void SetCallback(Action cb) => btnClaim.AddClick(cb);

    public void SetClaimState(bool b)
    {
        btnClaim.Node.SetActive(b);
        goClaimed.SetActive(!b);
    }

    public void SetData(IList<RewardValue> list)
    {
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kItemType)) pool.PreparePool(kItemType, UIMailDetailCompRewardItem.BuildTemplate());
        UIUtility.CreateGenericPooItem(itemRoot, kItemType, list);
    }

    public void ClearData() => UIUtility.ReleaseClearableItem(itemRoot, kItemType.ToString());

    internal static UILayout Layout() =>
        Ui("Reward").Band(230, 0, y: 115).With<UIMailDetailCompReward>().Children(
            UICommonWindows.RewardRow("Items", 120, -60, 0, 96, 116),
            Ui("BtnClaim").Box(220, 72, 0.5f, 0, 0, 46).Button(UIPalette.Confirm, "#MailClaim"),
            Ui("Claimed").Box(220, 72, 0.5f, 0, 0, 46).Label("#MailClaimed", 26).Hidden());
}

/// <summary>One reward of a mail: the object's icon and its count.</summary>
public sealed class UIMailDetailCompRewardItem : UIRewardIconItemBase<RewardValue>
{
    public int id => data.id;

    protected override (int id, int count) reward => (data.id, data.count);

    IRewardTexts mTexts = null!;

    protected override void InitComponents()
    {
        base.InitComponents();
        mTexts = GameScope.Get<IRewardTexts>();
    }

    protected override string CountText(int id, int count) => mTexts.GetRewardCountString(id, count) ?? base.CountText(id, count);

    public static Node BuildTemplate() => Template<UIMailDetailCompRewardItem>("MailRewardItem", 116);
}
