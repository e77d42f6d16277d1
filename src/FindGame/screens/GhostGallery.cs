using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the ghost gallery and its cards, by id.</summary>
public static class GhostGalleryTexts
{
    public const int kTitle = 1700, kMoreBelow = 1701, kGetTip = 1702, kGetMoreTips = 1703, kClose = 1704, kGallery = 1705, kMoreTips = 1706;
    public static readonly int[] kAll = [kTitle, kMoreBelow, kGetTip, kGetMoreTips, kClose, kGallery, kMoreTips];
}

/// <summary>
/// The ghost collection as a grid of icons, four to a row, the found ghosts lit and counted over all ghosts. A tap on
/// an icon opens the card carousel on that ghost (or brings the one already made back, centred there). A ghost found
/// while the gallery is open lights up at once.
/// </summary>
public sealed class GhostGallery : SceneWindowBase
{
    /// <summary>Where the gallery's close button stands, and the card's over it.</summary>
    public static readonly Vector2 kCloseAt = new(0, -820), kCloseSize = new(360, 100);
    public const string kName = "GhostGallery", kGroup = "Global";
    public const int kPerRow = 4;
    const float kRowHeight = 260, kViewHeight = 1240;

    readonly Dictionary<int, GhostItem> mGhostIdIndex = [];
    Text? mCollectProgress;
    Node? mGrid, mArrow;
    RectTransform? mScrollRect, mContentRect;
    GalleryFollow? mFollow;

    public GhostPopupWindow? mGhostWindow { get; private set; }
    public int mCollectNum { get; private set; }
    public int mGhostLength { get; private set; }
    public string collectText => mCollectProgress?.Value ?? "";
    public IReadOnlyDictionary<int, GhostItem> items => mGhostIdIndex;
    public int rowCount => mGrid?.ChildCount ?? 0;
    public bool arrowShown => mArrow?.ActiveSelf ?? false;
    public override WindowKind kind => WindowKind.FullScreen;

    GhostManager? ghosts { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        ghosts = services.Get<GhostManager>();
    }

    public override void OnOpen(object?[] parameters) => Initial();

    void Initial()
    {
        if (app.services.Get<GameFollow>() is { } hub) hub.RegisterFollow(mFollow = new GalleryFollow(this));
        FindLook.ScreenBackdrop(CodeWindows.Fill(Node, "BgSprite", FindPalette.Night));
        FindLook.TitleRibbon(CodeWindows.Label(Node, "Title", T(GhostGalleryTexts.kTitle), 56, FindPalette.Moon, new Vector2(0, 840), new Vector2(900, 90)));
        mCollectProgress = CodeWindows.Label(Node, "CollectProgress", "", 40, FindPalette.Gold, new Vector2(0, 760), new Vector2(600, 60));
        BuildScroll();
        mArrow = CodeWindows.Label(Node, "Arrow", T(GhostGalleryTexts.kMoreBelow), 30, FindPalette.Accent, new Vector2(0, -640), new Vector2(600, 50)).Node;
        mArrow.SetActive(false);
        CodeWindows.ButtonOf(Node, "BtnClose", T(GhostGalleryTexts.kClose), kCloseAt, kCloseSize, FindPalette.Moon, OnClose_);

        var table = ghosts?.Rows() ?? [];
        mGhostLength = table.Count;
        mCollectNum = 0;
        GhostGroup? row = null;
        for (int i = 0; i < mGhostLength; i++)
        {
            if (i % kPerRow == 0) row = GhostGroup.Create(mGrid!, mGrid!.ChildCount, app);
            var item = row!.ghostItems[i % kPerRow];
            item.Node.SetActive(true);
            var ghost = table[i];
            int id = SceneInfo.Int(ghost, "TemplateId");
            bool found = ghosts!.CheckIsFound((uint)id);
            if (found) mCollectNum++;
            item.Initial(ghost["IconRes"]?.ToString() ?? "", SceneInfo.Int(ghost, "Quality"), i, found);
            item.Clicked = () => GhostItem_Click(item);
            mGhostIdIndex[id] = item;
        }
        mContentRect!.SizeDelta = new Vector2(mContentRect.SizeDelta.X, Math.Max(1, rowCount) * kRowHeight);
        ShowProgress();
    }

