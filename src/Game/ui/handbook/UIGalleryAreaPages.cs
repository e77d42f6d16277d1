/*
 * Supplies the area tab of the handbook with its list cell and its detail page. The shared
 * category list builds the cell from its template, and a tap sends the area id with its two counts
 * through the shared context to UIGalleryArea, which hands them to UIGalleryAreaDetail. That page
 * remembers the area id and asks the handbook again for completion and reward state on each
 * redraw, so a claim shows at once. Setup must run before a page is shown, since it finds the
 * nodes and wires the buttons.
 */
using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>A map area as a category of the handbook: its name, description and picture from its area row, its progress in percent.</summary>
public sealed class UIGalleryAreaCategoryItem : UIGalleryCategoryCell
{
    protected override EnumHandbookTab tab => EnumHandbookTab.Area;
    /// <summary>
    /// Read once, in the base cell's Awake, so it cannot vary with the category shown.
    /// </summary>
    protected override Func<long, long, string> barFormat => UICommonProgressBar.FormatterPercentFloorToInt;

    /// <summary>
    /// Null for an id without a row makes the base cell stop its refresh before it touches the icon
    /// or texts.
    /// </summary>
    protected override (string name, string desc)? _Row(int categoryId) =>
        TaskWindows.school.GetAreaConfig(categoryId) is { } row ? (row.Name, row.Desc) : null;

    /// <summary>
    /// The base cell uses the result as the icon node's visibility, so returning false hides the
    /// picture.
    /// </summary>
    protected override bool _SetIcon(Image icon, int categoryId)
    {
        var res = StringConverterExt.ConvertToAssetConfig(TaskWindows.school.GetAreaConfig(categoryId)?.Icon);
        // A missing group or asset name is looked up as an empty string; a missing row, engine or
        // sprite ends in false with the icon's sprite untouched.
        if (res == null || Node.Engine?.Assets is not { } assets || !assets.TryGetSprite(res.Group ?? "", res.Asset ?? "", out var sprite, out _)) return false;
        icon.Sprite = sprite;
        return true;
    }

    /// <summary>An area with no task done is either open on the map and not started, or still closed: the words say which.</summary>
    protected override (string title, string desc) _LockedTexts(int categoryId) =>
        handbook.IsCategoryUnlocked(tab, categoryId)
            ? ("#GalleryAreaNotStarted", "#GalleryAreaNotStartedDesc")
            : ("#GalleryAreaLocked", "#GalleryAreaLockedDesc");

    /// <summary>
    /// Gives the category list a public way to the base's protected generic builder, with this cell
    /// type filled in.
    /// </summary>
    public static Node BuildTemplate() => BuildTemplate<UIGalleryAreaCategoryItem>();
}

/// <summary>
/// One area's page in the handbook: its picture, name and progress, and either its completion reward (with
/// the claim button once every task of the area is done) or, after the claim, its description.
/// </summary>
public sealed class UIGalleryAreaDetail : Component
{
    UIGalleryCategoryContext mContext = null!;
    UICommonProgressBar progressBar = null!;
    Node goComplete = null!, goReward = null!, goDesc = null!, previewImg = null!;
    Text textName = null!, textDesc = null!, rewardNum = null!;
    Image rewardIcon = null!;
    Button btnBack = null!, btnClaim = null!, btnInfo = null!;
    /// <summary>
    /// Both outlive the call that set them: the claim handler needs the area id, and the info
    /// button needs the reward id when tapped.
    /// </summary>
    int mAreaId, mRewardId;

    public int areaId => mAreaId;
    public string areaName => textName.Value;
    /// <summary>
    /// Tests the node because the text keeps its last value while hidden, which may belong to an
    /// area shown earlier.
    /// </summary>
    public string description => goDesc.ActiveSelf ? textDesc.Value : "";
    public bool completeShown => goComplete.ActiveSelf;
    public bool rewardShown => goReward.ActiveSelf;
    public string rewardText => rewardNum.Value;
    public string barText => progressBar.textInd?.Value ?? "";
    public Button back => btnBack;
    /// <summary>The claim button while it is offered.</summary>
    public Button? claim => goReward.ActiveSelf && btnClaim.Node.ActiveSelf ? btnClaim : null;

    HandbookMan handbook => mContext.handbook;

    /// <summary>
    /// The paths must match the names in BuildTemplate. Call it once per page, as each call adds
    /// the click handlers again.
    /// </summary>
    public void Setup(UIGalleryCategoryContext context)
    {
        mContext = context;
        progressBar = AreaLook.BindProgressBar(Node.Find("Progress")!);
        goComplete = Node.Find("Complete")!;
        goReward = Node.Find("Reward")!;
        goDesc = Node.Find("Desc")!;
        previewImg = Node.Find("Preview")!;
        textName = Node.FindComponent<Text>("Name");
        textDesc = Node.FindComponent<Text>("Desc/Text");
        rewardNum = Node.FindComponent<Text>("Reward/Num");
        rewardIcon = Node.FindComponent<Image>("Reward/Icon");
        btnBack = Node.FindComponent<Button>("BtnBack");
        btnClaim = Node.FindComponent<Button>("Reward/BtnClaim");
        btnInfo = Node.FindComponent<Button>("Reward/BtnInfo");
        btnBack.AddClick(() => mContext.backToCategoryHandler?.Invoke());
        btnClaim.AddClick(_OnBtnClaim);
        // The field is read at tap time, so this one handler serves whichever area's reward is on
        // show.
        btnInfo.AddClick(() => UIUtility.ShowItemInfo(mRewardId, false, null));
    }

