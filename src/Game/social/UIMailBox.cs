using System.Globalization;
using EL;
using Gamekitdata;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Texts, rewards and the shared pieces of the mail windows.</summary>
public static class MailWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MailTitle"] = "Mail",
        ["#MailEmpty"] = "No mail right now.",
        ["#MailClaimAll"] = "Claim all",
        ["#MailClaim"] = "Claim",
        ["#MailClaimed"] = "Claimed",
        ["#MailNew"] = "New",
        ["#MailGift"] = "Gift",
        ["#CommonLeftTime"] = "Ends in",
        ["#MailWelcomeTitle"] = "Welcome!",
        ["#MailWelcomeContent"] = "Welcome to the garden! Here is a small gift to start your first merges.",
        ["#MailHarbourTitle"] = "A letter from the harbour",
        ["#MailHarbourContent"] = "The harbour master writes: a new ship comes in every week, and the garden is always welcome on board.",
        ["#MailEntry"] = "Mail",
    };

    public static readonly UIResource Box = UIConfig.Get("UIMailBox"), Detail = UIConfig.Get("UIMailDetailSystem");

    /// <summary>Mails up to this type open the system detail window; later types are listed but do not open.</summary>
    public const MailType kLastSystemType = MailType.WithNoParam;

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>A mail's title or content: plain text when the mail says so, else the text of its key.</summary>
    public static string Text(Mail m, string s) => m.IsRaw ? s : I18N.Text(s);

    /// <summary>
    /// The web address of a mail's picture: an absolute address as it stands, a path ("/pictures/...") on the game
    /// server the game talks to; without a server a path stays as it is (and shows nothing).
    /// </summary>
    public static string PictureUrl(string imageUrl, string? serverRoot)
    {
        if (Uri.TryCreate(imageUrl, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return imageUrl;
        if (string.IsNullOrEmpty(serverRoot) || !imageUrl.StartsWith('/')) return imageUrl;
        return serverRoot.TrimEnd('/') + imageUrl;
    }

    /// <summary>Whether the mail still holds rewards to claim.</summary>
    public static bool HasReward(Mail m) => !m.IsClaimed && m.Rewards.Count > 0;

    /// <summary>"Ends in 2d 3h": the time left before the mail expires.</summary>
    public static void ShowLeftTime(Text label, Mail m, long now)
    {
        label.Node.SetActive(m.ExpireTime > 0);
        UIUtility.CountdownShortDDHHMMSS(label, m.ExpireTime - now, " ");
        label.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", I18N.Text("#CommonLeftTime"), label.Value);
    }

    /// <summary>
    /// Flies granted rewards to their counters. They are granted before they fly: each commits when its icon lands,
    /// and the reward manager commits any that has not landed by its deadline.
    /// </summary>
    public static void Fly(IReadOnlyList<RewardCommitData> rewards, Node from, float iconSize = 60)
    {
        foreach (var r in rewards) UIRewardUtility.FlyReward(r, from.Position, iconSize);
    }

    /// <summary>Flies a claim's rewards by ascending object id, at the claim windows' icon size.</summary>
    public static void FlyClaimed(IReadOnlyList<RewardCommitData>? rewards, Node from)
    {
        if (rewards is { Count: > 0 }) Fly(rewards.OrderBy(r => r.rewardId).ToList(), from, 100);
    }

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(MailWindows.Box, UIMailBox.BuildTemplate);
        UITemplateRegistry.Register(MailWindows.Detail, UIMailDetailSystem.BuildTemplate);
    }

    /// <summary>The title band with the close button at "Top/BtnClose".</summary>
    internal static UILayout Top(string titleKey) =>
        UIWindowFrame.Band("Top", "Text", titleKey, size: 28, inset: 60, rightInset: 60).Children(
            UIWindowFrame.Close(y: 0, anchorY: 0.5f));
}

/// <summary>The mail box's list of mails.</summary>
public sealed class UIMailBoxScrollRect : UICommonScrollRect<Mail, UICommonScrollRectDefaultContext>;

/// <summary>
/// The mail box: the held mails in the server's order, each with its title, a "new" marker while unread, a
/// gift marker while it holds rewards to claim and the time it stays; a tap opens the mail. "Claim all"
/// takes the rewards of every mail at once behind the modal task window.
/// </summary>
public sealed class UIMailBox : UIBase
{
    const string kPanel = "Content/Panel/";
    const float kRowHeight = 96;
    readonly List<Mail> mCache = new();
    MailMan mMails = null!;
    Node goEmptyTip = null!;
    UIMailBoxScrollRect scrollRect = null!;
    Button mBtnClaimAll = null!;

    public IReadOnlyList<Mail> shownMails => mCache;
    public Button claimAllButton => mBtnClaimAll;
    public bool emptyTipShown => goEmptyTip.ActiveSelf;
    public bool listShown => scrollRect.Node.ActiveSelf;

    /// <summary>The row that shows the mail at <paramref name="index"/>, while it is in view.</summary>
    public UIMailBoxItem? Row(int index) => scrollRect.ShownCell(index)?.GetComponentInChildren<UIMailBoxItem>();