    void BuildScroll()
    {
        var view = Node.CreateUI("ScrollRect", Node);
        mScrollRect = view.RectTransform!;
        mScrollRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, kViewHeight), new Vector2(0, 60));
        var back = view.AddComponent<Image>();
        back.Color = FindPalette.Panel;
        FindLook.DressSurface(back);
        var viewport = Node.CreateUI("Viewport", view);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        mContentRect = Node.CreateUI("ContentRect", viewport).RectTransform!;
        mContentRect.Place(new Vector2(0.5f, 1f), new Vector2(1000, kRowHeight), Vector2.Zero, new Vector2(0.5f, 1f));
        mGrid = Node.CreateUI("Grid", mContentRect.Node);
        mGrid.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(1000, 0), Vector2.Zero, new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = mContentRect;
        scroll.viewport = viewport.RectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollViewBase.MovementType.Clamped;
        scroll.scrollSensitivity = kRowHeight;
        scroll.onValueChanged += p => OnValueChanged(p.Y);
    }

    void ShowProgress()
    {
        if (mCollectProgress != null) mCollectProgress.Value = mCollectNum + "/" + mGhostLength;
    }

    /// <summary>The hint that more rows lie below: only when the rows do not fit, shown everywhere but at the end (0).</summary>
    public void OnValueChanged(float position)
    {
        if (mContentRect == null || mScrollRect == null || mContentRect.SizeDelta.Y <= mScrollRect.SizeDelta.Y) return;
        mArrow?.SetActive(position != 0);
    }

    public void GhostItem_Click(GhostItem item)
    {
        if (mGhostWindow != null && mGhostWindow.isOpen)
        {
            mGhostWindow.OnSelectClick(item.mIndex);
            return;
        }
        mGhostWindow = app.services.Get<WindowManager>().OpenWindow(GhostPopupWindow.kName, GhostManager.WindowGroupName, false, item.mIndex) as GhostPopupWindow;
    }

    /// <summary>A ghost found while the gallery is open: its icon lights up and the count rises, once.</summary>
    public void OnFindGhost(string ghostId)
    {
        if (!int.TryParse(ghostId, out var id) || !mGhostIdIndex.TryGetValue(id, out var item) || item.mIsFound) return;
        item.Refresh();
        mCollectNum++;
        ShowProgress();
    }

    void OnClose_() => Close();

    public override void OnClose()
    {
        if (mGhostWindow is { isOpen: true } popup) popup.Close();
        mGhostWindow = null;
        if (mFollow != null) app.services.Get<GameFollow>().UnregisterFollow(mFollow);
        mFollow = null;
    }

    sealed class GalleryFollow(GhostGallery gallery) : FollowBase
    {
        public override void OnFindGhost(string ghostId) => gallery.OnFindGhost(ghostId);
    }
}

/// <summary>One row of the gallery: four icon slots, left to right, hidden until a ghost takes them.</summary>
public sealed class GhostGroup : Component
{
    public GhostItem[] ghostItems { get; private set; } = [];

    public static GhostGroup Create(Node grid, int row, GlobalObjects? app)
    {
        var node = Node.CreateUI("GhostGroup" + row, grid);
        node.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(1000, 260), new Vector2(0, -row * 260), new Vector2(0.5f, 1f));
        var group = node.AddComponent<GhostGroup>();
        group.ghostItems = [.. Enumerable.Range(0, GhostGallery.kPerRow).Select(k => GhostItem.Create(node, k, app))];
        return group;
    }
}

/// <summary>A ghost's icon in the gallery: dim until found, then lit on its quality's background; the quality mark for rare ghosts.</summary>
public sealed class GhostItem : Component
{
    Image? mGhostIcon, mGhostIconLv;
    Image?[] mFoundBg = [];
    GlobalObjects? mApp;

    public int mIndex { get; private set; }
    public bool mIsFound { get; private set; }
    public int mQuality { get; private set; }
    public Action? Clicked { get; set; }
    public bool lit => mGhostIcon?.Color == Color.White;
    public bool qualityMarkShown => mGhostIconLv?.Node.ActiveSelf ?? false;

