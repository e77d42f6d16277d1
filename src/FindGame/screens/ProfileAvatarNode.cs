using System.Globalization;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the profile and its wardrobe, by id.</summary>
public static class ProfileTexts
{
    public const int kTitle = 1861, kAchTab = 1862, kAvatarTab = 1863, kCompletion = 1864, kPoints = 1865, kNoNickname = 1207,
        kWear = 1867, kWorn = 1868, kWatchAd = 1869, kNeedLevel = 1870, kLaterHint = 1871,
        kPartHead = 1873, kPartHat = 1874, kPartBody = 1875, kPartProp = 1876, kPartBackground = 1877,
        kNicknameFull = 2912;
    /// <summary>The opening's: a login by kind, the guest's, a failed login, a start that could not be prepared.</summary>
    public const int kLoginWith = 1872, kGuestLogin = 1879, kStartFailed = 1883;
    /// <summary>The first of the avatar items' names.</summary>
    public const int kFirstItemName = 1884, kLastItemName = 1899;
    public static readonly int[] kParts = [kPartHead, kPartHat, kPartBody, kPartProp, kPartBackground];
    public static readonly int[] kAll = [kTitle, kAchTab, kAvatarTab, kCompletion, kPoints, kNoNickname, kWear, kWorn, kWatchAd, kNeedLevel, kLaterHint,
        kPartHead, kPartHat, kPartBody, kPartProp, kPartBackground, kNicknameFull, kLoginWith, kGuestLogin, kStartFailed,
        .. Enumerable.Range(kFirstItemName, kLastItemName - kFirstItemName + 1)];
}

/// <summary>
/// The wardrobe: the avatar items of one part at a time, each showing how it is obtained (not yet available, an ad
/// once a level is reached, a price in diamonds or gold, owned, worn); a tap obtains or wears it, a press and hold
/// previews it on the avatar. A part of more than <see cref="ScrollModifierThreshold"/> items is shown through
/// <see cref="ScrollModifierItemCount"/> reused cells of a looping list instead of one cell per item. Everything it
/// changes is the player's own record.
/// </summary>
public sealed class ProfileAvatarNode : Component
{
    public const int ScrollModifierThreshold = 50, ScrollModifierItemCount = 8;
    public const float kCellHeight = 150, kSpacing = 20;

    public event Action<BagTemplateItem>? DataChange;
    public event Action<BagTemplateItem, bool>? DataPreView;

    public readonly List<Button> IconButton = [];
    public RectTransform? Grid;
    public ScrollRectLoopModifier? ScrollModifier;
    readonly List<ProfileAvatarItem> mProfileAvatarItems = [];
    readonly List<ProfileAvatarItem> mLoopCells = [];
    readonly Dictionary<int, List<BagTemplateItem>> mItemListBySubType = [];
    GlobalObjects? mApp;

    public bool mUseScrollModifier { get; private set; }
    public int mCurrentPartType { get; private set; } = 1;
    /// <summary>The cells shown now: the plain list's, or the looping list's reused ones.</summary>
    public IReadOnlyList<ProfileAvatarItem> cells => mUseScrollModifier ? mLoopCells : mProfileAvatarItems;

