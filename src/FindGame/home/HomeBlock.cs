using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A block (room) of the house: locked (its level or its predecessor missing; tinted), waiting (its unlock button
/// shows) or open (a saved record; its cover gone and its marks active). Opening costs nothing.
/// </summary>
public class HomeBlock : Component
{
    public static readonly Color kDefaultLockColor = FindPalette.HomeLocked;

    public Node? UnlockPoint { get; set; }
    public int RequireLevel { get; set; }
    public int TextId { get; set; }
    public Color LockColor { get; set; } = kDefaultLockColor;
    public int UnlockTime { get; set; } = HomeTemplate.kDefaultUnlockTime;
    public List<Node> HideOnActive { get; } = [];
    public HomeBlock? PreUnlockBlock { get; set; }

    public string GroupName { get; private set; } = "";
    public List<IHomeMark> MarkList { get; } = [];
    protected HomeBlockData? mBlockData;
    List<Image>? AllImages;
    HomeBlockWaitForUnlockWindow? mHomeBlockWaitForUnlockWindow;
    Action? mHomeSceneRefresh;

    public GlobalObjects? app => GetComponentInParent<HomeScene>()?.app;
    public Node BlockUnlockPoint => UnlockPoint ?? Node;
    public bool HasRecord => mBlockData != null;
    public HomeBlockWaitForUnlockWindow? unlockWindow => mHomeBlockWaitForUnlockWindow is { isOpen: true } w ? w : null;
    uint PlayerLevel => mPlayer?.data.level ?? 0;
    // The find game's player and texts, taken as the scene sets the block up.
    FindPlayer? mPlayer;
    LanguageText? mTexts;

    public virtual void Initial(HomeBlockData? record, string groupName, Action refresh)
    {
        mPlayer = app?.services.Get<FindPlayer>();
        mTexts = app?.services.Get<LanguageText>();
        mBlockData = record;
        GroupName = groupName;
        mHomeSceneRefresh = refresh;
        MarkList.Clear();
        var marks = new List<IHomeMark>();
        Node.GetComponentsInChildren(marks);
        foreach (var mark in marks)
        {
            MarkList.Add(mark);
            mark.Initial(this);
        }
        if (record == null) Tint(open: false);
        Refresh();
    }

    /// <summary>The block's images in the colours of a locked or an open block: a <see cref="HomeImage"/> in its own, any other grey or white.</summary>
    void Tint(bool open)
    {
        CollectImages();
        foreach (var image in AllImages!)
            image.Color = image.GetComponent<HomeImage>() is { } own ? open ? own.ActiveColor : own.DeactiveColor : open ? Color.White : LockColor;
    }

    void CollectImages()
    {
        if (AllImages != null) return;
        AllImages = [];
        Node.GetComponentsInChildren(AllImages);
    }

    public bool PreIsLock => PreUnlockBlock is { IsLock: true };
    public virtual bool IsLock => PreIsLock || PlayerLevel < RequireLevel || mBlockData == null;

    /// <summary>
    /// The tip of a tap on this locked block: the level it needs while the player has not reached it; once reached, what
    /// still holds it: the hall's guide place waiting for its furniture (the hall holding this block or one before it),
    /// an earlier room still closed (named, or the level that room needs), or its own Open button.
    /// </summary>
    public void ShowLockedTip(Vector2 screen)
    {
        var before = PreUnlockBlock;
        while (before?.PreUnlockBlock is { IsLock: true } earlier && before.PlayerLevel >= before.RequireLevel && before.mBlockData == null) before = earlier;
        if (PlayerLevel < RequireLevel)
            HomeTipsWindow.Show(app, HomeTexts.kNeedLevel, [RequireLevel.ToString(CultureInfo.InvariantCulture)], screen);
        else if (GuideFirst() is { } guide)
            HomeTipsWindow.Show(app, HomeTexts.kGuideFirst, [HomeOffer.Title(app, guide, 0, out _)], screen);
        else if (PreIsLock && before != null && before.PlayerLevel < before.RequireLevel)
            HomeTipsWindow.Show(app, HomeTexts.kNeedLevel, [before.RequireLevel.ToString(CultureInfo.InvariantCulture)], screen);
        else if (PreIsLock && before != null)
            HomeTipsWindow.Show(app, HomeTexts.kOpenFirst, [before.Name], screen);
        else
            HomeTipsWindow.Show(app, HomeTexts.kTapOpen, null, screen);
    }

    /// <summary>The room's name.</summary>
    string Name => mTexts?.GetOriginalText(TextId.ToString(CultureInfo.InvariantCulture)) ?? "";

    /// <summary>The guide place that keeps this block locked, or none.</summary>
    protected virtual HomeMark? GuideFirst() =>
        PreUnlockBlock is { IsLock: true } before && before.PlayerLevel >= before.RequireLevel ? before.GuideFirst() : null;

    public virtual void Refresh()
    {
        if (PlayerLevel < RequireLevel || PreIsLock) return;
        if (mBlockData != null) ActiveMark();
        else if (unlockWindow == null) ShowBlockWaitForUnlockWindow();
    }

    public virtual void ShowBlockWaitForUnlockWindow() =>
        mHomeBlockWaitForUnlockWindow = HomeBlockWaitForUnlockWindow.Show(app, BlockUnlockPoint, OnBLockUnlock);

    public void OnBLockUnlock()
    {
        Tint(open: true);
        var profile = app?.services.Get<Myself>().Profile;
        if (profile == null) return;
        // A record of the name made since the house loaded is not taken over: the room keeps its button.
        if (profile.NewBlockData(Node.Name) is not { } record)
        {
            FindGameLog.Log.Error("BlockName already exist:" + Node.Name);
            return;
        }
        mBlockData = record;
        app?.services.Get<GameFollow>().OnHomeBolckUnlock(this);
        ActiveMark();
        mHomeBlockWaitForUnlockWindow = null;
        RaVoMsgBox.Show(app, HomeTexts.kRoomOpened, null, Name);
        mHomeSceneRefresh?.Invoke();
    }

    public virtual void ActiveMark()
    {
        foreach (var node in HideOnActive) node.SetActive(false);
        foreach (var mark in MarkList) mark.SetActive(mBlockData?.GetMarkData(mark.GetName()));
    }

    public void HomeShow()
    {
        Refresh();
        foreach (var mark in MarkList) mark.HomeShow();
    }

    public void HomeHide() { }

    public void Release()
    {
        if (unlockWindow is { } w) w.Close();
        mHomeBlockWaitForUnlockWindow = null;
        foreach (var mark in MarkList) mark.Release();
    }

    public HomeMarkData? GetMarkData(string name) => mBlockData?.GetMarkData(name);
    public HomeMarkData? NewMarkData(string name) => mBlockData?.NewMarkData(name);
}

/// <summary>
/// An image of a block with colours of its own: <see cref="ActiveColor"/>, its colour as it was made, once the block
/// is open, and <see cref="DeactiveColor"/> while it is locked (other images take the block's grey and white).
/// </summary>
public sealed class HomeImage : Component
{
    public Color ActiveColor { get; private set; } = Color.White;
    public Color DeactiveColor { get; set; } = HomeBlock.kDefaultLockColor;

    /// <summary>Gives <paramref name="image"/> its own colours: the one it has now when open, <paramref name="locked"/> while locked.</summary>
    public static HomeImage Of(Image image, Color locked)
    {
        var own = image.Node.AddComponent<HomeImage>();
        (own.ActiveColor, own.DeactiveColor) = (image.Color, locked);
        return own;
    }
}

/// <summary>The tutorial's block: its other marks wait until its guide place has been furnished.</summary>
public sealed class HomeBlockGuide : HomeBlock
{
    public HomeMarkGuide? GuideMark { get; set; }
    public Node? NewbieFiger { get; private set; }

    public override void Initial(HomeBlockData? record, string groupName, Action refresh)
    {
        base.Initial(record, groupName, refresh);
        if (GuideMark != null) GuideMark.GuideEnd += () => { ActiveMark(); refresh(); };
    }

    public override void ShowBlockWaitForUnlockWindow()
    {
        base.ShowBlockWaitForUnlockWindow();
        if (unlockWindow is { } w) NewbieFiger = HomeFinger.Create(app, w.button ?? w.Node);
    }

    public override bool IsLock => mBlockData == null || GuideMark == null || mBlockData.GetMarkData(GuideMark.GetName()) == null;

    protected override HomeMark? GuideFirst() =>
        mBlockData != null && GuideMark != null && mBlockData.GetMarkData(GuideMark.GetName()) == null ? GuideMark : base.GuideFirst();

    public override void ActiveMark()
    {
        foreach (var node in HideOnActive) node.SetActive(false);
        if (GuideMark == null) { base.ActiveMark(); return; }
        var entry = mBlockData?.GetMarkData(GuideMark.GetName());
        GuideMark.SetActive(entry);
        if (entry == null || new HomeMarkPlace(entry).GetMarkState((uint)UnlockTime) != HomeMarkPlace.MarkLockState.Custom) return;
        foreach (var mark in MarkList)
            if (mark != GuideMark) mark.SetActive(mBlockData?.GetMarkData(mark.GetName()));
    }
}

/// <summary>
/// A ghost living in an open block once it has been found: its first appearance is confirmed by a tap, then it
/// makes its award package every <see cref="GameSetting.HomeGhostProductTime"/> seconds, collected by a tap.
/// </summary>
public sealed class HomeGhost : Component, IHomeMark
{
    public Node? CompleteButton { get; private set; }
    public CountdownText? CountdownText { get; private set; }
    public Node? CountDown { get; private set; }
    public Image? Icon { get; private set; }
    public Node? Award { get; private set; }
    /// <summary>The picture of what the ghost makes, shown beside it when it makes something of its own.</summary>
    public Image? Item { get; private set; }
    public string GhostId { get; set; } = "";
    HomeBlock? mHomeBlock;
    HomeRepairCompleteWindow? mHomeRepairCompleteWindow;
    public HomeMarkGhost? mGhostData { get; private set; }
    public bool IsUnlock { get; private set; }
    public long mRemianTime { get; private set; }
    GhostFollow? mFollow;

    GlobalObjects? app => mHomeBlock?.app;
    long ProductTime => mSettings?.HomeGhostProductTime ?? 3600;
    GameSetting? mSettings;
    uint Id => uint.TryParse(GhostId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
    public bool awardShown => Award?.ActiveSelf == true && Node.ActiveSelf;
    public HomeRepairCompleteWindow? completeWindow => mHomeRepairCompleteWindow is { isOpen: true } w ? w : null;

    /// <summary>Makes the ghost's parts under <paramref name="node"/>.</summary>
    internal static HomeGhost Build(Node node, string ghostId, GlobalObjects? app = null)
    {
        var ghost = node.AddComponent<HomeGhost>();
        ghost.GhostId = ghostId;
        ghost.Icon = node.AddComponent<Image>();
        ghost.Icon.RaycastTarget = true;
        node.AddComponent<HomeTapArea>().Tapped += _ => ghost.CompleteButton_Click();
        ghost.CompleteButton = node;
        var countdown = CodeWindows.Fill(node, "CountDown", FindPalette.HudBar, catchInput: false).Node;
        countdown.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(170, 48), kCountdownBelow);
        ghost.CountDown = countdown;
        var label = CodeWindows.Label(countdown, "CountdownText", "", 28, FindPalette.Moon, Vector2.Zero, new Vector2(160, 44));
        label.RaycastTarget = false;
        ghost.CountdownText = label.Node.AddComponent<CountdownText>();
        ghost.CountdownText.Countdown = label;
        // What the ghost has made waits in an open chest at its shoulder.
        var award = SceneGlobalArt.Picture(node, "Award", SceneGlobalArt.Get(app, SceneGlobalArt.kBoxReady), new Vector2(64, 64), FindPalette.Gold).Node;
        award.RectTransform!.Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-10, -10));
        ghost.Award = award;
        ghost.Item = SceneGlobalArt.Picture(node, "Item", null, new Vector2(56, 56), FindPalette.Gold);
        ghost.Item.RaycastTarget = false;
        ghost.Item.Node.RectTransform!.AnchorMin = ghost.Item.Node.RectTransform.AnchorMax = new Vector2(0, 1);
        ghost.Item.Node.SetActive(false);
        return ghost;
    }

    sealed class GhostFollow(HomeGhost ghost) : FollowBase
    {
        public override void OnFindGhost(string ghostId) => ghost.OnFindGhost(ghostId);
    }

    public void Initial(HomeBlock block)
    {
        mHomeBlock = block;
        mSettings = app?.services.Get<GameSetting>();
        mFollow = new GhostFollow(this);
        app?.services.Get<GameFollow>().RegisterFollow(mFollow);
        Node.SetActive(false);
    }

    public string GetName() => Node.Name;
    public HomeMarkData.MarkType GetMarkType() => HomeMarkData.MarkType.Ghost;
    public void HomeShow() { }
    public void HomeHide() { }

    public void SetActive(HomeMarkData? data)
    {
        IsUnlock = true;
        if (mGhostData?.MarkData == null) RefreshUI(data);
    }

    public void RefreshUI(HomeMarkData? data)
    {
        long now = DateTimeUtil.GetTimeStamp();
        if (data != null)
        {
            mGhostData = new HomeMarkGhost(data);
            if (mGhostData.LastProductTime != 0)
            {
                mRemianTime = ProductTime + mGhostData.LastProductTime - now;
                ShowGhostIcon();
                return;
            }
        }
        else
        {
            if (app?.services.Get<GhostManager>().CheckIsFound(Id) != true) { Node.SetActive(false); return; }
            var entry = mHomeBlock?.NewMarkData(GetName()) ?? mHomeBlock?.GetMarkData(GetName());
            if (entry == null) { Node.SetActive(false); return; }
            mGhostData = new HomeMarkGhost(entry);
        }
        // At its first appearance only its "Done!" shows; the ghost itself comes at the tap.
        if (completeWindow != null) return;
        mHomeRepairCompleteWindow = HomeRepairCompleteWindow.Show(app, Node, () =>
        {
            mHomeRepairCompleteWindow = null;
            mRemianTime = ProductTime;
            mGhostData!.LastProductTime = (uint)DateTimeUtil.GetTimeStamp();
            ShowGhostIcon();
        });
    }

    void OnFindGhost(string ghostId)
    {
        if (ghostId == GhostId && mGhostData?.MarkData == null && IsUnlock) RefreshUI(null);
    }

    void ShowIconPicture()
    {
        if (Icon == null) return;
        var row = app?.services.Get<GhostManager>().Row(Id);
        Icon.Sprite = SceneGlobalArt.Get(app, row?["IconRes"]?.ToString() ?? SceneGlobalArt.kSparkle);
        Icon.Color = Icon.Sprite == null ? FindPalette.GhostDim : Color.White;
        Icon.SetNativeSize();
    }

    public void ShowGhostIcon()
    {
        Node.SetActive(true);
        ShowIconPicture();
        if (Item != null && app?.services.Get<GhostManager>().GetGhostProductIcon(GhostId) is { } product)
        {
            Item.Sprite = product;
            Item.Color = Color.White;
            Item.Node.SetActive(true);
        }
        if (mRemianTime < 1)
        {
            CountDown?.SetActive(false);
            Award?.SetActive(true);
            return;
        }
        Award?.SetActive(false);
        CountDown?.SetActive(true);
        // Counted to the moment of the game's clock the saved collection time gives, so it keeps to that time
        // whatever the frames do; at its end the award sign comes.
        long due = (mGhostData?.LastProductTime ?? 0) + ProductTime;
        CountdownText?.SetCountdownTo(due, ShowAward, CountdownText.ShowType.ST_Hour);
        PlaceCountdown();
    }

    void ShowAward()
    {
        mRemianTime = 0;
        CountDown?.SetActive(false);
        Award?.SetActive(true);
    }

    protected override void Update()
    {
        if (CountDown?.ActiveSelf == true) PlaceCountdown();
    }

    /// <summary>The countdown's places: hanging under the ghost's feet, or standing over its head.</summary>
    static readonly Vector2 kCountdownBelow = new(0, -20), kCountdownAbove = new(0, 20);

    /// <summary>Whether the countdown stands over the ghost: the main window's dock would cover it under the ghost.</summary>
    public bool countdownAbove { get; private set; }

    /// <summary>
    /// The countdown hangs under the ghost unless the main window's dock covers that place (a ghost of the lowest
    /// rooms, the house moved down); then it stands over the ghost, where it is seen.
    /// </summary>
    void PlaceCountdown()
    {
        if (CountDown?.RectTransform is not { } rt) return;
        var dock = app?.services.Get<WindowManager>().FindWindow<MainWindow>()?.dock;
        bool above = false;
        if (dock is { ActiveInHierarchy: true } && dock.RectTransform is { } d)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
            rt.AnchoredPosition = kCountdownBelow;
            above = rt.ScreenRect.Overlaps(d.ScreenRect);
        }
        countdownAbove = above;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, above ? 1 : 0);
        rt.AnchoredPosition = above ? kCountdownAbove : kCountdownBelow;
    }

    public void CompleteButton_Click()
    {
        if (mGhostData?.MarkData == null || mGhostData.LastProductTime == 0) return;
        if (DateTimeUtil.GetTimeStamp() - mGhostData.LastProductTime < ProductTime) return;
        int package = app?.services.Get<GhostManager>().Row(Id) is { } row ? SceneInfo.Int(row, "PackageId") : 0;
        // Taken at once, so a second tap while the award shows pays nothing more.
        mGhostData.LastProductTime = (uint)DateTimeUtil.GetTimeStamp();
        Award?.SetActive(false);
        app?.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByPackageId(package, ResChangeLocation.HomeGhost, () =>
        {
            mRemianTime = ProductTime;
            ShowGhostIcon();
        }, 1, true);
    }

    public void Release()
    {
        if (completeWindow is { } w) w.Close();
        mHomeRepairCompleteWindow = null;
        if (mFollow != null) app?.services.Get<GameFollow>().UnregisterFollow(mFollow);
        mFollow = null;
    }
}