    internal static GhostItem Create(Node row, int slot, GlobalObjects? app)
    {
        var button = CodeWindows.ButtonOf(row, "GhostItem" + slot, "", new Vector2(-360 + slot * 240, -130), new Vector2(220, 240), FindPalette.IconPlate, () => { });
        var item = button.Node.AddComponent<GhostItem>();
        item.mApp = app;
        button.Clicked += () => item.Clicked?.Invoke();
        item.mFoundBg = [.. FindPalette.GhostFoundBg.Select((c, q) =>
        {
            var bg = CodeWindows.Fill(button.Node, "FoundBg" + (q + 1), c, catchInput: false);
            // The found ghost's ground is the tile's own rounded plate, in its quality's colour.
            FindPieceArt.Apply(app, bg, FindPieces.Plate);
            bg.Node.SetActive(false);
            return (Image?)bg;
        })];
        item.mGhostIcon = SceneGlobalArt.Picture(button.Node, "GhostIcon", null, new Vector2(170, 170), FindPalette.GhostDim);
        item.mGhostIcon.RaycastTarget = false;
        item.mGhostIconLv = SceneGlobalArt.Picture(button.Node, "GhostIconLv", SceneGlobalArt.Get(app, SceneGlobalArt.kRare), new Vector2(40, 40), FindPalette.GhostQuality[0]);
        item.mGhostIconLv.Node.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-12, -12), new Vector2(1f, 1f));
        button.Node.SetActive(false);
        return item;
    }

    public void Initial(string sprite, int quality, int index, bool found)
    {
        mIndex = index;
        mIsFound = found;
        mQuality = quality;
        if (mGhostIcon != null && SceneGlobalArt.Get(mApp, sprite) is { } art) mGhostIcon.Sprite = art;
        if (mGhostIconLv != null)
        {
            mGhostIconLv.Color = FindPalette.GhostQualityColor(quality);
            mGhostIconLv.Node.SetActive(quality == 2);
        }
        if (found) ShowFound();
    }

    /// <summary>Shows the icon as found.</summary>
    public void Refresh()
    {
        mIsFound = true;
        ShowFound();
    }

    void ShowFound()
    {
        if (mQuality >= 1 && mQuality <= mFoundBg.Length) mFoundBg[mQuality - 1]?.Node.SetActive(true);
        if (mGhostIcon != null) mGhostIcon.Color = Color.White;
    }
}

/// <summary>
/// The card carousel over the gallery: one card a ghost, the one asked for centred, arrows to the neighbours. The
/// background, the close button under the card and the back key only hide it; a later tap in the gallery centres another card and fades it back in.
/// The back key on the hidden carousel reaches the gallery.
/// </summary>
public sealed class GhostPopupWindow : SceneWindowBase
{
    public const string kName = "GhostPopupWindow";
    public const float kCardWidth = 860, kViewWidth = 860;

    GridChildOnCenter? mGrid;
    CanvasGroup? mVisibility;
    TweenAlpha? mTA;
    Node? mLeftBtn, mRightBtn;
    readonly List<GhostPopupItem> mCards = [];

    public int mIndex { get; private set; }
    public int mTotalCount { get; private set; }
    public bool hidden => mVisibility is { Interactable: false };
    public bool leftShown => mLeftBtn?.ActiveSelf ?? false;
    public bool rightShown => mRightBtn?.ActiveSelf ?? false;
    public IReadOnlyList<GhostPopupItem> cards => mCards;
    public GridChildOnCenter? centre => mGrid;

    public override void OnOpen(object?[] parameters)
    {
        mIndex = parameters.Length > 0 && parameters[0] is int i ? i : 0;
        mVisibility = Node.AddComponent<CanvasGroup>();
        mTA = Node.AddComponent<TweenAlpha>();
        mTA.from = 0;
        mTA.to = 1;
        mTA.duration = 0.25f;
        mTA.value = 0;
        var bg = CodeWindows.Fill(Node, "Bg", FindPalette.Mask);
        bg.Node.AddComponent<Button>().Clicked += OnBgClick;

        var view = Node.CreateUI("scroll", Node);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(kViewWidth, 1300), new Vector2(0, 40));
        view.AddComponent<RectMask>();
        var gridNode = Node.CreateUI("Grid", view);
        var layout = gridNode.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(kCardWidth, 1300);
        layout.Constraint = GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        foreach (var row in app.services.Get<GhostManager>().Rows() ?? [])
        {
            var card = GhostPopupItem.Create(gridNode, mCards.Count, app);
            card.Initial(SceneInfo.Int(row, "TemplateId").ToString(System.Globalization.CultureInfo.InvariantCulture), SceneInfo.Int(row, "NameId"),
                SceneInfo.Int(row, "Quality"), row["IconRes"]?.ToString() ?? "", GhostManager.TipIds(row));
            mCards.Add(card);
        }
        mTotalCount = mCards.Count - 1;
        // The strip moves by the arrows only: a drag hook on the strip would take the presses meant for a card's tips button.
        mGrid = GridChildOnCenter.Carousel(view, layout, draggable: false);
        // The card the strip comes to rest on is the current one.
        mGrid.OnCenter += c =>
        {
            if (mCards.FindIndex(x => x.Node == c) is var k and >= 0) mIndex = k;
            UpdateButtons();
        };