    public void ShowCategoryDetail(int categoryId, int collected, int total)
    {
        progressBar.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        // The counts come from the tapped cell. _Refresh leaves the bar alone, so it keeps these
        // values after a claim.
        progressBar.ForceSetup(0, total, collected);
        mAreaId = categoryId;
        _Refresh();
    }

    void _Refresh()
    {
        var row = TaskWindows.school.GetAreaConfig(mAreaId);
        var h = handbook;
        string name = row != null ? I18N.Text(row.Name) : "";
        textName.Value = name;
        AreaLook.Show(previewImg, mAreaId, name);
        // Completion is the handbook's answer, not a comparison of the counts given to the bar.
        bool all = h.IsAllItemUnlockedInSeries(EnumHandbookTab.Area, mAreaId);
        goComplete.SetActive(all);
        // The claimed case is settled first: it swaps the reward panel for the description and
        // returns, so no reward is looked up.
        if (h.IsSeriesCompleteRewarded(EnumHandbookTab.Area, mAreaId))
        {
            goReward.SetActive(false);
            goDesc.SetActive(true);
            textDesc.Value = row != null ? I18N.Text(row.Desc) : "";
            return;
        }
        goDesc.SetActive(false);
        // An area without a completion reward offers nothing to claim.
        var reward = h.GetSeriesCompleteReward(EnumHandbookTab.Area, mAreaId);
        // A null reward or an id of 0 hides the panel. With the description already hidden above,
        // such an area shows neither block.
        goReward.SetActive(reward is { Id: > 0 });
        if (reward is not { Id: > 0 }) return;
        // Until the area is complete the reward is only a preview, with icon and count but no
        // claim button.
        btnClaim.Node.SetActive(all);
        // Currencies show their counters' icons; anything else its own art.
        var coin = UIRewardUtility.economy.GetCoinTypeById(reward.Id);
        rewardIcon.Sprite = coin != Config.CoinType.NoneCoin ? this.ItemIcons().CoinIcon(coin) : TaskWindows.Icon(this, reward.Id);
        // The invariant culture keeps the number's format independent of the device's locale.
        rewardNum.Value = reward.Count.ToString(CultureInfo.InvariantCulture);
        mRewardId = reward.Id;
        btnInfo.Node.SetActive(UIUtility.CanPopupMergeItemDetail(reward.Id));
    }

    void _OnBtnClaim()
    {
        var rewards = new List<RewardCommitData>();
        // A refused claim leaves the page as it is: no flying rewards and no redraw.
        if (!handbook.ClaimSeriesCompleteReward(EnumHandbookTab.Area, mAreaId, rewards)) return;
        // Runs before the redraw because the claim button is passed as the node to fly from, and
        // _Refresh hides its panel once the handbook reports the reward as claimed.
        UIGallery.Fly(rewards, btnClaim.Node, 100);
        _Refresh();
    }

    /// <summary>
    /// Parts marked hidden stay so until _Refresh decides on them; renaming a node here breaks the
    /// lookups in Setup.
    /// </summary>
    public static UILayout BuildTemplate() =>
        Ui("Detail").Fill().Children(
            Ui("BtnBack").Box(110, 40, 0, 1, 56, -22).Button(UIPalette.Neutral, "#GalleryBack", 20),
            Ui("Name").Band(44, 1, y: -76, inset: 20).Label("", 30),
            Ui("Complete").Box(100, 30, 1, 1, -60, -22).Label("#HandbookTaskDone", 22, color: UIPalette.Confirm).Hidden(),
            AreaLook.Picture("Preview", 440, 230, 0.5f, 1, 0, -220),
            AreaLook.ProgressBar("Progress", 400, 30, 0.5f, 1, 0, -360),
            Ui("Reward").Box(440, 110, 0.5f, 1, 0, -450).Panel(UIPalette.RowBack, catchInput: false).Children(
                Ui("Icon").Box(72, 72, 0, 0.5f, 60, 0).With<Image>(i => i.RaycastTarget = false),
                Ui("Num").Box(100, 40, 0, 0.5f, 160, 0).Label("", 26, TextAlignment.MiddleLeft),
                Ui("BtnInfo").Box(30, 30, 0, 1, 100, -18).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden(),
                Ui("BtnClaim").Box(150, 56, 1, 0.5f, -90, 0).Button(UIPalette.Confirm, "#CommonBtnClaim", 24).Hidden()),
            Ui("Desc").Box(480, 130, 0.5f, 1, 0, -460).Hidden().Children(
                Ui("Text").Fill().Label("", 20)));
}

/// <summary>The area tab's pages: the areas as categories, and one area's page.</summary>
public sealed class UIGalleryArea : UIGalleryPages
{
    public UIGalleryAreaDetail detail { get; private set; } = null!;

    protected override EnumHandbookTab tab => EnumHandbookTab.Area;

    /// <summary>
    /// Called by the base Setup after detailNode is found; until then detail is null.
    /// </summary>
    protected override void _SetupDetail(UIGalleryCategoryContext context)
    {
        detail = detailNode.AddComponent<UIGalleryAreaDetail>();
        detail.Setup(context);
    }

    /// <summary>
    /// The base calls this before it activates the detail node and starts the slide, so the page is
    /// already filled when it comes into view.
    /// </summary>
    protected override void _ShowCategoryDetail(int id, int collected, int total) => detail.ShowCategoryDetail(id, collected, total);

    /// <summary>
    /// The root starts hidden, unlike the merge-item pages, so its node must be activated before
    /// the tab can be seen.
    /// </summary>
    public static UILayout BuildTemplate() => BuildTemplate("AreaPages", UIGalleryAreaDetail.BuildTemplate()).Hidden();
}