/// <summary>A tree of an open block: watered at most once a local day, a new picture and an award package every seven waterings.</summary>
public sealed class HomeTree : Component, IHomeMark
{
    public Image? TreeImage { get; private set; }
    public Node? MarkImage { get; private set; }
    public int[] PackageId { get; set; } = [];
    public string[] ImageUrl { get; set; } = [];
    HomeTreeWindow? mHomeTreeWindow;
    public HomeMarkTree? mTreeData { get; private set; }
    HomeBlock? mHomeBlock;
    HomeRepairCompleteWindow? mHomeRepairCompleteWindow;

    GlobalObjects? app => mHomeBlock?.app;
    public HomeRepairCompleteWindow? completeWindow => mHomeRepairCompleteWindow is { isOpen: true } w ? w : null;
    public HomeTreeWindow? treeWindow => mHomeTreeWindow is { isOpen: true } w ? w : null;
    public bool wantsWater => MarkImage?.ActiveSelf == true;

    internal static HomeTree Build(Node node, string[] images, int[] packages, GlobalObjects? app = null)
    {
        var tree = node.AddComponent<HomeTree>();
        tree.ImageUrl = images;
        tree.PackageId = packages;
        tree.TreeImage = node.AddComponent<Image>();
        node.AddComponent<HomeTapArea>().Tapped += _ => tree.OnTreeClick();
        var mark = SceneGlobalArt.Picture(node, "MarkImage", SceneGlobalArt.Get(app, SceneGlobalArt.kWater), new Vector2(56, 56), FindPalette.Diamond).Node;
        mark.RectTransform!.Place(new Vector2(1, 1), new Vector2(56, 56), new Vector2(-6, -6));
        tree.MarkImage = mark;
        return tree;
    }