        mLeftBtn = CodeWindows.ButtonOf(Node, "LeftBtn", "<", new Vector2(-480, 40), new Vector2(90, 160), FindPalette.Accent, LeftBtnOnClick).Node;
        mRightBtn = CodeWindows.ButtonOf(Node, "RightBtn", ">", new Vector2(480, 40), new Vector2(90, 160), FindPalette.Accent, RightBtnOnClick).Node;
        // Under the card, a button that puts it away as a tap beside it does: it stands over the gallery's own close
        // button, so that one Close shows at a time.
        CodeWindows.ButtonOf(Node, "BtnCardClose", T(GhostGalleryTexts.kClose), GhostGallery.kCloseAt, GhostGallery.kCloseSize, FindPalette.Moon, OnBgClick);
        UpdateButtons();
        StartCoroutine(SetCurrIndex());
    }

    IEnumerator SetCurrIndex()
    {
        yield return null;
        mGrid?.SetChildToCenter(mIndex, 0.1f);
        UpdateButtons();
        yield return new WaitForSecondsRealtime(0.1f);
        FadeIn();
    }

    void FadeIn()
    {
        if (mTA == null) return;
        mTA.ResetToBeginning();
        mTA.PlayForward();
    }

    void UpdateButtons()
    {
        mLeftBtn?.SetActive(mIndex != 0);
        mRightBtn?.SetActive(mIndex != mTotalCount);
    }

    public void LeftBtnOnClick()
    {
        if (mIndex <= 0) return;
        mIndex--;
        mGrid?.SetChildToCenter(mIndex, 1f);
        UpdateButtons();
    }

    public void RightBtnOnClick()
    {
        if (mIndex >= mTotalCount) return;
        mIndex++;
        mGrid?.SetChildToCenter(mIndex, 1f);
        UpdateButtons();
    }

    /// <summary>Hides the carousel without closing it: it stays made for the next tap in the gallery.</summary>
    public void OnBgClick()
    {
        if (mVisibility == null) return;
        mTA?.Pause();
        if (mTA != null) mTA.value = 0;
        mVisibility.Alpha = 0;
        mVisibility.Interactable = false;
        mVisibility.BlocksRaycasts = false;
    }

    /// <summary>A later tap in the gallery: centres that card and fades the carousel back in after a tenth of a second.</summary>
    public void OnSelectClick(int index)
    {
        mIndex = Math.Clamp(index, 0, Math.Max(0, mTotalCount));
        mGrid?.SetChildToCenter(mIndex, 0.1f);
        UpdateButtons();
        StartCoroutine(DelayShowWindow());
    }

    IEnumerator DelayShowWindow()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (mVisibility == null) yield break;
        mTA?.Resume();
        FadeIn();
        mVisibility.Interactable = true;
        mVisibility.BlocksRaycasts = true;
    }

    public override void OnBack()
    {
        if (hidden) app.services.Get<WindowManager>().FindWindow<GhostGallery>()?.Close();
        else OnBgClick();
    }
}

/// <summary>
/// A ghost's card: its name, quality, picture and the tips on where to find it. A ghost not yet found shows its first
/// tip, and one more for each rewarded ad watched from the card; with endless ad tickets every tip shows at once.
/// </summary>
public sealed class GhostPopupItem : Component
{
    GlobalObjects? mApp;
    Text? mGhostName, mGhostLv;
    Image? mGhostIcon, mGhostLvIcon;
    Node? mBtnTips, mGetTips, mGetMoreTips, mTopMark, mBottomMark;
    RectTransform? mScrollRect, mContentRect;
    int[] mTipsParam = [];

