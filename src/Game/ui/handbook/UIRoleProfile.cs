using EL;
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
    Node mBgDefault = null!, mBgRoot = null!, mRoleRoot = null!, mInfoRoot = null!, mShareRoot = null!, mShareAnchor = null!;
    Texture? mCapturedTex;
    int mCaptures;

    public string nameText => mName.Value;
    public string categoryText => mCategory.Value;
    public Button btnShare => mShare;
    /// <summary>The role's portrait in the card's corner.</summary>
    public UIImageRes profile => mProfile;
    public Node bgDefault => mBgDefault;
    public Node bgRoot => mBgRoot;
    public Node roleRoot => mRoleRoot;
    public bool hasCapture => mCapturedTex != null;
    /// <summary>Captures taken since the card was shown.</summary>
    public int captures => mCaptures;

    static HandbookMan? handbook => Game.Instance?.GetManager<HandbookMan>();

    protected override void Awake()
    {
        mProfile = Node.FindComponent<UIImageRes>("Info/Profile");
        mName = Node.FindComponent<Text>("Info/Name");
        mDesc = Node.FindComponent<Text>("Info/Desc");
        mCategory = Node.FindComponent<Text>("Info/Category");
        mShare = Node.FindComponent<Button>("Info/BtnShare");
        mBgDefault = Node.Find("Info/BgDefault")!;
        mBgRoot = Node.Find("Info/BgRoot")!;
        mRoleRoot = Node.Find("Info/RoleRoot")!;
        mInfoRoot = Node.Find("Info")!;
        mShareRoot = Node.Find("ShareRoot")!;
        mShareAnchor = Node.Find("ShareRoot/Anchor")!;
        mShare.AddClick(_OnBtnShare);
    }

    protected override void OnDisable() => _Clear();

    /// <summary>Fills the card for <paramref name="roleId"/>.</summary>
    public void Refresh(int roleId)
    {
        _ClearAvatar();
        _ClearBg();
        var eco = UIRewardUtility.economy;
        var basic = eco.GetBasicConfig(roleId);
        if (StringConverterExt.ConvertToAssetConfig(basic?.Icon) is { Group.Length: > 0 } icon)
            UIItemUtility.NormalRes(mProfile, icon);
        mName.Value = basic != null ? I18N.Text(basic.Name) : "";
        mDesc.Value = basic != null ? I18N.Text(basic.Desc) : "";
        mCategory.Value = "";
        var role = Game.Instance?.GetManager<ObjectMan>()?.GetRoleConfig(roleId);
        if (role != null && handbook is { } h)
        {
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
        mShare.Node.SetActive(handbook?.IsMarliskItemUnlocked(roleId) ?? false);
    }

    // Backgrounds and figures are pictures drawn as the card's first child of their root.
    void _LoadRes(string reference, Node anchor)
    {
        var res = StringConverterExt.ConvertToAssetConfig(reference);
        var assets = Node.Engine?.Assets;
        if (res == null || assets == null || !assets.TryGetSprite(res.Group ?? "", res.Asset ?? "", out var sprite, out _))
        {
            HandbookLog.Channel.Error("role display missing " + (res?.Group ?? reference) + "@" + (res?.Asset ?? ""));
            return;
        }
        var n = Node.CreateUI("Loaded", anchor);
        n.RectTransform!.Stretch();
        n.AddComponent<Image>().Sprite = sprite;
        n.SetActive(true);
    }

    void _ClearAvatar() => DestroyFirstChild(mRoleRoot);
    void _ClearBg() => DestroyFirstChild(mBgRoot);

    static void DestroyFirstChild(Node root)
    {
        if (root.ChildCount > 0) root.GetChild(0).Destroy();
    }

    void _Clear()
    {
        mCapturedTex = null;
        mCaptures = 0;
        StopAllCoroutines();
        _ClearAvatar();
        _ClearBg();
    }

    void _OnBtnShare()
    {
        if (mCapturedTex != null)
        {
            _Share();
            return;
        }
        for (int i = mShareAnchor.ChildCount - 1; i >= 0; i--) mShareAnchor.GetChild(i).Destroy();
        // The copy is made while the share button is hidden, so the picture has none.
        mShare.Node.SetActive(false);
        var copy = Node.Instantiate(mInfoRoot, mShareAnchor);
        mShare.Node.SetActive(true);
        copy.LocalPosition = System.Numerics.Vector3.Zero;
        var size = mShareRoot.RectTransform!.Size;
        var capture = GameScope.Get<IUiCapture>();
        mCaptures++;
        var task = capture.CaptureFixedSizeUI(mShareRoot, (int)size.X, (int)size.Y);
        UIUtility.RunModalTask(task, _ => _CaptureResult(task));
    }

    void _CaptureResult(SimpleResultedAsyncTask<Texture> task)
    {
        if (!task.isSuccess || task.result == null)
        {
            HandbookLog.Channel.Here().FormatInfo("capture failed: {0}", task.error);
            return;
        }
        mCapturedTex = task.result;
        _Share();
    }

    void _Share()
    {
        if (mCapturedTex != null) UIUtility.Share(sharedFileName, mCapturedTex, null);
    }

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

/// <summary>The profile of one role: its card and a continue button; the backdrop closes it too.</summary>
public sealed class UIRoleProfile : UIBase, INavBack
{
    MBRoleDisplay mInfo = null!;

    public MBRoleDisplay info => mInfo;
    public Button btnContinue { get; private set; } = null!;

    protected override void OnCreate()
    {
        mInfo = Node.FindComponent<MBRoleDisplay>("Content/Card");
        btnContinue = Node.FindComponent<Button>("Content/BtnContinue");
        btnContinue.AddClick(Close);
        var mask = Node.Find("Mask")!;
        (mask.GetComponent<Button>() ?? mask.AddComponent<Button>()).AddClick(Close);
    }

    /// <summary>Arguments: the role id, then (ignored) whether it is shown as unlocked.</summary>
    protected override void OnPreOpen(object?[] items)
    {
        if (items.Length > 0 && items[0] is int roleId) mInfo.Refresh(roleId);
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        HandbookWindows.EnsureTexts();
        return Ui("UIRoleProfile").Fill().With<UIRoleProfile>().Children(
            UIWindowFrame.Mask(tappable: false),
            UIWindowFrame.Content(
                MBRoleDisplay.Layout(),
                Ui("BtnContinue").Box(240, 70, 0.5f, 0.5f, 0, -450).Button(UIPalette.Confirm, "#RoleContinue")))
        .Build();
    }
}