    /// <summary>Builds the part tabs and the list under <paramref name="parent"/>, whose middle is the wardrobe's.</summary>
    public static ProfileAvatarNode Create(Node parent, GlobalObjects? app, Vector2 size)
    {
        var root = Node.CreateUI("AvatarNode", parent);
        root.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var node = root.AddComponent<ProfileAvatarNode>();
        node.mApp = app;
        for (int k = 0; k < ProfileTexts.kParts.Length; k++)
        {
            int part = k + 1;
            var tab = CodeWindows.ButtonOf(root, "Part" + part, FindTexts.Get(app, ProfileTexts.kParts[k]),
                new Vector2((k - 2) * 196, size.Y / 2 - 50), new Vector2(186, 80), FindPalette.IconPlate, () => node.ProfileAvatarNode_Click(part));
            // Five tabs side by side: their names keep clear of the tabs' rims.
            tab.Node.GetComponentInChildren<Text>()!.FontSize = 26;
            node.IconButton.Add(tab);
        }
        var view = Node.CreateUI("ScrollRect", root);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(size.X, size.Y - 120), new Vector2(0, -60));
        var viewport = Node.CreateUI("Viewport", view);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        node.Grid = Node.CreateUI("Grid", viewport).RectTransform!;
        node.Grid.Place(new Vector2(0.5f, 1f), new Vector2(size.X, 0), Vector2.Zero, new Vector2(0.5f, 1f));
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = node.Grid;
        scroll.viewport = viewport.RectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollViewBase.MovementType.Clamped;
        scroll.scrollSensitivity = kCellHeight;
        node.ScrollModifier = view.AddComponent<ScrollRectLoopModifier>();
        node.ScrollModifier.InitByUser = true;
        return node;
    }

    /// <summary>Groups the avatar items by part in the catalogue's order and shows the current part.</summary>
    public void Initial()
    {
        mItemListBySubType.Clear();
        foreach (var item in mApp?.services.Get<BagManager>().GetItemListByType((int)BagManager.ItemType.Avatar) ?? [])
        {
            if (!mItemListBySubType.TryGetValue(item.SubType, out var list)) mItemListBySubType[item.SubType] = list = [];
            list.Add(item);
        }
        if (ScrollModifier != null)
        {
            ScrollModifier.ChildChange += ScrollModifier_ChildChange;
            ScrollModifier.ChildRefresh += ScrollModifier_ChildRefresh;
        }
        SetShowPart(mCurrentPartType);
        ShowTabs();
    }

    public IReadOnlyList<BagTemplateItem>? GetItemListBySubType(int part) => mItemListBySubType.GetValueOrDefault(part);

    public void ProfileAvatarNode_Click(int part)
    {
        if (part == mCurrentPartType) return;
        mCurrentPartType = part;
        SetShowPart(part);
        ShowTabs();
    }

    void ShowTabs()
    {
        for (int k = 0; k < IconButton.Count; k++)
            if (IconButton[k].Node.GetComponent<Image>() is { } image) image.Color = k + 1 == mCurrentPartType ? FindPalette.Accent : FindPalette.IconPlate;
    }

    /// <summary>Rebuilds the list of the current part (the argument is not read).</summary>
    public void SetShowPart(int part)
    {
        if (Grid == null) return;
        mProfileAvatarItems.Clear();
        mLoopCells.Clear();
        for (int i = Grid.Node.ChildCount - 1; i >= 0; i--) Grid.Node.GetChild(i).Destroy();
        var items = GetItemListBySubType(mCurrentPartType);
        ScrollModifier?.Release();
        mUseScrollModifier = false;
        Grid.AnchoredPosition = Vector2.Zero;
        if (items == null || items.Count == 0)
        {
            Grid.SizeDelta = Grid.SizeDelta with { Y = 0 };
            return;
        }
        if (items.Count > ScrollModifierThreshold)
        {
            mUseScrollModifier = true;
            var rects = new List<RectTransform>();
            for (int i = 0; i < ScrollModifierItemCount && i < items.Count; i++)
            {
                var cell = Cell(i);
                cell.DataChange += OnItemDataChange;
                cell.DataPreView += OnItemDataPreView;
                cell.SetData(items[i]);
                mLoopCells.Add(cell);
                rects.Add(cell.Node.RectTransform!);
            }
            ScrollModifier?.Init(true, rects, items.Count, kSpacing, 100);
            return;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var cell = Cell(i);
            cell.DataChange += OnItemDataChange;
            // A plain list previews too: the press is relayed as the looping list's is.
            cell.DataPreView += OnItemDataPreView;
            cell.SetData(items[i]);
            mProfileAvatarItems.Add(cell);
        }
        // Never shorter than the view: a short list stays at the top.
        float view = Grid.Node.Parent?.RectTransform?.Rect.Height ?? 0;
        Grid.SizeDelta = Grid.SizeDelta with { Y = Math.Max(view, items.Count * (kCellHeight + kSpacing)) };
    }

    ProfileAvatarItem Cell(int index)
    {
        var cell = ProfileAvatarItem.Create(Grid!.Node, mApp, new Vector2(Grid.SizeDelta.X - 40, kCellHeight));
        cell.Node.RectTransform!.AnchoredPosition = new Vector2(0, -index * (kCellHeight + kSpacing));
        cell.Initial();
        return cell;
    }

    public void ScrollModifier_ChildChange(int index, Node cell)
    {
        if (GetItemListBySubType(mCurrentPartType) is { } items && index >= 0 && index < items.Count && cell.GetComponent<ProfileAvatarItem>() is { } item)
            item.SetData(items[index]);
    }

    public void ScrollModifier_ChildRefresh(List<RectTransform> visible)
    {
        foreach (var rt in visible) rt.Node.GetComponent<ProfileAvatarItem>()?.Refresh();
    }

    /// <summary>A cell's item was worn: every cell shows its state again (the item taken off reads "Wear"), then the window hears of it.</summary>
    public void OnItemDataChange(BagTemplateItem item)
    {
        foreach (var cell in cells) cell.Refresh();
        DataChange?.Invoke(item);
    }

    public void OnItemDataPreView(BagTemplateItem item, bool show) => DataPreView?.Invoke(item, show);
}

