using System.Collections;
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Takes a picture of a part of the window (for sharing a card).</summary>
public interface IUiCapture
{
    /// <summary>A picture of <paramref name="area"/> at <paramref name="width"/> x <paramref name="height"/>; fails when it cannot be taken.</summary>
    SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(Node area, int width, int height);
}

/// <summary>
/// A role on a full card: portrait, name, description, the role's series written one character per line,
/// its background (a plain one when the role has none) and its figure, and a share button for an unlocked
/// role that captures the card once and shares the same picture on every later press while the card stays
/// shown.
/// </summary>
public sealed class MBRoleDisplay : Component
{
    public const string sharedFileName = "SolvaneMergeShare.png";

    UIImageRes mProfile = null!;
    Text mName = null!, mDesc = null!, mCategory = null!;
    Button mShare = null!;
    Node mBgDefault = null!, mBgRoot = null!, mRoleRoot = null!;
    RoleCardShare mShareFlow = null!;

    public string nameText => mName.Value;
    public string categoryText => mCategory.Value;
    public Button btnShare => mShare;
    /// <summary>The role's portrait in the card's corner.</summary>
    public UIImageRes profile => mProfile;
    public Node bgDefault => mBgDefault;
    public Node bgRoot => mBgRoot;
    public Node roleRoot => mRoleRoot;
    public bool hasCapture => mShareFlow.hasCapture;
    /// <summary>Captures taken since the card was shown.</summary>
    public int captures => mShareFlow.captures;
    /// <summary>The captured picture kept for later shares, or none.</summary>
    public Texture? capturedPicture => mShareFlow.picture;

    /// <summary>The game's handbook, taken as the display is made.</summary>
    HandbookMan handbook = null!;

    protected override void Awake()
    {
        handbook = Game.Current.GetManager<HandbookMan>();
        mProfile = Node.FindComponent<UIImageRes>("Info/Profile");
        mName = Node.FindComponent<Text>("Info/Name");
        mDesc = Node.FindComponent<Text>("Info/Desc");
        mCategory = Node.FindComponent<Text>("Info/Category");
        mShare = Node.FindComponent<Button>("Info/BtnShare");
        mBgDefault = Node.Find("Info/BgDefault")!;
        mBgRoot = Node.Find("Info/BgRoot")!;
        mRoleRoot = Node.Find("Info/RoleRoot")!;
        mShareFlow = new RoleCardShare(Node, mShare, sharedFileName, null);
        mShare.AddClick(_OnBtnShare);
    }

    protected override void OnDisable() => _Clear();