    public string mGhostId { get; private set; } = "";
    public int tipsShown => tipTexts.Count();
    public bool tipsButtonShown => mBtnTips?.ActiveSelf ?? false;
    public bool moreTipsCaption => mGetMoreTips?.ActiveSelf ?? false;
    public bool lit => mGhostIcon?.Color == Color.White;
    public string nameText => mGhostName?.Value ?? "";
    public string qualityText => mGhostLv?.Value ?? "";
    public IEnumerable<string> tipTexts => mContentRect == null ? [] : Enumerable.Range(0, mContentRect.Node.ChildCount).Select(i => mContentRect.Node.GetChild(i))
        .Where(n => n.ActiveSelf).Select(n => n.GetComponent<Text>()?.Value ?? "");
    public bool topMarkShown => mTopMark?.ActiveSelf ?? false;
    public bool bottomMarkShown => mBottomMark?.ActiveSelf ?? false;

    const float kTipHeight = 84, kTipsView = 340;

    internal static GhostPopupItem Create(Node grid, int index, GlobalObjects? app)
    {
        var node = Node.CreateUI("GhostPopupItem" + index, grid);
        var face = node.AddComponent<Image>();
        face.Color = FindPalette.Panel;
        FindLook.DressSurface(face);
        var card = node.AddComponent<GhostPopupItem>();
        card.mApp = app;
        card.Build(node);
        return card;
    }

    string T(int id) => FindTexts.Get(mApp, id);

    /// <summary>How far left of the card's middle the quality's star ends; its name starts half as far left of it.</summary>
    public const float kQualityGap = 44;

    void Build(Node card)
    {
        mGhostName = CodeWindows.Label(card, "GhostName", "", 52, FindPalette.Moon, new Vector2(0, 560), new Vector2(780, 80));
        mGhostLvIcon = SceneGlobalArt.Picture(card, "GhostLvIcon", SceneGlobalArt.Get(mApp, SceneGlobalArt.kRare), new Vector2(36, 36), FindPalette.GhostQuality[0]);
        // The quality's star stands just before its name, the two about the card's middle.
        mGhostLvIcon.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2(-kQualityGap - 18, 480));
        mGhostLv = CodeWindows.Label(card, "GhostLv", "", 34, FindPalette.Accent, new Vector2(150 - kQualityGap / 2, 480), new Vector2(300, 50));
        mGhostLv.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleLeft;
        mGhostIcon = SceneGlobalArt.Picture(card, "GhostIcon", null, new Vector2(380, 380), FindPalette.GhostDim);
        mGhostIcon.Node.RectTransform!.AnchoredPosition = new Vector2(0, 200);

        var view = Node.CreateUI("GhostTipsScroll", card);
        mScrollRect = view.RectTransform!;
        mScrollRect.Place(new Vector2(0.5f, 0.5f), new Vector2(780, kTipsView), new Vector2(0, -190));
        var back = view.AddComponent<Image>();
        back.Color = FindPalette.ShopRow;
        FindLook.DressSurface(back);
        view.AddComponent<RectMask>();
        mContentRect = Node.CreateUI("GhostDescription", view).RectTransform!;
        mContentRect.Place(new Vector2(0.5f, 1f), new Vector2(780, kTipHeight), Vector2.Zero, new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = mContentRect;
        scroll.horizontal = false;
        scroll.movementType = ScrollViewBase.MovementType.Clamped;
        scroll.scrollSensitivity = kTipHeight;
        scroll.onValueChanged += p => onValueChanged(p.Y);
        mTopMark = CodeWindows.Label(card, "TopMark", "^", 30, FindPalette.Accent, new Vector2(0, -190 + kTipsView / 2 + 18), new Vector2(80, 34)).Node;
        mBottomMark = CodeWindows.Label(card, "BottomMark", T(GhostGalleryTexts.kMoreTips), 26, FindPalette.Accent, new Vector2(0, -190 - kTipsView / 2 - 20), new Vector2(400, 34)).Node;
        mTopMark.SetActive(false);
        mBottomMark.SetActive(false);

        var button = CodeWindows.ButtonOf(card, "BtnTips", "", new Vector2(0, -500), new Vector2(520, 110), FindPalette.Gold, GetTipsByAD);
        mBtnTips = button.Node;
        mGetTips = CodeWindows.Label(mBtnTips, "GetTips", T(GhostGalleryTexts.kGetTip), 34, FindPalette.Night, Vector2.Zero, new Vector2(500, 100)).Node;
        mGetMoreTips = CodeWindows.Label(mBtnTips, "GetMoreTips", T(GhostGalleryTexts.kGetMoreTips), 34, FindPalette.Night, Vector2.Zero, new Vector2(500, 100)).Node;
        mGetMoreTips.SetActive(false);
    }