/// <summary>One wardrobe cell: the item's picture, name and tag, and its action button by the item's state.</summary>
public sealed class ProfileAvatarItem : Component
{
    public event Action<BagTemplateItem>? DataChange;
    public event Action<BagTemplateItem, bool>? DataPreView;

    public Image? Icon, ButtonImage, BackgroundImage, ButtonADImage, ButtonValueIcon;
    public Text? NameTextId, ButtonText, ButtonValue, NewItemText;
    public Button? Button;
    public Node? BackgroundButton;
    /// <summary>The action button's colour by state 0 to 3, and 4 for an owned item not worn.</summary>
    public Solvane.Engine.Color[] StateColors = [FindPalette.Locked, FindPalette.Ticket, FindPalette.Gold, FindPalette.Accent, FindPalette.Moon];
    /// <summary>The cell's colour: 0 normally, 1 for the worn item.</summary>
    public Solvane.Engine.Color[] UsedColor = [FindPalette.ShopRow, FindPalette.IconFound];

    BagTemplateItem? mItem;
    GlobalObjects? mApp;

    public BagTemplateItem? Item => mItem;
    public string caption => ButtonText is { } t && t.Node.ActiveSelf ? t.Value : "";
    public bool adShown => ButtonADImage?.Node.ActiveSelf == true;
    public string price => ButtonValue is { } v && v.Node.ActiveSelf ? v.Value : "";
    public bool worn { get; private set; }

    public static ProfileAvatarItem Create(Node parent, GlobalObjects? app, Vector2 size)
    {
        var body = CodeWindows.Fill(parent, "AvatarItem", FindPalette.ShopRow, catchInput: false);
        var rt = body.Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
        rt.SetSize(size);
        var cell = body.Node.AddComponent<ProfileAvatarItem>();
        cell.mApp = app;
        cell.bag = app?.services.Get<BagManager>();
        cell.player = app?.services.Get<FindPlayer>();
        cell.BackgroundImage = body;
        // The press-and-hold area is the picture and the name, beside the action button: a press on the cell's
        // parent would take the button's taps.
        var press = CodeWindows.Fill(body.Node, "BackgroundButton", FindPalette.ShopRow, catchInput: true).Node;
        press.GetComponent<Image>()!.Alpha = 0;
        press.RectTransform!.Stretch(0, 0, 320, 0);
        cell.BackgroundButton = press;
        cell.Icon = SceneGlobalArt.Picture(body.Node, "Icon", null, new Vector2(120, 120), FindPalette.Moon);
        cell.Icon.Node.RectTransform!.AnchoredPosition = new Vector2(-size.X / 2 + 85, 0);
        cell.NameTextId = CodeWindows.Label(body.Node, "NameTextId", "", 34, FindPalette.Moon, new Vector2(-70, 22), new Vector2(420, 50));
        cell.NewItemText = CodeWindows.Label(body.Node, "NewItemText", "", 22, FindPalette.Accent, new Vector2(-70, -28), new Vector2(420, 40));
        var button = CodeWindows.ButtonOf(body.Node, "Button", "", new Vector2(size.X / 2 - 150, 0), new Vector2(260, 96), FindPalette.Accent, () => { });
        cell.Button = button;
        cell.ButtonImage = button.Node.GetComponent<Image>();
        cell.ButtonText = button.Node.GetComponentInChildren<Text>();
        if (cell.ButtonText != null)
        {
            cell.ButtonText.Color = FindPalette.Night;
            cell.ButtonText.FontSize = 28;
        }
        cell.ButtonADImage = SceneGlobalArt.Picture(button.Node, "ButtonADImage", SceneGlobalArt.Get(app, SceneGlobalArt.kTicket), new Vector2(40, 40), FindPalette.Ticket);
        cell.ButtonADImage.Node.RectTransform!.AnchoredPosition = new Vector2(-100, 0);
        cell.ButtonValueIcon = SceneGlobalArt.Picture(button.Node, "ButtonValueIcon", null, new Vector2(44, 44), FindPalette.Gold);
        cell.ButtonValueIcon.Node.RectTransform!.AnchoredPosition = new Vector2(-80, 0);
        cell.ButtonValue = CodeWindows.Label(button.Node, "ButtonValue", "", 32, FindPalette.Night, new Vector2(30, 0), new Vector2(170, 60));
        return cell;
    }