    /// <summary>Fills the card for <paramref name="roleId"/>.</summary>
    public void Refresh(int roleId)
    {
        _ClearAvatar();
        _ClearBg();
        var role = FillBasic(roleId, mProfile, mName, mDesc);
        mCategory.Value = "";
        if (role != null)
        {
            var h = handbook;
            using var _ = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var series);
            series.Clear();
            h.FillAllSeriesOrderedWithEmptySeries(EnumHandbookTab.Marlisk, series, true);
            foreach (var s in series)
                if (s.id == role.SeriesId)
                {
                    mCategory.Value = string.Join("\n", I18N.Text(s.name).EnumerateRunes());
                    break;
                }
        }
        bool hasBg = !string.IsNullOrEmpty(role?.BgPrefab);
        mBgDefault.SetActive(!hasBg);
        if (hasBg) _LoadRes(role!.BgPrefab, mBgRoot);
        if (!string.IsNullOrEmpty(role?.RolePrefab)) _LoadRes(role!.RolePrefab, mRoleRoot);
        mShare.Node.SetActive(handbook.IsMarliskItemUnlocked(roleId));
    }

    /// <summary>
    /// Fills a role card's portrait (left as it was when the role's icon names no group), name and description from
    /// the role's basic row; answers the role's row.
    /// </summary>
    internal static Config.RoleConfig? FillBasic(int roleId, UIImageRes profile, Text name, Text desc)
    {
        var basic = UIRewardUtility.economy.GetBasicConfig(roleId);
        if (StringConverterExt.ConvertToAssetConfig(basic?.Icon) is { Group.Length: > 0 } icon)
            UIItemUtility.NormalRes(profile, icon);
        name.Value = basic != null ? I18N.Text(basic.Name) : "";
        desc.Value = basic != null ? I18N.Text(basic.Desc) : "";
        return Game.Current.GetManager<ObjectMan>().GetRoleConfig(roleId);
    }

    /// <summary>Loads a background or figure asset under <paramref name="anchor"/> as a step of this card.</summary>
    void _LoadRes(string reference, Node anchor)
    {
        var res = StringConverterExt.ConvertToAssetConfig(reference) ?? new Config.AssetConfig { Group = "", Asset = reference };
        StartCoroutine(_CoLoadRes(res, anchor));
    }

    IEnumerator _CoLoadRes(Config.AssetConfig res, Node anchor)
    {
        var load = ResManager.LoadAsset<Node>(res.Group, res.Asset);
        while (load.keepWaiting) yield return null;
        if (!load.isSuccess || load.GetAsset<Node>() is not { } template || !Node.IsAlive(template))
        {
            HandbookLog.Channel.Error("role display missing " + res.Group + "@" + res.Asset);
            yield break;
        }
        var obj = Node.Instantiate(template, anchor);
        obj.LocalPosition = System.Numerics.Vector3.Zero;
        obj.LocalScale = System.Numerics.Vector3.One;
    }

    void _ClearAvatar() => DestroyFirstChild(mRoleRoot);
    void _ClearBg() => DestroyFirstChild(mBgRoot);

    static void DestroyFirstChild(Node root)
    {
        if (root.ChildCount > 0) root.GetChild(0).Destroy();
    }

    void _Clear()
    {
        mShareFlow.Clear();
        StopAllCoroutines();
        _ClearAvatar();
        _ClearBg();
    }

    void _OnBtnShare() => mShareFlow.OnBtnShare();

    /// <summary>The card, 520 wide and <paramref name="height"/> high, its centre <paramref name="y"/> above the window's.</summary>
    public static UILayout Layout(float height = 760, float y = 0) =>
        Ui("Card").Box(520, height, 0.5f, 0.5f, 0, y).With<MBRoleDisplay>().Children(
            Ui("Info").Fill().Panel(UIPalette.Paper, catchInput: false).Children(
                Ui("BgDefault").Fill(12).Panel(UIPalette.Windows.RoleProfileBack, catchInput: false),
                Ui("BgRoot").Fill(12),
                Ui("RoleRoot").Box(300, 360, 0.5f, 0.5f, 0, 80),
                Ui("Profile").Box(120, 120, 0, 1, 84, -84).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Name").Box(300, 50, 0, 1, 310, -60).Label("", 30, TextAlignment.MiddleLeft),
                Ui("Category").Box(40, 300, 1, 1, -40, -190).Label("", 24),
                Ui("Desc").Band(170, 0, y: 140, inset: 30).Label("", 22),
                Ui("BtnShare").Box(140, 56, 1, 0, -90, 40).Button(UIPalette.Neutral, "#RoleShare", 22)),
            Ui("ShareRoot").Fill().Hidden().Children(Ui("Anchor").Fill()));
}

/// <summary>
/// A role card's share: the first press copies the card's info part (without its share button) into the fixed-size
/// share area, captures that area and shares the picture; every later press while the card stays shown shares the
/// same picture. A failed capture keeps nothing, and the next press tries again.
/// </summary>
public sealed class RoleCardShare
{
    readonly Node mInfoRoot, mShareRoot, mShareAnchor;
    readonly Button mShare;
    readonly Action<Node>? mPrepareCopy;
    readonly CapturedShare mCapture;

    /// <param name="card">The card: its "Info" part is copied, into "ShareRoot/Anchor", and "ShareRoot" is captured.</param>
    /// <param name="prepareCopy">What the copy shows beyond the card on screen.</param>
    public RoleCardShare(Node card, Button share, string fileName, Action<Node>? prepareCopy)
    {
        mInfoRoot = card.Find("Info")!;
        mShareRoot = card.Find("ShareRoot")!;
        mShareAnchor = card.Find("ShareRoot/Anchor")!;
        mShare = share;
        mPrepareCopy = prepareCopy;
        mCapture = new CapturedShare(fileName);
    }

