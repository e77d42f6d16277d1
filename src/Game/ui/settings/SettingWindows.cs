using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The settings window and the small windows it leads to: their templates and texts.</summary>
public static class SettingWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UISetting.Res, UISetting.BuildTemplate);
        UITemplateRegistry.Register(UIBindSocial.Res, UIBindSocial.BuildTemplate);
        UITemplateRegistry.Register(UIAnnouncement.Res, UIAnnouncement.BuildTemplate);
        UITemplateRegistry.Register(UIRewardPeek.Res, UIRewardPeek.BuildTemplate);
        UITemplateRegistry.Register(UIWaitResolve.Res, UIWaitResolve.BuildTemplate);
        UITemplateRegistry.Register(UIAuthenticationEmail.Res, UIAuthenticationEmail.BuildTemplate);
        UITemplateRegistry.Register(UIAuthenticationPolicy.Res, UIAuthenticationPolicy.BuildTemplate);
        UITemplateRegistry.Register(UIAuthenticationSelect.Res, UIAuthenticationSelect.BuildTemplate);
    }
}

/// <summary>
/// The account window: the social kinds a player can link the game's account to (Facebook, then Google),
/// each saying whether it is linked. A choice runs the binding behind the modal task window; the window
/// closes with "#SettingBindSuccessfully" only when the kind is linked afterwards, and otherwise says it
/// failed, or, where no platform offers a link (as on this machine), that linking is not offered.
/// </summary>
public sealed class UIBindSocial : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIBindSocial));
    const string kPanel = "Content/Panel/";
    public static readonly UISettingAccountUtility.BindType[] Kinds = [UISettingAccountUtility.BindType.Facebook, UISettingAccountUtility.BindType.Google];

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BindSocialTitle"] = "Account",
        ["#BindSocialTip"] = "Link your game to an account to keep your progress on every device.",
        ["#BindSocialLinked"] = "Linked",
        ["#BindSocialLink"] = "Link",
    };

    readonly List<Button> mButtons = [];
    public IReadOnlyList<Button> buttons => mButtons;
    /// <summary>The kinds listed, in order.</summary>
    public IReadOnlyList<UISettingAccountUtility.BindType> kinds => Kinds;

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        foreach (var kind in Kinds)
        {
            var row = Node.Find(kPanel + "Kinds/Btn" + kind)!;
            row.GetComponent<MBSocialBind>()!.Setup(() => _OnBind(kind), null, () => UISettingAccountUtility.IsBind(kind));
            mButtons.Add(row.GetComponent<Button>()!);
        }
    }

    protected override void OnPreOpen(object?[] items) => _Show();

    public void OnNavBack() => Close();

    void _Show()
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            mButtons[i].Node.GetComponent<MBSocialBind>()!.Refresh();
            mButtons[i].Interactable = !UISettingAccountUtility.IsBind(Kinds[i]);
        }
    }

    void _OnBind(UISettingAccountUtility.BindType kind)
    {
        var task = UISettingAccountUtility.Bind(kind, (bound, ended) =>
        {
            if (bound)
            {
                UIUtility.ShowToast("#SettingBindSuccessfully");
                if (isOpen) Close();
            }
            else
            {
                // Where no platform offers a link, the player is told so rather than that a link failed.
                UIUtility.ShowToast(ended.error == PlatformSDKAdapter.kNoBinding ? "#SettingBindNotOffered" : "#SettingBindFailed");
                if (isOpen) _Show();
            }
        });
        if (task.keepWaiting) UIUtility.RunModalTask(task, null);
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        I18N.SetPredefineTextsWhereMissing(UISettingAccountUtility.Texts);
        var rows = Kinds.Select(k =>
            Ui("Btn" + k).Box(400, 72).Button(UIPalette.Neutral, "", 26).With<MBSocialBind>().Children(
                Ui("Name").Fill(24, 0, 160, 0).Label(UISettingAccountUtility.BindTypeToLangKey(k), 26, Solvane.Engine.Rendering.TextAlignment.MiddleLeft, UIPalette.OnButton),
                Ui(MBSocialBind.kBound).Fill(240, 0, 24, 0).Label("#BindSocialLinked", 24, Solvane.Engine.Rendering.TextAlignment.MiddleRight, UIPalette.OnButton).Hidden(),
                Ui(MBSocialBind.kNotBound).Fill(240, 0, 24, 0).Label("#BindSocialLink", 24, Solvane.Engine.Rendering.TextAlignment.MiddleRight, UIPalette.OnButton))).ToArray();
        return UICommonWindows.Dialog<UIBindSocial>(nameof(UIBindSocial), 500, 420, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#BindSocialTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Tip").Band(70, 1f, -120, 36).Label("#BindSocialTip", 22),
            Ui("Kinds").Fill(50, 40, 50, 170).With<VerticalLayoutGroup>(v =>
            {
                v.Spacing = 16 * kUnit;
                v.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperCenter;
            }).Children(rows))
        .Build();
    }
}

