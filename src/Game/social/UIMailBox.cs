using System.Globalization;
using EL;
using Gamekitdata;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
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
        ["#MailOpen"] = "Read",
        ["#MailNew"] = "New",
        ["#MailDaysLeft"] = "{0} d left",
        ["#MailHoursLeft"] = "{0} h left",
        ["#MailClaimFailed"] = "The rewards could not be claimed. Try again later.",
        ["#MailFetchFailed"] = "The mail could not be fetched. Try again later.",
        ["#MailNothingToClaim"] = "Nothing left to claim.",
        ["#MailWelcomeTitle"] = "Welcome!",
        ["#MailWelcomeContent"] = "Welcome to the garden! Here is a small gift to start your first merges.",
        ["#MailEntry"] = "Mail",
    };

    public static readonly UIResource Box = UIConfig.Get("UIMailBox"), Detail = UIConfig.Get("UIMailDetailSystem");

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    public static MailMan? man => GameManagers.Get<MailMan>("MailMan") ?? GameScope.Find<MailMan>();

    /// <summary>A mail's title or content: plain text when the mail says so, else a text key.</summary>
    public static string Text(Mail m, string s) => m.IsRaw || !s.StartsWith('#') ? s : I18N.Text(s);

    /// <summary>"20 Gems, 100 Coins": the rewards a mail holds, by ascending id.</summary>
    public static string RewardText(Mail m) =>
        string.Join(", ", m.Rewards.OrderBy(r => r.Key).Select(r => RewardMan.instance?.GetRewardString(r.Key, r.Value)
            ?? r.Value.ToString(CultureInfo.InvariantCulture) + " #" + r.Key.ToString(CultureInfo.InvariantCulture)));

    /// <summary>How long the mail stays, in whole days (hours under a day); empty for a mail that never expires.</summary>
    public static string TimeLeft(Mail m, long now)
    {
        if (m.ExpireTime == 0) return "";
        long left = Math.Max(0, m.ExpireTime - now);
        return left >= 86_400
            ? string.Format(I18N.Text("#MailDaysLeft"), left / 86_400)
            : string.Format(I18N.Text("#MailHoursLeft"), Math.Max(1, (left + 3599) / 3600));
    }

    /// <summary>Flies the granted rewards to their counters; a reward that cannot fly is committed at once (it is already granted).</summary>
    public static void Fly(IReadOnlyList<RewardCommitData> rewards, Node from)
    {
        foreach (var r in rewards)
        {
            try { UIRewardUtility.FlyReward(r, from.Position, 60); }
            catch (Exception e)
            {
                GameLog.Mail.FormatWarning("MailWindows ----> could not fly {0}: {1}", r, e.Message);
                RewardMan.instance?.CommitReward(r);
            }
        }
    }

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(MailWindows.Box, UIMailBox.BuildTemplate);
        UITemplateRegistry.Register(MailWindows.Detail, UIMailDetail.BuildTemplate);
    }

    internal static void MaskCloses(UIBase w) => ChainWindows.MaskCloses(w);
}

/// <summary>
/// The mail box: the held mails, newest last as the server sent them, each with its title, what it holds
/// and how long it stays; a tap opens the mail. "Claim all" takes the rewards of every mail at once.
/// </summary>
public sealed class UIMailBox : UIBase
{
    public const int kRows = 6;
    const string kPanel = "Content/Panel/";
    readonly List<Mail> mMails = new();
    readonly Node[] mRows = new Node[kRows];
    Node mEmpty = null!;
    Button mClaimAll = null!;

    public IReadOnlyList<Mail> shownMails => mMails;
    public Node Row(int i) => mRows[i];
    public Button claimAllButton => mClaimAll;

    protected override void OnCreate()
    {
        for (int i = 0; i < kRows; i++)
        {
            int at = i;
            mRows[i] = Node.Find($"{kPanel}Rows/Row{i}")!;
            mRows[i].GetComponent<Button>()!.AddClick(() => _OnRow(at));
        }
        mEmpty = Node.Find(kPanel + "Empty")!;
        mClaimAll = Node.FindComponent<Button>(kPanel + "BtnClaimAll");
        mClaimAll.AddClick(_OnClaimAll);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        MailWindows.MaskCloses(this);
    }

    protected override void OnPreOpen(object?[] items)
    {
        MessageCenter.Get<MSG.GAME_MAIL_LIST_CHANGE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Subscribe(Refresh, opening);
        Refresh();
    }

    public void Refresh()
    {
        var man = MailWindows.man;
        man?.RemoveExpiredMail();
        mMails.Clear();
        man?.FillMailList(mMails);
        long now = global::Game.GetTimestampSeconds();
        mEmpty.SetActive(mMails.Count == 0);
        for (int i = 0; i < kRows; i++)
        {
            var row = mRows[i];
            row.SetActive(i < mMails.Count);
            if (i >= mMails.Count) continue;
            var m = mMails[i];
            row.FindComponent<Text>("Title").Value = MailWindows.Text(m, m.Title);
            bool reward = !m.IsClaimed && m.Rewards.Count > 0;
            row.FindComponent<Text>("Rewards").Value = reward ? MailWindows.RewardText(m) : m.Rewards.Count > 0 || m.IsClaimed ? I18N.Text("#MailClaimed") : "";
            row.FindComponent<Text>("Left").Value = MailWindows.TimeLeft(m, now);
            row.Find("New")!.SetActive(!m.IsRead || reward);
            row.GetComponent<Image>()!.Color = m.IsRead ? new Color(0.90f, 0.86f, 0.76f) : new Color(1f, 0.97f, 0.88f);
        }
        mClaimAll.Interactable = man?.HasReward() ?? false;
    }