    public bool hasCapture => mCapture.picture != null;
    public int captures => mCapture.captures;
    /// <summary>The picture kept for later presses, or none.</summary>
    public Texture? picture => mCapture.picture;
    /// <summary>The copy of the card last captured, or none.</summary>
    public Node? copy => mShareAnchor.ChildCount > 0 ? mShareAnchor.GetChild(0) : null;

    /// <summary>Destroys the kept picture: the next press captures anew.</summary>
    public void Clear() => mCapture.Drop();

    public void OnBtnShare() => mCapture.Share(mShareRoot, capturing: CopyCard);

    void CopyCard()
    {
        for (int i = mShareAnchor.ChildCount - 1; i >= 0; i--) mShareAnchor.GetChild(i).Destroy();
        // The copy is made while the share button is hidden, so the picture has none.
        mShare.Node.SetActive(false);
        var copy = Node.Instantiate(mInfoRoot, mShareAnchor);
        mShare.Node.SetActive(true);
        copy.LocalPosition = System.Numerics.Vector3.Zero;
        mPrepareCopy?.Invoke(copy);
    }
}

/// <summary>
/// The lighter card of a role: portrait, name, description, the role's own line about itself and its picture, with
/// the same share as the full card; the shared picture adds the role's greeting ("Talk").
/// </summary>
public sealed class MBRoleInfo : Component
{
    public const string sharedFileName = MBRoleDisplay.sharedFileName;
    public const string kTalkKey = "#RoleShareTalk";

    UIImageRes mProfile = null!, mEmoji = null!;
    Text mName = null!, mDesc = null!, mCharDesc = null!;
    Button mShare = null!;
    RoleCardShare mShareFlow = null!;

    public string nameText => mName.Value;
    public string charDescText => mCharDesc.Value;
    public UIImageRes profile => mProfile;
    public UIImageRes emoji => mEmoji;
    public Button btnShare => mShare;
    public bool hasCapture => mShareFlow.hasCapture;
    public int captures => mShareFlow.captures;
    public Node? shareCopy => mShareFlow.copy;

    /// <summary>The game's handbook, taken as the card is made.</summary>
    HandbookMan mHandbook = null!;

    protected override void Awake()
    {
        mHandbook = Game.Current.GetManager<HandbookMan>();
        mProfile = Node.FindComponent<UIImageRes>("Info/Profile");
        mEmoji = Node.FindComponent<UIImageRes>("Info/Emoji");
        mName = Node.FindComponent<Text>("Info/Name");
        mDesc = Node.FindComponent<Text>("Info/Desc");
        mCharDesc = Node.FindComponent<Text>("Info/CharDesc");
        mShare = Node.FindComponent<Button>("Info/BtnShare");
        mShareFlow = new RoleCardShare(Node, mShare, sharedFileName, copy => copy.Find("Talk")?.SetActive(true));
        mShare.AddClick(_OnBtnShare);
    }

    protected override void OnDisable() => _Clear();

    /// <summary>Fills the card for <paramref name="roleId"/>.</summary>
    public void Refresh(int roleId)
    {
        var role = MBRoleDisplay.FillBasic(roleId, mProfile, mName, mDesc);
        mCharDesc.Value = string.IsNullOrEmpty(role?.CharacterDesc) ? "" : I18N.Text(role.CharacterDesc);
        if (StringConverterExt.ConvertToAssetConfig(role?.GalleryImage) is { Group.Length: > 0 } picture)
            UIItemUtility.NormalRes(mEmoji, picture);
        mShare.Node.SetActive(mHandbook.IsMarliskItemUnlocked(roleId));
    }

    void _Clear() => mShareFlow.Clear();

    void _OnBtnShare() => mShareFlow.OnBtnShare();