/// <summary>
/// A button that shows whether an account is bound ("Bound" shown when it is, "NotBound" when not, a missing one
/// skipped) and hands its click to a bind callback. It redraws when enabled and whenever it is set up or refreshed;
/// without a state function it shows the not-bound look.
/// </summary>
public sealed class MBSocialBind : Component
{
    public const string kBound = "Bound", kNotBound = "NotBound";

    public Node? goBind, goNotBind;
    Action? mHandleBindCall;
    Func<bool>? mHandleBindState;

    protected override void Awake()
    {
        goBind ??= Node.Find(kBound);
        goNotBind ??= Node.Find(kNotBound);
        (GetComponent<Button>() ?? Node.AddComponent<Button>()).AddClick(() => mHandleBindCall?.Invoke());
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Keeps the click callback and the state function (the login callback is not kept), then redraws.</summary>
    public void Setup(Action? bindCall, Action? loginCall, Func<bool>? bindState)
    {
        mHandleBindCall = bindCall;
        mHandleBindState = bindState;
        Refresh();
    }

    public void Refresh()
    {
        goBind ??= Node.Find(kBound);
        goNotBind ??= Node.Find(kNotBound);
        bool bound = mHandleBindState?.Invoke() ?? false;
        goBind?.SetActive(bound);
        goNotBind?.SetActive(!bound);
    }

    /// <summary>Whether the bound look shows.</summary>
    public bool showsBound => goBind?.ActiveSelf == true;
}

/// <summary>What an announcement says and where its "go" button leads.</summary>
public sealed record Announcement(string titleKey, string textKey, string jumpType, IReadOnlyList<RewardValue> rewards);

/// <summary>
/// An announcement: its title and text, the rewards it tells of (a tap on one shows what it is), a confirm
/// button that closes and a "go" button that follows the announcement's jump. Only a jump that opens
/// something counts: "mail" opens the mail box and is reported as "annoucement_jump"; any other jump
/// closes the window and reports nothing.
/// </summary>
public sealed class UIAnnouncement : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAnnouncement));
    const string kPanel = "Content/Panel/";
    public const string kJumpMail = "mail";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#AnnouncementConfirm"] = "OK",
        ["#AnnouncementGo"] = "Go",
        ["#AnnouncementWelcomeTitle"] = "Welcome to Solvane",
        ["#AnnouncementWelcomeText"] = "Thank you for playing! A welcome gift is waiting in your mail box: tap a gift to see what it is, or go to the mail box to claim it.",
        [kNewsTextKey] = "Thank you for playing! Tap Go to head to your board and keep merging.",
    };

    public const string kNewsTextKey = "#AnnouncementNewsText";
    /// <summary>The title of the welcome mail the game server puts into a new player's mail box.</summary>
    public const string kWelcomeMailTitle = "#MailWelcomeTitle";

    /// <summary>
    /// The announcement the game shows now. No server sends announcements yet: this stands in with the news of
    /// the welcome gift while the welcome mail waits unclaimed in the mail box (its rewards are the mail's), and
    /// with a plain welcome whose Go leads to the board once it is claimed or when there is none.
    /// </summary>
    public static Announcement Current(MailMan mail)
    {
        var mails = new List<Gamekitdata.Mail>();
        mail.FillMailList(mails);
        if (mails.FirstOrDefault(m => m.Title == kWelcomeMailTitle && !m.IsClaimed && m.Rewards.Count > 0) is { } gift)
            return new("#AnnouncementWelcomeTitle", "#AnnouncementWelcomeText", kJumpMail, [.. gift.Rewards.Select(r => new RewardValue(r.Key, r.Value))]);
        return new("#AnnouncementWelcomeTitle", kNewsTextKey, "board", []);
    }

    Text mTitle = null!, mText = null!;
    Node mRewards = null!, mRewardTemplate = null!;
    Button mConfirm = null!, mGo = null!;
    Announcement? mData;
    MailMan mMail = null!;

    public Button confirmButton => mConfirm;
    public Button goButton => mGo;
    public Text title => mTitle;
    public IEnumerable<Button> rewardButtons =>
        Enumerable.Range(0, mRewards.ChildCount).Select(mRewards.GetChild).Where(n => n.ActiveSelf).Select(n => n.GetComponent<Button>()!);

    protected override void OnCreate()
    {
        mMail = this.GameManager<MailMan>();
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        mTitle = Node.FindComponent<Text>(kPanel + "Title/Text");
        mText = Node.FindComponent<Text>(kPanel + "Text");
        mRewards = Node.Find(kPanel + "Rewards")!;
        mRewardTemplate = Node.Find(kPanel + "RewardTemplate")!;
        mConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        mGo = Node.FindComponent<Button>(kPanel + "BtnGo");
        mConfirm.AddClick(Close);
        mGo.AddClick(_OnGo);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mData = items.Length > 0 ? items[0] as Announcement : null;
        mData ??= Current(mMail);
        mTitle.Value = I18N.Text(mData.titleKey);
        mText.Value = I18N.Text(mData.textKey);
        for (int i = mRewards.ChildCount - 1; i >= 0; i--) mRewards.GetChild(i).Destroy();
        foreach (var r in mData.rewards)
        {
            var item = Node.Instantiate(mRewardTemplate, mRewards, worldPositionStays: false);
            item.Name = "Reward";
            item.SetActive(true);
            if (item.GetComponent<UIRewardPreview>() is { } preview)
            {
                preview.lbCount = item.Find("Count")?.GetComponent<Text>();
                preview.BindData(r.id, r.count);
            }
            BoardWindows.ShowRewardIcon(item.FindComponent<UIImageRes>("Icon"), item.FindComponent<Image>("Icon"), r.id, r.count);
            var at = item;
            var reward = r;
            item.GetComponent<Button>()?.AddClick(() => UIRewardPeek.Show([reward], at));
        }
    }

    public void OnNavBack() => Close();

    void _OnGo()
    {
        string jump = mData?.jumpType ?? "";
        if (Jump(jump))
        {
            // The player chose where to go: the pop-ups waiting for an idle moment would only stand in the way.
            if (UIManager.HasInstance) UIManager.Instance.CancelAllIdleAction();
            DataTracker.TrackAnnouncementJump(jump);
        }
        Close();
    }

    /// <summary>
    /// The routes of the jump types, matched exactly: the mail box opens; the main board, the marathon ranking, the
    /// pass and the two holiday boards count as followed without opening anything in this game.
    /// </summary>
    static readonly Dictionary<string, Func<bool>> Routes = new(StringComparer.Ordinal)
    {
        [kJumpMail] = () => { MailWindows.Box.Open(); return true; },
        ["board"] = () => { UIUtility.TryOpenMergeCenter(); return true; },
        ["marathon"] = () => true,
        ["bp"] = () => true,
        ["thanksgivingboard"] = () => true,
        ["christmasboard"] = () => true,
    };

    /// <summary>Follows a jump; false for an empty or unknown jump type, which only closes the window.</summary>
    public static bool Jump(string jumpType) => Routes.TryGetValue(jumpType, out var route) && route();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIAnnouncement>(nameof(UIAnnouncement), 560, 560, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Band("Title", "Text", "", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Text").Fill(40, 250, 40, 110).Label("", 24, Solvane.Engine.Rendering.TextAlignment.UpperLeft),
            Ui("Rewards").Band(110, 0f, 190, 40).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(100, 100) * kUnit;
                g.Spacing = new Vector2(24, 0) * kUnit;
                g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
            }),
            Ui("RewardTemplate").Box(100, 100).Hidden().Panel(UIPalette.PaperShade).With<Button>().Children(
                Ui("Icon").Box(64, 64, 0.5f, 0.5f, 0, 10).Panel(UIPalette.OnButton, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Count").Band(28, 0f, 16).Label("", 20))
                .With<UIRewardPreview>(),
            Ui("BtnConfirm").Box(200, 70, 0.3f, 0f, 0, 60).Button(UIPalette.Neutral, "#AnnouncementConfirm"),
            Ui("BtnGo").Box(200, 70, 0.7f, 0f, 0, 60).Button(UIPalette.Confirm, "#AnnouncementGo"))
        .Build();
    }
}