    /// <summary>Wires the action button and the press-and-hold preview on the cell's body.</summary>
    public void Initial()
    {
        if (Button != null) Button.Clicked += Button_Click;
        if (BackgroundButton != null)
        {
            var events = DynamicEventGameObject.Get(BackgroundButton);
            events.MouseDown += _ => { if (mItem != null) DataPreView?.Invoke(mItem, true); };
            events.MouseUp += _ => { if (mItem != null) DataPreView?.Invoke(mItem, false); };
        }
    }

    /// <summary>Shows an item; the same item again changes nothing but its state.</summary>
    public void SetData(BagTemplateItem item)
    {
        if (!ReferenceEquals(item, mItem))
        {
            mItem = item;
            if (Icon != null)
            {
                var sprite = IconSprite(item.ResName);
                Icon.Sprite = sprite;
                Icon.Color = sprite == null ? FindPalette.Moon : FindPalette.Earned;
            }
            if (NameTextId != null) NameTextId.Value = FindTexts.Get(mApp, item.ItemTextId);
            if (NewItemText != null)
            {
                bool tagged = int.TryParse(item.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag);
                NewItemText.Node.SetActive(tagged);
                if (tagged) NewItemText.Value = FindTexts.Get(mApp, tag);
            }
        }
        Refresh();
    }

    Solvane.Engine.Rendering.Sprite? IconSprite(string name)
    {
        if (name.Length == 0 || mApp?.services.Get<ResourceManager>() is not { } res) return null;
        if (!res.AsssetBundleLoaded(ProfileWindow.kAssetGroup))
        {
            if (!res.HasAssetBundle(ProfileWindow.kAssetGroup)) return null;
            res.LoadAssetBundle(ProfileWindow.kAssetGroup);
        }
        return res.CreateResource<Solvane.Engine.Rendering.Sprite>(name, ProfileWindow.kAssetGroup);
    }

    // Taken once, as the cell is made in its find game.
    BagManager? bag;
    FindPlayer? player;
    uint level => player?.data.level ?? 1;

    /// <summary>Shows the item's state: a free item to be bought becomes owned at once.</summary>
    public void Refresh()
    {
        if (mItem is not { } item || bag is not { } bags) return;
        var state = bags.GetItemState(item.ItemId);
        if (state == BagManager.BagState.NoPurchase && (item.Value == 0 || item.ValueType == 0))
        {
            bags.SetItemState(item.ItemId, BagManager.BagState.Purchased);
            state = BagManager.BagState.Purchased;
        }
        worn = false;
        if (ButtonImage != null) ButtonImage.Color = StateColors[(int)state];
        if (BackgroundImage != null) BackgroundImage.Color = UsedColor[0];
        switch (state)
        {
            case BagManager.BagState.NotExist:
                SetNoClick(int.TryParse(item.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hint) ? hint : 0);
                break;
            case BagManager.BagState.NoAdUnlock:
                if (level < item.RequireLevel) SetNoClick(ProfileTexts.kNeedLevel, item.RequireLevel);
                else
                {
                    SetNoClick(ProfileTexts.kWatchAd);
                    ButtonADImage?.Node.SetActive(true);
                }
                break;
            case BagManager.BagState.NoPurchase:
                if (ButtonValue != null) ButtonValue.Value = item.Value.ToString(CultureInfo.InvariantCulture);
                if (ButtonValueIcon != null)
                {
                    var (sprite, colour) = ShopArt.Look((int)item.ValueType);
                    var picture = sprite == null ? null : SceneGlobalArt.Get(mApp, sprite);
                    ButtonValueIcon.Sprite = picture;
                    ButtonValueIcon.Color = picture == null ? colour : FindPalette.Earned;
                }
                ButtonText?.Node.SetActive(false);
                ButtonADImage?.Node.SetActive(false);
                ButtonValue?.Node.SetActive(true);
                ButtonValueIcon?.Node.SetActive(true);
                break;
            case BagManager.BagState.Purchased:
                worn = mApp?.services.Get<Myself>().Profile is { } profile && PlayerCounters.GetIcon(profile).CheckItemInIcon(item.ItemId);
                SetNoClick(worn ? ProfileTexts.kWorn : ProfileTexts.kWear);
                if (worn && BackgroundImage != null) BackgroundImage.Color = UsedColor[1];
                if (!worn && ButtonImage != null) ButtonImage.Color = StateColors[4];
                break;
        }
    }