    /// <summary>The card, 520 by 760, in the window's middle.</summary>
    public static UILayout Layout() =>
        Ui("InfoCard").Box(520, 760, 0.5f, 0.5f).With<MBRoleInfo>().Children(
            Ui("Info").Fill().Panel(UIPalette.Paper, catchInput: false).Children(
                Ui("Profile").Box(120, 120, 0, 1, 84, -84).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Name").Box(300, 50, 0, 1, 310, -60).Label("", 30, TextAlignment.MiddleLeft),
                Ui("Desc").Band(90, 1, y: -200, inset: 30).Label("", 22),
                Ui("Emoji").Box(300, 300, 0.5f, 0.5f, 0, 0).Panel(UIPalette.Windows.RoleProfileBack, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("CharDesc").Band(110, 0, y: 140, inset: 30).Label("", 22, color: UIPalette.Header),
                Ui("Talk").Band(50, 0, y: 80, inset: 30).Panel(UIPalette.Header, catchInput: false).Hidden().Children(
                    Ui("Text").Fill(8).Label(kTalkKey, 22, color: UIPalette.OnButton)),
                Ui("BtnShare").Box(140, 56, 1, 0, -90, 40).Button(UIPalette.Neutral, "#RoleShare", 22)),
            Ui("ShareRoot").Fill().Hidden().Children(Ui("Anchor").Fill()));
}

/// <summary>
/// The profile of one role on two tabs: its full card (figure and background), and its lighter card (its own line
/// and picture); a continue button and the backdrop close it. Every opening shows the full card.
/// </summary>
public sealed class UIRoleProfile : UIBase, INavBack
{
    public const int TabCard = 0, TabAbout = 1;
    public const string kTabCardKey = "#RoleTabCard", kTabAboutKey = "#RoleTabAbout";

    MBRoleDisplay mInfo = null!;
    MBRoleInfo mRoleInfo = null!;
    Button[] mTabs = [];
    int mRoleId, mTab;

    public MBRoleDisplay info => mInfo;
    public MBRoleInfo roleInfo => mRoleInfo;
    public Button btnContinue { get; private set; } = null!;
    public Button btnTabCard => mTabs[TabCard];
    public Button btnTabAbout => mTabs[TabAbout];
    public int tab => mTab;

    protected override void OnCreate()
    {
        mInfo = Node.FindComponent<MBRoleDisplay>("Content/Card");
        mRoleInfo = Node.FindComponent<MBRoleInfo>("Content/InfoCard");
        mTabs = [Node.FindComponent<Button>("Content/Tabs/TabCard"), Node.FindComponent<Button>("Content/Tabs/TabAbout")];
        for (int i = 0; i < mTabs.Length; i++)
        {
            int k = i;
            mTabs[i].AddClick(() => ShowTab(k));
        }
        btnContinue = Node.FindComponent<Button>("Content/BtnContinue");
        btnContinue.AddClick(Close);
        var mask = Node.Find("Mask")!;
        (mask.GetComponent<Button>() ?? mask.AddComponent<Button>()).AddClick(Close);
    }

    /// <summary>Arguments: the role id, then (ignored) whether it is shown as unlocked.</summary>
    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0 && items[0] is int roleId) mRoleId = roleId;
        ShowTab(TabCard);
    }

    /// <summary>Shows one of the two cards, filled for the role; the other is put away (a hidden card drops its capture).</summary>
    public void ShowTab(int t)
    {
        mTab = t;
        mRoleInfo.Node.SetActive(t == TabAbout);
        mInfo.Node.SetActive(t == TabCard);
        for (int i = 0; i < mTabs.Length; i++)
            if (mTabs[i].Node.GetComponent<Image>() is { } face) face.Color = UIPalette.TabFace(i == t);
        if (t == TabAbout) mRoleInfo.Refresh(mRoleId);
        else mInfo.Refresh(mRoleId);
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        HandbookWindows.EnsureTexts();
        return Ui("UIRoleProfile").Fill().With<UIRoleProfile>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                Ui("Tabs").Box(520, 60, 0.5f, 0.5f, 0, 425).Children(
                    Ui("TabCard").Box(250, 56, 0, 0.5f, 125, 0).Button(UIPalette.TabOn, kTabCardKey, 24),
                    Ui("TabAbout").Box(250, 56, 1, 0.5f, -125, 0).Button(UIPalette.TabOff, kTabAboutKey, 24)),
                MBRoleDisplay.Layout(),
                MBRoleInfo.Layout().Hidden(),
                Ui("BtnContinue").Box(240, 70, 0.5f, 0.5f, 0, -450).Button(UIPalette.Confirm, "#RoleContinue")))
        .Build();
    }
}