/// <summary>
/// A small bubble showing rewards beside the icon that was tapped: each reward's icon with "x{count}", and a
/// description under them when the caller gives one (none hides it). It is anchored by its left edge for a point in
/// the left part of the screen, by its right edge in the right part, by its middle between; above the point
/// when the point is below the screen's middle, below it otherwise. It appears on the third frame after it
/// was asked for (the screen has laid out by then) and any touch after that closes it. A second request
/// while it shows moves it to the new point without a close.
/// </summary>
public sealed class UIRewardPeek : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIRewardPeek));
    /// <summary>Where the left and right parts of the screen end, as fractions of its width.</summary>
    public const float kLeftRef = 0.3f, kRightRef = 0.7f;
    /// <summary>How far the bubble sits from the point, in design units.</summary>
    public const float kOffset = 100f;
    public const int kShowFrame = 3;

    public const string kCountFormat = "#RewardPeekCount";

    RectTransform mBox = null!;
    Text mDesc = null!;
    Node mItemRoot = null!, mItem = null!;
    readonly List<Node> mItems = [];
    Vector2 mScreenPoint;
    int mFrames;

    public bool shown => mBox.Node.ActiveSelf;
    public RectTransform box => mBox;
    /// <summary>The description shown under the rewards; empty when none shows.</summary>
    public string description => mDesc.Node.ActiveSelf ? mDesc.Value : "";
    /// <summary>The reward items shown, in order.</summary>
    public IEnumerable<Node> items => mItems.Where(n => n.ActiveSelf);

    /// <summary>
    /// Shows the rewards beside <paramref name="at"/>'s centre, with <paramref name="desc"/> under them; without one,
    /// what each reward is (its name and, where it has one, its detail).
    /// </summary>
    public static void Show(IReadOnlyList<RewardValue> rewards, Node at, string? desc = null)
    {
        var rt = at.RectTransform;
        var screen = rt != null ? rt.ScreenRect.Center : Vector2.Zero;
        var texts = GameScope.Get<IRewardTexts>();
        desc ??= string.Join("\n", rewards.Select(r =>
            texts.GetRewardDetail(r.id, r.count) is { Length: > 0 } d ? $"{texts.GetRewardName(r.id)}: {d}" : texts.GetRewardName(r.id) ?? ""));
        Res.Open(rewards, screen, desc);
    }

    /// <summary>The pivot and the offset from the point for a point at <paramref name="point"/> of a screen of <paramref name="size"/> (y up).</summary>
    public static (Vector2 pivot, Vector2 offset) Place(Vector2 point, Vector2 size)
    {
        float px = point.X < size.X * kLeftRef ? 0f : point.X > size.X * kRightRef ? 1f : 0.5f;
        bool below = point.Y < size.Y * 0.5f;
        // The box's middle line stands 100 above a point in the lower half, 100 below one in the upper half.
        return (new Vector2(px, 0.5f), new Vector2(0, below ? kOffset : -kOffset));
    }

    protected override void OnCreate()
    {
        mBox = Node.Find("Content/Box")!.RectTransform!;
        mDesc = Node.FindComponent<Text>("Content/Box/Desc");
        mItemRoot = Node.Find("Content/Box/Items")!;
        mItem = mItemRoot.Find("Item")!;
        mItem.SetActive(false);
    }

    protected override void OnPreOpen(object?[] items)
    {
        var rewards = items.Length > 0 ? items[0] as IReadOnlyList<RewardValue> : null;
        mScreenPoint = items.Length > 1 && items[1] is Vector2 p ? p : Vector2.Zero;
        string? desc = items.Length > 2 ? items[2] as string : null;
        _SetRewards(rewards ?? [], desc);
        mBox.Node.SetActive(false);
        mFrames = 0;
        // Counted as not up: another request for the peek runs this opening again with its own rewards and point.
        SetActiveFlag(false);
    }

    void _Dismiss()
    {
        SetActiveFlag(true);
        Close();
    }

    protected override void OnPostClose()
    {
        foreach (var n in mItems) n.SetActive(false);
    }

    /// <summary>One item per reward, in order (items of an earlier opening are used again), then the description.</summary>
    void _SetRewards(IReadOnlyList<RewardValue> rewards, string? desc)
    {
        var texts = GameScope.Get<IRewardTexts>();
        while (mItems.Count < rewards.Count) mItems.Add(Node.Instantiate(mItem, mItemRoot, worldPositionStays: false));
        for (int i = 0; i < mItems.Count; i++)
        {
            var n = mItems[i];
            n.SetActive(i < rewards.Count);
            if (i >= rewards.Count) continue;
            var r = rewards[i];
            var icon = texts.GetRewardIcon(r.id, r.count);
            n.FindComponent<UIImageRes>("Icon").SetImage(icon?.Group, icon?.Asset);
            n.FindComponent<Text>("Num").Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, I18N.Text(kCountFormat), r.count);
        }
        // The row is centred in the box: each item 80 wide, 8 apart.
        float width = rewards.Count * 80 + Math.Max(0, rewards.Count - 1) * 8;
        for (int i = 0; i < rewards.Count; i++)
            mItems[i].RectTransform!.AnchoredPosition = new Vector2((-width / 2 + 40 + i * 88) * kUnit, 0);
        mDesc.Node.SetActive(!string.IsNullOrEmpty(desc));
        mDesc.Value = desc ?? "";
        mBox.SizeDelta = new Vector2(Math.Max(360, width + 40) * kUnit, (string.IsNullOrEmpty(desc) ? 100 : 170) * kUnit);
    }

    public void OnNavBack() => _Dismiss();

    protected override void Update()
    {
        if (!isOpen) return;
        if (!mBox.Node.ActiveSelf)
        {
            if (++mFrames < kShowFrame) return;
            _Place();
            mBox.Node.SetActive(true);
            return;
        }
        if (Engine.Input.GetButtonDown(PointerButton.Left)) _Dismiss();
    }

    void _Place()
    {
        var root = Node.RectTransform!;
        var rect = root.Rect;
        if (!root.ScreenToLocal(mScreenPoint, out var local)) local = Vector2.Zero;
        // Local space runs from the rect's corner: the placement rules read the point on the screen's own scale.
        var (pivot, offset) = Place(local - new Vector2(rect.X, rect.Y), new Vector2(rect.Width, rect.Height));
        mBox.AnchorMin = mBox.AnchorMax = new Vector2(0.5f, 0.5f);
        mBox.Pivot = pivot;
        mBox.AnchoredPosition = local - new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2) + offset * kUnit;
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { [kCountFormat] = "x{0}" });
        return Ui(nameof(UIRewardPeek)).Fill().With<UIRewardPeek>().Children(
            // The touch that closes the bubble is its own: it never reaches the window under it.
            Ui("Content").Fill().CatchInput().Children(
                Ui("Box").Box(360, 170).Panel(UIPalette.Windows.RewardPeek, catchInput: false).Hidden().Children(
                    Ui("Items").Band(80, 1f, -50).Children(
                        Ui("Item").Box(80, 80).Children(
                            Ui("Icon").Box(52, 52, 0.5f, 1f, 0, -28).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                            Ui("Num").Band(24, 0f, 12).Label("", 20, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton))),
                    Ui("Desc").Fill(16, 12, 16, 96).Label("", 20, Solvane.Engine.Rendering.TextAlignment.MiddleCenter, UIPalette.OnButton))))
        .Build();
    }
}