    void _OnRow(int i)
    {
        if (i < mMails.Count) MailWindows.Detail.Open(mMails[i].Id);
    }

    void _OnClaimAll()
    {
        var man = MailWindows.man;
        if (man == null || !man.HasReward())
        {
            UIUtility.ShowToast("#MailNothingToClaim");
            return;
        }
        mClaimAll.Interactable = false;
        var task = man.RequestAllMailReward();
        task.OnFinish(_ =>
        {
            if (!task.isSuccess) UIUtility.ShowToast("#MailClaimFailed");
            else if (task.result is { } list) MailWindows.Fly(list, mClaimAll.Node);
            Refresh();
        });
    }

    static UILayout RowLayout(int i) =>
        Ui($"Row{i}").Box(520, 96, 0.5f, 1f, 0, -60 - i * 106).Panel(new Color(1f, 0.97f, 0.88f)).With<Button>().Children(
            Ui("Title").Box(360, 36, 0, 1, 200, -26).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Rewards").Box(360, 30, 0, 0, 200, 24).Label("", 18, TextAlignment.MiddleLeft),
            Ui("Left").Box(120, 30, 1, 0, -70, 24).Label("", 18, TextAlignment.MiddleRight),
            Ui("New").Box(70, 30, 1, 1, -45, -24).Panel(UIPalette.Cancel, catchInput: false).Children(
                Ui("Text").Fill().Label("#MailNew", 18, color: UIPalette.OnButton)));

    public static Node BuildTemplate()
    {
        MailWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIMailBox>("UIMailBox", 560, 860, animated: false,
            Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("#MailTitle", 30, color: UIPalette.OnButton)),
            Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"),
            Ui("Rows").Box(560, 660, 0.5f, 1f, 0, -410).Children(Enumerable.Range(0, kRows).Select(RowLayout).ToArray()),
            Ui("Empty").Band(60, 0.6f).Label("#MailEmpty", 24).Hidden(),
            Ui("BtnClaimAll").Box(240, 72, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#MailClaimAll"))
        .Build();
    }
}

/// <summary>One mail: title, text, what it holds and how long it stays. Opening it marks it read; Claim takes its rewards.</summary>
public sealed class UIMailDetail : UIBase
{
    const string kPanel = "Content/Panel/";
    Text mTitle = null!, mContent = null!, mRewards = null!, mLeft = null!;
    Button mClaim = null!;
    Node mClaimed = null!;
    ulong mId;

    public ulong mailId => mId;
    public Button claimButton => mClaim;
    public bool claimedShown => mClaimed.ActiveSelf;
    public string contentText => mContent.Value;

    protected override void OnCreate()
    {
        mTitle = Node.FindComponent<Text>(kPanel + "Title/Text");
        mContent = Node.FindComponent<Text>(kPanel + "Content");
        mRewards = Node.FindComponent<Text>(kPanel + "Rewards");
        mLeft = Node.FindComponent<Text>(kPanel + "Left");
        mClaim = Node.FindComponent<Button>(kPanel + "BtnClaim");
        mClaimed = Node.Find(kPanel + "Claimed")!;
        mClaim.AddClick(_OnClaim);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        MailWindows.MaskCloses(this);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mId = items.Length > 0 && items[0] is ulong id ? id : 0;
        var man = MailWindows.man;
        if (man?.Find(mId) is { IsRead: false }) man.SetMailRead(mId);
        MessageCenter.Get<MSG.GAME_MAIL_STATE_CHANGE>().Subscribe(Refresh, opening);
        Refresh();
    }

    void Refresh()
    {
        var m = MailWindows.man?.Find(mId);
        if (m == null)
        {
            // The mail expired while it was open: nothing is left to show.
            Close();
            return;
        }
        mTitle.Value = MailWindows.Text(m, m.Title);
        mContent.Value = MailWindows.Text(m, m.Content);
        bool reward = !m.IsClaimed && m.Rewards.Count > 0;
        mRewards.Node.SetActive(m.Rewards.Count > 0);
        mRewards.Value = MailWindows.RewardText(m);
        mLeft.Value = MailWindows.TimeLeft(m, global::Game.GetTimestampSeconds());
        mClaim.Node.SetActive(reward);
        mClaim.Interactable = true;
        mClaimed.SetActive(!reward && (m.IsClaimed || m.Rewards.Count > 0));
    }

    void _OnClaim()
    {
        var man = MailWindows.man;
        if (man == null) return;
        mClaim.Interactable = false;
        var task = man.RequestMailReward(mId);
        task.OnFinish(_ =>
        {
            if (!task.isSuccess) UIUtility.ShowToast("#MailClaimFailed");
            else if (task.result is { } list) MailWindows.Fly(list, mClaim.Node);
            if (isOpen) Refresh();
        });
    }

    public static Node BuildTemplate()
    {
        MailWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIMailDetail>("UIMailDetailSystem", 540, 640, animated: false,
            Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill(60, 0, 60, 0).Label("", 28, color: UIPalette.OnButton)),
            Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"),
            Ui("Content").Box(480, 260, 0.5f, 1, 0, -210).Label("", 24, TextAlignment.UpperLeft),
            Ui("Rewards").Box(480, 60, 0.5f, 0, 0, 210).Label("", 24),
            Ui("Left").Box(200, 30, 1, 0, -120, 160).Label("", 18, TextAlignment.MiddleRight),
            Ui("BtnClaim").Box(220, 72, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#MailClaim"),
            Ui("Claimed").Box(220, 72, 0.5f, 0, 0, 70).Label("#MailClaimed", 26).Hidden())
        .Build();
    }
}