    protected override void OnCreate()
    {
        mMails = this.GameManager<MailMan>();
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "Top/BtnClose").AddClick(Close);
        mBtnClaimAll = Node.FindComponent<Button>(kPanel + "BtnClaimAll");
        mBtnClaimAll.AddClick(_OnBtnClaimAll);
        goEmptyTip = Node.Find(kPanel + "Empty")!;
        scrollRect = Node.FindComponent<UIMailBoxScrollRect>(kPanel + "List");
        scrollRect.InitLayout();
    }

    protected override void OnPreOpen(object?[] items)
    {
        _RefreshList();
        _RefreshClaimAllBtn();
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Subscribe(_OnMessageMailStateChange, opening);
        MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Subscribe(_OnMessageMailListChange, opening);
    }

    void _OnMessageMailStateChange() => _RefreshClaimAllBtn();

    void _OnMessageMailListChange() => _RefreshList();

    void _RefreshList()
    {
        mCache.Clear();
        mMails.FillMailList(mCache);
        scrollRect.UpdateData(mCache);
        goEmptyTip.SetActive(mCache.Count < 1);
        scrollRect.Node.SetActive(mCache.Count > 0);
    }

    // A button that does nothing looks it: green only while some mail still holds a reward.
    void _RefreshClaimAllBtn()
    {
        bool any = mMails.HasReward();
        mBtnClaimAll.Interactable = any;
        if (mBtnClaimAll.Node.GetComponent<Image>() is { } face) face.Color = any ? UIPalette.Confirm : UIPalette.Inactive;
    }

    void _OnBtnClaimAll()
    {
        if (!mMails.HasReward()) return;
        var task = mMails.RequestAllMailReward();
        UIUtility.RunModalTask(task, _ => _OnClaimAllResp(task));
    }

    void _OnClaimAllResp(ResultedAsyncTask<List<RewardCommitData>> task)
    {
        if (!task.isSuccess)
        {
            UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            return;
        }
        if (!Node.IsDestroyed) _RefreshClaimAllBtn();
        MailWindows.FlyClaimed(task.result, mBtnClaimAll.Node);
    }

    public static Node BuildTemplate()
    {
        MailWindows.EnsureTexts();
        var node = UICommonWindows.Dialog<UIMailBox>("UIMailBox", 560, 860, animated: false, closesOnTapOutside: true,
            MailWindows.Top("#MailTitle"),
            Ui("List").Fill(20, 130, 20, 84).With<RectMask>().With<InputCatcher>().Children(Ui("Content").Fill()),
            Ui("Empty").Band(60, 0.6f).Label("#MailEmpty", 24).Hidden(),
            Ui("BtnClaimAll").Box(240, 72, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#MailClaimAll"))
        .Build();
        UICommonWindows.RecycleList<UIMailBoxScrollRect, Mail, UICommonScrollRectDefaultContext>(node.Find(kPanel + "List")!, kRowHeight, 10, UIMailBoxItem.BuildTemplate());
        return node;
    }
}

/// <summary>One row of the mail box; the whole row is a button that opens the mail.</summary>
public sealed class UIMailBoxItem : UIRecycleCell<Mail, UICommonScrollRectDefaultContext>
{
    Node newRoot = null!, rewardRoot = null!;
    Text textTitle = null!, textLeftTime = null!;
    Mail? mMail;
    Lifetime? mEnabled;

    public Mail? mail => mMail;
    public bool newShown => newRoot.ActiveSelf;
    public bool rewardShown => rewardRoot.ActiveSelf;
    public string title => textTitle.Value;
    public bool leftTimeShown => textLeftTime.Node.ActiveSelf;
    public string leftTime => textLeftTime.Value;

    protected override void Awake()
    {
        newRoot = Node.Find("New")!;
        rewardRoot = Node.Find("Reward")!;
        textTitle = Node.FindComponent<Text>("Title");
        textLeftTime = Node.FindComponent<Text>("Left");
        Node.GetComponent<Button>()!.AddClick(_OnBtnClick);
    }

    protected override void OnEnable()
    {
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Subscribe(_OnMessageMailChange, mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
    }

    public override void UpdateContent(Mail mail)
    {
        mMail = mail;
        textTitle.Value = MailWindows.Text(mail, mail.Title);
        _RefreshStatus();
        _RefreshExpire();
    }

    void _OnMessageMailChange() => _RefreshStatus();

    void _RefreshStatus()
    {
        if (mMail == null) return;
        newRoot.SetActive(!mMail.IsRead);
        rewardRoot.SetActive(MailWindows.HasReward(mMail));
        Node.GetComponent<Image>()!.Color = mMail.IsRead ? UIPalette.Windows.MailRead : UIPalette.CellBack;
    }

    void _RefreshExpire()
    {
        if (mMail != null) MailWindows.ShowLeftTime(textLeftTime, mMail, global::Game.GetTimestampSeconds());
    }

    void _OnBtnClick()
    {
        if (mMail == null || mMail.Type > MailWindows.kLastSystemType) return;
        MailWindows.Detail.Open(mMail);
    }

    public static Node BuildTemplate() =>
        Ui("MailRow").Box(520, 96).Panel(UIPalette.CellBack).With<Button>().With<UIMailBoxItem>().Children(
            Ui("Title").Fill(20, 40, 110, 6).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Left").Fill(20, 6, 110, 56).Label("", 18, TextAlignment.MiddleLeft),
            Ui("New").Box(80, 30, 1, 1, -50, -24).Panel(UIPalette.Cancel, catchInput: false).Children(
                Ui("Text").Fill().Label("#MailNew", 18, color: UIPalette.OnButton)),
            Ui("Reward").Box(80, 30, 1, 0, -50, 24).Panel(UIPalette.Confirm, catchInput: false).Children(
                Ui("Text").Fill().Label("#MailGift", 18, color: UIPalette.OnButton))).Build();
}