    public void Initial(string ghostId, int nameId, int quality, string sprite, int[] tips)
    {
        mGhostId = ghostId;
        mTipsParam = tips;
        if (mGhostName != null) mGhostName.Value = T(nameId);
        var ghosts = mApp?.services.Get<GhostManager>();
        if (mGhostLv != null) mGhostLv.Value = ghosts?.QualityTextId(quality) is { } q and > 0 ? T(q) : "";
        if (mGhostIcon != null && SceneGlobalArt.Get(mApp, sprite) is { } art) mGhostIcon.Sprite = art;
        if (mGhostLvIcon != null) mGhostLvIcon.Color = FindPalette.GhostQualityColor(quality);
        if (mApp?.services.Get<Myself>().PlayerData.infiniteAdTicket == true)
        {
            mBtnTips?.SetActive(false);
            UnlockTips(0);
        }
        else if (ghosts != null && ghosts.HasEntry(uint.TryParse(ghostId, out var id) ? id : 0)) ChangeState();
        else UnlockTips(1);
    }

    /// <summary>The card as the saved count says: that many tips, the button while tips remain, the picture lit once found.</summary>
    void ChangeState()
    {
        var ghosts = mApp?.services.Get<GhostManager>();
        uint id = uint.TryParse(mGhostId, out var g) ? g : 0;
        int c = ghosts?.Progress(id) ?? 0;
        mBtnTips?.SetActive(c < mTipsParam.Length);
        mGetTips?.SetActive(false);
        mGetMoreTips?.SetActive(true);
        if (ghosts != null && ghosts.CheckIsFound(id) && mGhostIcon != null) mGhostIcon.Color = Color.White;
        UnlockTips(c);
    }

    /// <summary>Shows the first <paramref name="count"/> tips; below 1 or at least all of them shows all.</summary>
    void UnlockTips(int count)
    {
        if (mContentRect == null) return;
        if (count < 1 || count >= mTipsParam.Length) count = mTipsParam.Length;
        for (int i = mContentRect.Node.ChildCount - 1; i >= 0; i--)
        {
            // Gone from sight now; the node itself goes at the end of the frame.
            mContentRect.Node.GetChild(i).SetActive(false);
            mContentRect.Node.GetChild(i).Destroy();
        }
        for (int i = 0; i < count; i++)
        {
            var tip = CodeWindows.Label(mContentRect.Node, "GhostTips" + i, T(mTipsParam[i]), 30, FindPalette.Moon, new Vector2(0, -kTipHeight / 2 - i * kTipHeight), new Vector2(740, kTipHeight - 8));
            tip.Node.RectTransform!.AnchorMin = tip.Node.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        }
        mContentRect.SizeDelta = new Vector2(mContentRect.SizeDelta.X, Math.Max(1, count) * kTipHeight);
        bool taller = count * kTipHeight > kTipsView;
        mTopMark?.SetActive(false);
        mBottomMark?.SetActive(taller);
    }

    /// <summary>Plays an ad for one more tip; "no ad" when none can start, and nothing is saved then.</summary>
    public void GetTipsByAD()
    {
        var ads = mApp?.services.Get<FindPlayer>().ads;
        if (ads?.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || !IsAlive(this)) return;
            mApp?.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.GetTips, null);
            if (uint.TryParse(mGhostId, out var id)) mApp?.services.Get<GhostManager>().UpdateTipsProgress(id, 1);
            ChangeState();
        }) != true)
            MsgBox.Show(mApp?.services.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }

    /// <summary>The hints that more tips lie above or below, while the tips are taller than their box.</summary>
    public void onValueChanged(float position)
    {
        if (mContentRect == null || mContentRect.SizeDelta.Y <= kTipsView) return;
        bool between = position > 0 && position < 1;
        mTopMark?.SetActive(between || position < 1);
        mBottomMark?.SetActive(between || position >= 1);
    }
}