    public void Initial(HomeBlock block)
    {
        mHomeBlock = block;
        Node.SetActive(false);
    }

    public string GetName() => Node.Name;
    public HomeMarkData.MarkType GetMarkType() => HomeMarkData.MarkType.Tree;
    public void HomeShow() => treeWindow?.Node.SetActive(true);
    public void HomeHide() => treeWindow?.Node.SetActive(false);

    public void SetActive(HomeMarkData? data)
    {
        data ??= mHomeBlock?.NewMarkData(GetName()) ?? mHomeBlock?.GetMarkData(GetName());
        mTreeData = new HomeMarkTree(data);
        mTreeData.KeepAwardedLevel();
        Refresh();
    }

    /// <summary>The picture of a level: the last one past the last level drawn.</summary>
    public string PictureOf(int level) => ImageUrl.Length == 0 ? "" : ImageUrl[Math.Min(level, ImageUrl.Length - 1)];

    /// <summary>The package for reaching a level: its own entry, the last one past the last picture.</summary>
    public int PackageOf(int level) => PackageId.Length == 0 ? 0 : level < ImageUrl.Length && level < PackageId.Length ? PackageId[level] : PackageId[^1];

    void ShowPicture()
    {
        if (TreeImage == null || mTreeData == null || mHomeBlock == null) return;
        TreeImage.Sprite = app?.services.Get<ResourceManager>().CreateResource<Sprite>(PictureOf(mTreeData.Level), mHomeBlock.GroupName);
        TreeImage.SetNativeSize();
    }