    /// <summary>A caption alone: no ad mark, no price.</summary>
    public void SetNoClick(int textId, params object[] args)
    {
        if (ButtonText != null)
        {
            ButtonText.Value = textId == 0 ? "" : FindTexts.Get(mApp, textId, args);
            ButtonText.Node.SetActive(true);
        }
        ButtonADImage?.Node.SetActive(false);
        ButtonValue?.Node.SetActive(false);
        ButtonValueIcon?.Node.SetActive(false);
    }

    /// <summary>Acts by the item's state: tells how to get it, unlocks it by an ad, buys it, or wears it.</summary>
    public void Button_Click()
    {
        if (mItem is not { } item || bag is not { } bags || mApp == null) return;
        var windows = mApp.services.Get<WindowManager>();
        switch (bags.GetItemState(item.ItemId))
        {
            case BagManager.BagState.NotExist:
                if (item.DescriptionTextId >= 1) MsgBox.Show(windows, item.DescriptionTextId, null);
                break;
            case BagManager.BagState.NoAdUnlock:
                if (level < item.RequireLevel) return;
                var ads = mApp.services.Get<FindPlayer>().ads;
                if (!ads.ShowADByAdTicked(0, state =>
                {
                    if (state != AdState.Given || mApp == null) return;
                    mApp.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.Avatar, null);
                    bags.SetItemState(item.ItemId, item.Value != 0 && item.ValueType != 0 ? BagManager.BagState.NoPurchase : BagManager.BagState.Purchased);
                    if (IsAlive(this)) Refresh();
                }))
                    MsgBox.Show(windows, ShopTexts.kNoAd, null);
                break;
            case BagManager.BagState.NoPurchase:
                if (item.Value < 0) return;
                // Spent through the player's spends of the avatar's place, which report (gold) or log (diamonds) it.
                var spender = mApp.services.Get<FindPlayer>();
                if (item.ValueType == BagManager.kDiamond)
                {
                    if (!spender.AddDiamond(-item.Value, ResChangeLocation.ProfileAvatar)) MsgBox.Show(windows, ShopTexts.kNoDiamond, null);
                    else bags.SetItemState(item.ItemId, BagManager.BagState.Purchased);
                }
                else if (item.ValueType == BagManager.kGold)
                {
                    if (!spender.AddGold(-item.Value, ResChangeLocation.ProfileAvatar)) MsgBox.Show(windows, ShopTexts.kNoGold, null);
                    else bags.SetItemState(item.ItemId, BagManager.BagState.Purchased);
                }
                else return;
                Refresh();
                break;
            case BagManager.BagState.Purchased:
                if (mApp.services.Get<Myself>().Profile is not { } profile || PlayerCounters.GetIcon(profile).CheckItemInIcon(item.ItemId)) return;
                uint before = PlayerCounters.SetIcon(profile, mApp.services.Get<TableManager>(), item.ItemId);
                mApp.services.Get<GameFollow>().OnAvatarDress(item.ItemId, before);
                DataChange?.Invoke(item);
                Refresh();
                break;
        }
    }
}