/// <summary>
/// The e-mail confirmation of an account removal: the player types the account's e-mail address twice. A
/// valid address typed the same twice sends the removal request; only its success says "#DeleteSuccess"
/// and logs out and quits, a refused or unanswered request says "#DeleteFailed" and the game goes on. An
/// invalid or mismatching pair says why and keeps the window and the typed texts.
/// </summary>
public sealed class UIAuthenticationEmail : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAuthenticationEmail));
    const string kPanel = "Content/Panel/";
    public const int kMaxLength = 40;
    public const string kInvalid = "#EmailInvalid", kNotMatch = "#EmailNotMatch";
    // Matched in linear time (no backtracking), so no input can make the check slow and none needs a time limit:
    // a limit answered "not an address" for a real one whenever the machine was busy.
    static readonly System.Text.RegularExpressions.Regex kAddress = new(
        @"[A-Z0-9a-z._%+-]+@[A-Za-z0-9.-]+\.[A-Za-z]{2,4}",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant | System.Text.RegularExpressions.RegexOptions.NonBacktracking);

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#EmailConfirmTitle"] = "Delete account",
        ["#EmailConfirmTip"] = "Type the e-mail address of your account twice to confirm that it is to be deleted.",
        ["#EmailConfirmHint"] = "E-mail address",
        ["#EmailConfirmAgainHint"] = "The same address again",
        ["#EmailConfirmButton"] = "Delete",
        [kInvalid] = "That is not an e-mail address.",
        [kNotMatch] = "The two addresses are not the same.",
    };

    UITextField mEmail = null!, mConfirm = null!;
    Button mBtnConfirm = null!;

    public UITextField email => mEmail;
    public UITextField emailConfirm => mConfirm;
    public Button confirmButton => mBtnConfirm;

    /// <summary>
    /// Whether <paramref name="text"/> holds an e-mail address anywhere in it; words around it and a longer
    /// ending pass. The two typed texts must still be the same, character by character.
    /// </summary>
    public static bool IsAddress(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        return kAddress.IsMatch(text);
    }

    /// <summary>The address with its local part hidden but its first letter, for the log.</summary>
    public static string Mask(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        int at = address.IndexOf('@');
        return at <= 0 ? "***" : address[0] + "***" + address[at..];
    }

    protected override void OnCreate()
    {
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        mEmail = Node.FindComponent<UITextField>(kPanel + "Email");
        mConfirm = Node.FindComponent<UITextField>(kPanel + "EmailConfirm");
        mEmail.placeholder = I18N.Text("#EmailConfirmHint");
        mConfirm.placeholder = I18N.Text("#EmailConfirmAgainHint");
        mEmail.maxLength = mConfirm.maxLength = kMaxLength;
        mBtnConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        mBtnConfirm.AddClick(_OnBtnConfirm);
    }

    /// <summary>The removal request this window was opened with, if any.</summary>
    public quorvelgame.QVBaseRemovalAccountInfo? request { get; private set; }

    /// <summary>The request as the log shows it: its JSON text without the Apple sign code.</summary>
    public static string LogText(quorvelgame.QVBaseRemovalAccountInfo info)
    {
        var o = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(info.ToJsonString())!;
        o.Remove("appleSignCode");
        return o.ToJsonString();
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0)
        {
            request = items[0] as quorvelgame.QVBaseRemovalAccountInfo;
            GameLog.UI.Here().FormatInfo("UIAuthenticationEmail = {0}", request is null ? "null" : LogText(request));
        }
        mEmail.value = "";
        mConfirm.value = "";
        mEmail.focused = true;
        mConfirm.focused = false;
    }

    public void OnNavBack() => Close();

    void _OnBtnConfirm()
    {
        string a = mEmail.value, b = mConfirm.value;
        if (!IsAddress(a))
        {
            UIUtility.ShowToast(kInvalid);
            return;
        }
        if (!string.Equals(a, b, StringComparison.Ordinal))
        {
            UIUtility.ShowToast(kNotMatch);
            return;
        }
        GameLog.UI.Here().FormatInfo("removal asked for {0}", Mask(a));
        Close();
        // Success is said only once the removal service has answered that it took the request.
        if (AccountDelectionUtility.service is { } removal) removal.RequestRemoveAccount();
        else AccountDelectionUtility.ResolveRemoveUser(false);
    }

    static UILayout Field(string name, float y) =>
        Ui(name).Band(60, 1, y: y, inset: 40).Panel(UIPalette.OnButton).With<UITextField>(f => f.maxLength = kMaxLength).Children(
            Ui("Text").Fill(12, 0, 12, 0).Label("", 24, Solvane.Engine.Rendering.TextAlignment.MiddleLeft));

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIAuthenticationEmail>(nameof(UIAuthenticationEmail), 540, 520, animated: false,
            UIWindowFrame.TitleBand("#EmailConfirmTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Tip").Band(70, 1, y: -110, inset: 30).Label("#EmailConfirmTip", 22),
            Field("Email", -200),
            Field("EmailConfirm", -280),
            Ui("BtnConfirm").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Cancel, "#EmailConfirmButton"))
        .Build();
    }
}