    public void Refresh()
    {
        if (mTreeData == null) return;
        MarkImage?.SetActive(mTreeData.LastWasteringTime < DateTimeUtil.GetLocalTodayTimeStamp());
        if (mTreeData.LastWasteringTime != 0)
        {
            Node.SetActive(true);
            ShowPicture();
            OfferLevelAward();
            return;
        }
        if (completeWindow != null) return;
        mHomeRepairCompleteWindow = HomeRepairCompleteWindow.Show(app, Node, () =>
        {
            mHomeRepairCompleteWindow = null;
            mTreeData.LastWasteringTime = 1;
            Node.SetActive(true);
            ShowPicture();
        });
    }

    public void OnTreeClick()
    {
        if (mTreeData?.MarkData == null || treeWindow != null) return;
        mHomeTreeWindow = app?.services.Get<WindowManager>().OpenWindow(HomeTreeWindow.kName, HomeWindows.kGroup, false, mTreeData, (Action)OnWasteringFinished) as HomeTreeWindow;
    }

    public void OnWasteringFinished()
    {
        MarkImage?.SetActive(false);
        OfferLevelAward();
    }

    /// <summary>
    /// The complete button of the first level reached whose award is unpaid. The paid levels are saved with the tree,
    /// so a button the player never tapped (the house was left first) comes back at the next showing.
    /// </summary>
    void OfferLevelAward()
    {
        if (mTreeData is not { AwardDue: true } || completeWindow != null) return;
        mHomeRepairCompleteWindow = HomeRepairCompleteWindow.Show(app, Node, () =>
        {
            mHomeRepairCompleteWindow = null;
            if (mTreeData is not { AwardDue: true } tree) return;
            int level = (int)tree.AwardedLevel + 1;
            tree.AwardedLevel = (uint)level;
            ShowPicture();
            app?.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByPackageId(PackageOf(level), ResChangeLocation.HomeTree, 1);
            OfferLevelAward();
        });
    }

    public void Release()
    {
        treeWindow?.Close();
        completeWindow?.Close();
        (mHomeTreeWindow, mHomeRepairCompleteWindow) = (null, null);
    }
}

/// <summary>A ghost hidden in a home block: found on the n-th tap once its block is open; a tip names the level while it is locked.</summary>
public sealed class HomeGhostFoundClick : Component
{
    public HomeBlock? block { get; set; }
    public int ClickCount { get; set; } = 1;
    public uint GhostId { get; set; }

    /// <summary>A tap anywhere on the finder: while its room is locked, the level tip stands at the finder itself.</summary>
    public void OnClick(Vector2 screen)
    {
        if (Node.RectTransform is { } rt) screen = rt.LocalToScreen(Vector2.Zero);
        var app = block?.app;
        if (block is { IsLock: true })
        {
            block.ShowLockedTip(screen);
            return;
        }
        if (--ClickCount < 1) app?.services.Get<GhostManager>().FindGhost(GhostId);
    }
}
