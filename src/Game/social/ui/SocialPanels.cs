/*
 * Gives the social windows their texts, manager look-ups and common widgets, and draws one
 * player's row. RegisterTemplates puts the texts in and then hands each window's builder to the
 * template registry. Widgets come in pairs: a layout method names its child nodes and a bind
 * method finds them by those names (AvatarView with BindAvatar, List with BindList,
 * MBSocialCell.Layout with Bind), so a renamed node must change on both sides. A row is bound
 * before it is filled, and a button passes through States before Look switches it. No manager is
 * kept: each is looked up from the current game when asked for.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Texts, managers and the shared pieces of the social windows.</summary>
public static class SocialWindows
{
    /// <summary>
    /// Placeholders are filled by position, so a changed text must keep them. The four offline keys
    /// belong to SocialRules.OfflineText, which picks the unit: 7,200 seconds gives
    /// "#BuddyOffline2" with 2, shown as "2 h ago", and from 256,608,000 seconds (99 times 30 days)
    /// the last key gets "99+".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#BuddyTitle"] = "Friends",
        ["#BuddyTabFriends"] = "Friends",
        ["#BuddyTabInvite"] = "Invite",
        ["#BuddyTabInvited"] = "Invited by",
        ["#BuddyApplyList"] = "Requests",
        ["#CommonButtonSearch"] = "Search",
        // The server's refusals that the player's own request caused, said as what they are.
        ["#E20001241"] = "No player with that id.",
        ["#E20001330"] = "Your friends list is full.",
        ["#E20001331"] = "That is your own id.",
        ["#E20001333"] = "You are friends already.",
        ["#E20001336"] = "You have sent energy to this friend today.",
        ["#E20001338"] = "There is no energy to collect.",
        ["#E20001340"] = "This player is not your friend.",
        ["#BuddyEnterID"] = "Player id",
        ["#BuddyIdPrefix"] = "ID: {0}",
        ["#BuddyLevel"] = "Lv {0}",
        ["#BuddyOrders"] = "Orders {0}",
        ["#BuddyRename"] = "Edit",
        ["#BuddyCopy"] = "Copy",
        ["#TipCopySuccess"] = "Copied",
        ["#TipCopyNoClipboard"] = "No clipboard here: the text is {0}",
        ["#BuddyBtnAllGive"] = "Give all",
        ["#CommonButtonGetAll"] = "Claim all",
        ["#BuddyBtnGive"] = "Give",
        ["#CommonButtonGet"] = "Claim",
        ["#CommonButtonGot"] = "Sent",
        ["#CommonClaimLimit"] = "Energy today {0}/{1}",
        ["#BuddyFriendCount"] = "Friends {0}",
        ["#BuddyOnline"] = "Online",
        ["#BuddyOffline1"] = "{0} min ago",
        ["#BuddyOffline2"] = "{0} h ago",
        ["#BuddyOffline3"] = "{0} d ago",
        ["#BuddyOffline4"] = "{0} mo ago",
        ["#BuddyEnergyLimitTip"] = "No more energy gifts today.",
        ["#BuddyNoPlayerTip"] = "That player cannot be found right now.",
        ["#BuddyBtnAllPass"] = "Accept all",
        ["#BuddyBtnAllRefuse"] = "Refuse all",
        ["#BuddyBtnPass"] = "Accept",
        ["#BuddyBtnRefuse"] = "Refuse",
        ["#BuddyPlayerInfoName"] = "Name",
        ["#BuddyPlayerInfoTitle"] = "Profile",
        ["#BuddyAddTab"] = "Add friend",
        ["#BuddyButtonDeleteFriend"] = "Remove friend",
        ["#CommonTipIsDelete"] = "Remove this friend?",
        ["#BuddySayHiTip"] = "Friend request sent!",
        ["#BuddyEmpty"] = "No friends yet: search a player by id.",
        ["#TipNameTaboo"] = "That name cannot be used.",
        ["#TipNoAvatar"] = "That avatar is still locked.",
        ["#TipNoFrame"] = "That frame is still locked.",
        ["#CommonButtonConfirm"] = "Confirm",
        ["#CommonButtonCancel"] = "Cancel",
        ["#AvatarTabAvatar"] = "Avatars",
        ["#AvatarTabFrame"] = "Frames",
        ["#AvatarLocked"] = "Locked",
        ["#ProfileDecoDesc120001"] = "The cat: every player's first avatar.",
        ["#ProfileDecoDesc120002"] = "The dog, for loyal gardeners.",
        ["#ProfileDecoDesc120003"] = "The fox, quick with every merge.",
        ["#ProfileDecoDesc120004"] = "The panda, calm among the blossoms.",
        ["#ProfileDecoDesc120005"] = "The rabbit, first at the gate.",
        ["#ProfileDecoDesc120006"] = "The koala, a rare find.",
        ["#ProfileDecoDesc120101"] = "Stars in the corners: every player's first frame.",
        ["#ProfileDecoDesc120102"] = "Cherry blossoms, for those who find them.",
        ["#ProfileDecoDesc120103"] = "Four-leaf clovers for luck.",
        ["#ProfileDecoDesc120104"] = "The crown and its sparkles.",
        ["#DebugSocial"] = "Friends +",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    public static readonly UIResource Profile = UIConfig.Get(nameof(UISocialProfile)), Request = UIConfig.Get(nameof(UISocialRequest)),
        Detail = UIConfig.Get(nameof(UISocialUserDetail)), Avatar = UIConfig.Get(nameof(UISocialAvatar));

    /// <summary>
    /// Read anew at each use, so a replaced game is followed at once and no manager of an old one
    /// is held.
    /// </summary>
    static global::Game game => global::Game.Current;
    /// <summary>
    /// For use only while a game runs, as friends is; energy and invites can be asked without one
    /// and then give null.
    /// </summary>
    public static SocialMan social => game.GetManager<SocialMan>();
    public static SocialFriendMan friends => game.GetManager<SocialFriendMan>();

    /// <summary>The name a player shows by; one who set none shows by the default name their profile shows.</summary>
    public static string NameOf(ulong uid, string? name) => social.NameOrDefault(uid, name) ?? UserInfoUtility.GetNameOrDefault(name);
    public static SocialEnergyMan? energy => game is { } g ? g.GetManager<SocialEnergyMan>() : null;
    public static InviteMan? invites => game is { } g ? g.GetManager<InviteMan>() : null;

    public static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs <paramref name="done"/> once <paramref name="task"/> has ended (at once when it already has).</summary>
    public static void WhenDone(AsyncTaskBase task, Action done)
    {
        // A task that has already ended runs done before this method returns, so whatever done
        // uses must be in place before the call.
        if (!task.keepWaiting) done();
        else task.OnFinish(_ => done());
    }

    public static void RegisterTemplates()
    {
        EnsureTexts();
        UITemplateRegistry.Register(Profile, UISocialProfile.BuildTemplate);
        UITemplateRegistry.Register(Request, UISocialRequest.BuildTemplate);
        UITemplateRegistry.Register(Detail, UISocialUserDetail.BuildTemplate);
        UITemplateRegistry.Register(Avatar, UISocialAvatar.BuildTemplate);
    }

    /// <summary>An avatar with its frame ("ImageAvatar", its frame "ImageFrame" over it); a tappable one is a button.</summary>
    public static UILayout AvatarView(string name, float size, float ax, float ay, float x, float y, bool tappable = false) =>
        (tappable ? Ui(name).Box(size, size, ax, ay, x, y).Panel(UIPalette.Windows.AvatarBack).With<Button>()
            : Ui(name).Box(size, size, ax, ay, x, y).Panel(UIPalette.Windows.AvatarBack, catchInput: false)).Children(
            Ui("ImageAvatar").Fill(size * 0.1f).Panel(Color.White, catchInput: false).With<UIImageAvatar>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("ImageFrame").Fill().Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }));

    /// <summary>The avatar widget of a view built by <see cref="AvatarView"/>, its frame loader set.</summary>
    public static UIImageAvatar BindAvatar(Node view)
    {
        // The picture must exist, but the frame may be missing: imgFrame is then null and
        // UIImageAvatar leaves out its frame steps.
        var a = view.FindComponent<UIImageAvatar>("ImageAvatar");
        a.imgFrame = view.Find("ImageFrame")?.GetComponent<UIImageRes>();
        return a;
    }

    /// <summary>A button with looks by index: 0 to n-1, each (enabled, label key).</summary>
    public static UIButtonState States(Node button, params (bool enabled, string text)[] looks)
    {
        // Reuses the component of an earlier call, so calling again replaces the looks instead of
        // adding a second component.
        var s = button.GetComponent<UIButtonState>() ?? button.AddComponent<UIButtonState>();
        s.button = button.GetComponent<Button>();
        s.buttonGraphic = null;
        s.buttonText = button.Find("Text")?.GetComponent<Text>();
        s.state = looks.Select(l => new UIButtonState.State { enabled = l.enabled, text = l.text }).ToArray();
        // The colour is stored on the first call only: a later call could meet the button already
        // greyed by Look and would then keep the grey as its own colour.
        if (button.GetComponent<Image>() is { } face && button.GetComponent<ButtonFace>() == null) button.AddComponent<ButtonFace>().face = face.Color;
        return s;
    }

    /// <summary>Applies look <paramref name="i"/>; a look that takes no taps is greyed.</summary>
    public static void Look(this UIButtonState s, int i)
    {
        // The index must lie within the looks given to States. On a row's confirm button, look 1
        // takes taps and gets the button's own colour back, while look 2 does not and gets the
        // inactive colour.
        s.Setup(i);
        if (s.Node.GetComponent<Image>() is { } img && s.Node.GetComponent<ButtonFace>() is { } f) img.Color = s.state[i].enabled ? f.face : UIPalette.Inactive;
    }

    /// <summary>Look 0 when <paramref name="on"/>, else look 1.</summary>
    public static void LookEnabled(this UIButtonState s, bool on) => s.Look(on ? 0 : 1);

    /// <summary>A button's own colour, given back when it takes taps again.</summary>
    public sealed class ButtonFace : Component
    {
        public Color face;
    }

    /// <summary>
    /// Sits at its parent's top right corner and starts hidden, for the owner to switch on. It
    /// catches no input, so it takes no taps from the button it marks.
    /// </summary>
    public static UILayout Dot(float x = -4, float y = -4) =>
        Ui("Dot").Box(24, 24, 1f, 1f, x, y).Panel(UICommonDot.kRed, catchInput: false).Hidden();

    /// <summary>A one-line text input ("Text" shows the value).</summary>
    public static UILayout Input(string name, float w, float h, float ax, float ay, float x, float y, float size = 22) =>
        Ui(name).Box(w, h, ax, ay, x, y).Panel(UIPalette.CellBack).With<UITextField>().Children(
            Ui("Text").Fill(10, 0, 10, 0).Label("", size, TextAlignment.MiddleLeft));

    /// <summary>A list view ("View", its content "Content" hanging from the top).</summary>
    public static UILayout List(string name, float left, float bottom, float right, float top) =>
        Ui(name).Fill(left, bottom, right, top).ScrollList().Children(
            Ui("Content").Step0());

    static UILayout Step0(this UILayout l) => l.With<ListContent>();

    /// <summary>Hangs the node from its parent's top at full width.</summary>
    sealed class ListContent : Component
    {
        protected override void Awake() => HangFromTop(Node.RectTransform!);
    }

    /// <summary>A list's content: across its parent's full width, hanging from its top edge.</summary>
    public static void HangFromTop(RectTransform rt)
    {
        // The two anchors differ in x only, so the width follows the parent while SizeDelta.Y is
        // the height itself. With the pivot on the top edge a growing list extends downwards and
        // its first row stays in place.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Wires a list built by <see cref="List"/> to scroll vertically; returns its content.</summary>
    public static Node BindList(Node list)
    {
        var content = list.Find("Content")!;
        if (list.GetComponent<ScrollRect>() is { } sr)
        {
            sr.Horizontal = false;
            sr.Viewport = list.RectTransform;
            sr.Content = content.RectTransform;
        }
        return content;
    }

    /// <summary>Places <paramref name="cell"/> at <paramref name="y"/> design units below the list's top.</summary>
    public static void Place(Node cell, float x, float y)
    {
        var rt = cell.RectTransform!;
        // Both anchors are the middle of the top edge, so the cell keeps its own size and x counts
        // from the centre. y is negated because rect positions grow upwards: Place(cell, 0, 120)
        // sets (0, -120) times kUnit.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(x, -y) * kUnit;
    }

    /// <summary>
    /// The height is in design units, as in Place, and a negative one counts as 0. The x part is
    /// kept, since under the anchors of HangFromTop it is an offset from the parent's width and not
    /// a width.
    /// </summary>
    public static void SetHeight(Node content, float h)
    {
        var rt = content.RectTransform!;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, MathF.Max(0, h) * kUnit);
    }

    /// <summary>
    /// Runs a reward claim under the modal task window: its rewards fly from <paramref name="from"/> once granted, a
    /// refusal is toasted; <paramref name="after"/> runs either way.
    /// </summary>
    public static void ClaimUnderModal(ResultedAsyncTask<List<RewardCommitData>> task, Node from, Action? after = null) =>
        UIUtility.RunModalTask(task, _ =>
        {
            // The position is read when the task ends, so the rewards start where the node is
            // then. A success that carries no result takes the second branch.
            if (task.isSuccess && task.result != null) UIRewardUtility.FlyRewardList(task.result, from.Position, 100);
            else UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            // Runs after a refusal too, so a caller that redraws must look at task.isSuccess
            // itself, as the invitee row does.
            after?.Invoke();
        });

    /// <summary>Puts <paramref name="text"/> on the clipboard and says so, or says there is none and shows the text; true when copied.</summary>
    public static bool Copy(string text)
    {
        if (GameScope.Get<IClipboard>().SetText(text))
        {
            UIUtility.ShowToast("#TipCopySuccess");
            return true;
        }
        UIUtility.ShowToast("#TipCopyNoClipboard", text);
        return false;
    }
}

/// <summary>One player's row: avatar, name, level, order count, status and one or two buttons.</summary>
public sealed class MBSocialCell : Component
{
    /// <summary>
    /// These are null until Bind has run, so Bind comes before Fill, SetupStatus and any use of the
    /// buttons.
    /// </summary>
    public Text textName = null!, textLevel = null!, textOrder = null!, textStatus = null!;
    public Button btnInfo = null!;
    public UIImageAvatar imgAvatar = null!;
    public UIButtonState btnConfirm = null!, btnRefuse = null!;
    public Image imgStatus = null!;
    /// <summary>
    /// At most one of greeting and user is set by the Fill methods; both are null until the first
    /// Fill.
    /// </summary>
    public GreetingInfo? greeting;
    public GameUserInfo? user;

    public void Bind()
    {
        textName = Node.FindComponent<Text>("Name");
        textLevel = Node.FindComponent<Text>("Level");
        textOrder = Node.FindComponent<Text>("Order");
        textStatus = Node.FindComponent<Text>("Status");
        imgStatus = Node.FindComponent<Image>("StatusDot");
        btnInfo = Node.FindComponent<Button>("Avatar");
        imgAvatar = SocialWindows.BindAvatar(Node.Find("Avatar")!);
        // The order here is the index Look takes: 0 give, 1 claim, 2 claim without taps, 3 sent
        // without taps. A look inserted in between shifts the numbers its callers use.
        btnConfirm = SocialWindows.States(Node.Find("BtnConfirm")!, (true, "#BuddyBtnGive"), (true, "#CommonButtonGet"), (false, "#CommonButtonGet"), (false, "#CommonButtonGot"));
        btnRefuse = SocialWindows.States(Node.Find("BtnRefuse")!, (true, "#BuddyBtnRefuse"));
    }

    /// <summary>
    /// user is asked first, so Fill must clear the field it does not set. A row not filled yet
    /// gives 0.
    /// </summary>
    public ulong uid => user?.id ?? greeting?.id ?? 0;

    public void Fill(GreetingInfo g)
    {
        greeting = g;
        // Without this, a row reused after showing a friend would still give that friend's id,
        // since uid prefers user.
        user = null;
        Show(SocialWindows.NameOf(g.id, g.name), g.avatar, g.level, g.orderCount);
    }

    public void Fill(GameUserInfo u)
    {
        user = u;
        greeting = null;
        Show(SocialWindows.NameOf(u.id, u.name), u.avatar, u.level, u.orderCount);
    }

    /// <summary>
    /// Both kinds of row end here. The status line and the buttons are not touched, so whoever
    /// reuses a row sets them too.
    /// </summary>
    void Show(string name, string avatar, int level, int orders)
    {
        textName.Value = name;
        imgAvatar.SetAvatarWithInfo(avatar);
        textLevel.Value = I18N.FormatText("#BuddyLevel", SocialWindows.N(level));
        textOrder.Value = I18N.FormatText("#BuddyOrders", SocialWindows.N(orders));
    }

    public void SetupStatus(bool online, string text)
    {
        imgStatus.Color = online ? UIPalette.Windows.SocialOnline : UIPalette.Windows.SocialOffline;
        textStatus.Value = text;
    }

    /// <summary>
    /// x and y give a box's centre from its anchor: confirm, 110 wide at -64, covers 9 to 119 from
    /// the right edge, and refuse at -184 covers 129 to 239, which leaves a gap of 10. Refuse
    /// starts hidden, for the owner to show.
    /// </summary>
    public static UILayout Layout(string name = "Cell") =>
        Ui(name).Box(500, 104).Panel(UIPalette.CellBack, catchInput: false).With<MBSocialCell>().Children(
            SocialWindows.AvatarView("Avatar", 84, 0, 0.5f, 52, 0, tappable: true),
            Ui("Name").Box(220, 34, 0, 1, 214, -24).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Level").Box(100, 26, 0, 0.5f, 154, -2).Label("", 18, TextAlignment.MiddleLeft),
            Ui("Order").Box(120, 26, 0, 0.5f, 270, -2).Label("", 18, TextAlignment.MiddleLeft),
            Ui("StatusDot").Box(14, 14, 0, 0, 112, 24).Mark(UIMarks.kDot),
            Ui("Status").Box(200, 26, 0, 0, 224, 24).Label("", 17, TextAlignment.MiddleLeft),
            Ui("BtnConfirm").Box(110, 52, 1, 0.5f, -64, 0).Button(UIPalette.Confirm, "", 20),
            Ui("BtnRefuse").Box(110, 52, 1, 0.5f, -184, 0).Button(UIPalette.Cancel, "", 20).Hidden());
}
