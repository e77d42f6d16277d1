using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A mark of a home block: keeps its progress in one saved record of the block, under its object name.</summary>
public interface IHomeMark
{
    void Initial(HomeBlock block);
    void Release();
    void SetActive(HomeMarkData? data);
    string GetName();
    HomeMarkData.MarkType GetMarkType();
    void HomeShow();
    void HomeHide();
}

/// <summary>
/// The house behind the main window: its blocks (rooms) with the player's saved records, the map that pans and
/// zooms it, a tap on its background (a tip), and the speech bubbles of the home page. Made by the home scene's
/// switch target; the home page shows and hides it.
/// </summary>
public sealed class HomeScene : Component, IScene
{
    public Node? BlockNode { get; set; }
    public Node? BubbleNode { get; set; }
    public HomeTapArea? BackgroundClickArea { get; set; }
    public string GroupName { get; private set; } = "";
    public List<HomeBlock> BlockList { get; } = [];
    public GlobalObjects? app { get; internal set; }
    readonly EventHandler mEventHandler = new();
    MapScrollView? mScrollView;

    /// <summary>The find game's home, taken as the scene is set up; none for a scene made without a find game.</summary>
    public HomeManager? home { get; private set; }

    public void Initial(string groupName)
    {
        GroupName = groupName;
        home = app?.services.Get<HomeManager>();
        mScrollView = GetComponent<MapScrollView>();
        if (mScrollView != null)
        {
            mScrollView.Scale += BubbleEndNow;
            mScrollView.onValueChanged += _ => OnMapScrollViewDrag();
            mScrollView.LateUpdateFinished += OnMapLateUpdate;
            // A tap on the map itself (not on the house's background, which has its tip) ends the bubbles.
            var ground = mScrollView.Node.GetComponent<SceneGround>() ?? mScrollView.Node.AddComponent<SceneGround>();
            ground.Clicked += BubbleEndNow;
        }
        // Whoever speaks about the house speaks in the home page's bubbles.
        var figures = new List<Actor>();
        Node.GetComponentsInChildren(figures, includeInactive: true);
        foreach (var figure in figures) figure.SetUp(this);
        if (BackgroundClickArea != null) BackgroundClickArea.Tapped += BackgroundClickArea_Click;
        BlockList.Clear();
        var profile = app?.services.Get<Myself>().Profile;
        uint level = app?.services.Get<FindPlayer>().data.level ?? 0;
        for (int i = 0; i < (BlockNode?.ChildCount ?? 0); i++)
        {
            var child = BlockNode!.GetChild(i);
            if (child.GetComponent<HomeBlock>() is not { } block) continue;
            var record = profile?.GetBlockData(child.Name);
            if (record != null && level < block.RequireLevel)
            {
                profile!.RemoveBlockData(child.Name);
                record = null;
            }
            block.Initial(record, GroupName, Refresh);
            BlockList.Add(block);
        }
    }

    public void Release()
    {
        foreach (var block in BlockList) block.Release();
    }

    public void Refresh()
    {
        foreach (var block in BlockList) block.HomeShow();
    }

    public void HomeShow()
    {
        Node.SetActive(true);
        ShowFloatingWindows(true);
        Refresh();
        home?.CalcCurrSceneItemNum();
    }

    /// <summary>The house and the small windows over it go out of sight together.</summary>
    public void HomeHide()
    {
        Node.SetActive(false);
        ShowFloatingWindows(false);
    }

    void ShowFloatingWindows(bool shown) => app?.services.Get<WindowManager>().bottomStack.root.SetActive(shown);

    /// <summary>Every furniture place of the scene's active objects, in hierarchy order.</summary>
    /// <param name="hidden">Also the places of a house not shown now (behind the main window).</param>
    public List<HomeMark> Places(bool hidden = false)
    {
        var list = new List<HomeMark>();
        Node.GetComponentsInChildren(list, includeInactive: hidden && !Node.ActiveSelf);
        return list;
    }

    void BubbleEndNow() => home?.HomeWindow?.SceneBubbleEndNow();

    /// <summary>A drag of the map ends every press that was becoming a long press.</summary>
    void OnMapScrollViewDrag()
    {
        foreach (var place in Places()) place.ClosePressTips();
    }

    void OnMapLateUpdate() => home?.HomeWindow?.UpdateActiveBubbleList();

    public void BackgroundClickArea_Click(Vector2 screen) => HomeTipsWindow.Show(app, screen);

    // ---- the scene contract: the home has no scene row or record; bubbles go to the home page ----
    public SceneInfo? SceneInfo => throw new NotImplementedException("the home scene has no scene row");
    public SceneData? SceneData => throw new NotImplementedException("the home scene has no scene record");
    public EventHandler EventHandler => mEventHandler;
    public int RegisterActor(Actor actor) => 0;
    public void ShowIconDialog(string text, float duration, Color color) { }

    public BubbleDialog? ShowSceneDialog(string text, Color color, Node anchor, float duration, Action<Node, FadeState>? finishFunc)
    {
        if (duration == 0) duration = app?.services.Get<GameSetting>().ShowActorTextTime ?? 3f;
        return home?.HomeWindow?.ShowSceneDialog(text, color, duration, anchor, finishFunc);
    }
}

/// <summary>
/// A furniture place: damaged until the player pays gold for its repair, which runs for the block's repair time (or
/// is bought off with diamonds) and ends with a tap on its complete button; the player then chooses its furniture,
/// and changes it at any time by a long press. A place without furniture choices is a plain decoration.
/// </summary>
public class HomeMark : Component, IHomeMark
{
    public Node? UnlockPoint { get; set; }
    public uint[] TemplateItems { get; set; } = [];
    public int UnlockGold { get; set; }
    public string DamageImage { get; set; } = "";

    public Image? ItemImage { get; private set; }
    /// <summary>Played whenever the item shown changes; optional.</summary>
    public PlayTween? PlayTween { get; private set; }
    public HomeMarkData? MarkData { get; private set; }
    public HomeMarkPlace MarkPlace { get; private set; } = new(null);
    protected HomeBlock? mHomeBlock;
    uint mSelectItemId = uint.MaxValue;
    public bool mEnableMouseHold { get; private set; }
    public bool mEnableMouseClick { get; private set; }
    HomeRepairCompleteWindow? mHomeRepairCompleteWindow;
    HomeMarkTimerWindow? mHomeMarkTimerWindow;
    HomeMarkLockWindow? mHomeMarkLockWindow;
    HomeSelectItemWindow? mHomeSelectItemWindow;
    HomePressTipsWindow? mHomePressTipsWindow;

    protected GlobalObjects? app => mHomeBlock?.app;
    public HomeBlock? block => mHomeBlock;
    public Node MarkUnlockPoint => UnlockPoint ?? Node;
    public bool HasData => TemplateItems.Length > 0;
    public bool CheckIsInVaildFurniture => TemplateItems.Length == 0;
    public uint shownItemId => mSelectItemId;
    public HomeMarkTimerWindow? timerWindow => Open(mHomeMarkTimerWindow);
    public HomeRepairCompleteWindow? completeWindow => Open(mHomeRepairCompleteWindow);
    public HomeSelectItemWindow? selectWindow => Open(mHomeSelectItemWindow);
    public HomePressTipsWindow? pressTipsWindow => Open(mHomePressTipsWindow);

    static T? Open<T>(T? w) where T : WindowBase => w is { isOpen: true } ? w : null;

    /// <summary>The repair time its timer runs: the block's.</summary>
    public virtual uint UnlockTime => (uint)(mHomeBlock?.UnlockTime ?? HomeTemplate.kDefaultUnlockTime);
    uint BlockUnlockTime => (uint)(mHomeBlock?.UnlockTime ?? HomeTemplate.kDefaultUnlockTime);

    public virtual void Initial(HomeBlock block)
    {
        mHomeBlock = block;
        ItemImage = GetComponent<Image>();
        // A touch outline under the place takes its touches in place of the picture's box.
        if (ItemImage != null) ItemImage.RaycastTarget = GetComponentInChildren<DynamicEventCollider>(includeInactive: true) == null;
        PlayTween = GetComponent<PlayTween>();
        if (GetComponent<HomeTapArea>() is { } area)
        {
            if (TemplateItems.Length > 0)
            {
                area.Pressed += ClickArea_MouseDown;
                area.Released += ClickArea_MouseUp;
                Refresh();
            }
            area.Tapped += ClickArea_Click;
        }
    }

    public string GetName() => Node.Name;
    public HomeMarkData.MarkType GetMarkType() => HomeMarkData.MarkType.Place;

    /// <summary>A place keeps its windows while the house is hidden and shown: a showing changes nothing.</summary>
    public void HomeShow() { }

    public void HomeHide() { }

    public virtual void SetActive(HomeMarkData? data)
    {
        if (data != null)
        {
            if (MarkData != null) return;
            MarkData = data;
            MarkPlace = new HomeMarkPlace(data);
            Refresh();
            return;
        }
        mEnableMouseHold = false;
        mEnableMouseClick = true;
    }

    public uint GetCurrentItemId() =>
        MarkData != null && MarkPlace.GetMarkState(BlockUnlockTime) == HomeMarkPlace.MarkLockState.Custom ? MarkPlace.SelectItemId : TemplateItems.FirstOrDefault();

    public HomeMarkPlace.MarkLockState GetCurrtStateId() => MarkData == null ? HomeMarkPlace.MarkLockState.Lock : MarkPlace.GetMarkState(BlockUnlockTime);

    public void Refresh()
    {
        if (MarkData == null)
        {
            ShowDefaultSceneSprite();
            return;
        }
        RefreshImage(MarkPlace.SelectItemId);
        switch (MarkPlace.GetMarkState(BlockUnlockTime))
        {
            case HomeMarkPlace.MarkLockState.Lock:
                FindGameLog.Log.Error("impossible!!! " + GetName());
                break;
            case HomeMarkPlace.MarkLockState.Unlocked:
                OnUnlockTimeFinish(false);
                break;
            case HomeMarkPlace.MarkLockState.Custom:
                (mEnableMouseHold, mEnableMouseClick) = (true, false);
                break;
            case HomeMarkPlace.MarkLockState.Unlocking:
                OpenTimer();
                (mEnableMouseHold, mEnableMouseClick) = (false, false);
                break;
        }
    }

    void ShowDefaultSceneSprite()
    {
        if (ItemImage != null && DamageImage.Length > 0 && mHomeBlock != null)
            ItemImage.Sprite = app?.services.Get<ResourceManager>().CreateResource<Sprite>(DamageImage, mHomeBlock.GroupName);
    }

    public void RefreshImage(uint id)
    {
        if (id == mSelectItemId) return;
        mSelectItemId = id;
        PlayTween?.Play();
        if (id != 0 && !TemplateItems.Contains(id))
        {
            FindGameLog.Log.Error("Invalid item id:" + id.ToString(CultureInfo.InvariantCulture) + " mark:" + GetName());
            mSelectItemId = TemplateItems.FirstOrDefault();
            MarkPlace.SelectItemId = mSelectItemId;
        }
        if (ItemImage == null) return;
        if (mSelectItemId != 0)
            ItemImage.Sprite = app?.services.Get<HomeManager>().CreateSceneSprite(mSelectItemId, mHomeBlock?.GroupName ?? "");
        else if (DamageImage.Length > 0)
            ShowDefaultSceneSprite();
        // Each piece of furniture is drawn at the size it stands in the house.
        ItemImage.SetNativeSize();
    }

    void OpenTimer()
    {
        mHomeMarkTimerWindow = HomeMarkTimerWindow.Show(app, this, MarkPlace.UnlockTime, UnlockTime, MarkUnlockPoint, OnUnlockTimeFinish);
    }

    /// <summary>A tap at a screen point: the repair offer of an unrepaired place of an open block, else the level tip of a locked block.</summary>
    public void ClickArea_Click(Vector2 screen)
    {
        if (HasData && mEnableMouseClick && MarkData == null)
        {
            if (HomeMarkTimerWindow.HasHomeMarkTimer(app))
                mHomeMarkLockWindow = HomeMarkLockWindow.Show(app, this, screen, Repair);
            else
                HomeTipsWindow.Show(app, HomeTexts.kTooManyRepairs, [(app?.services.Get<GameSetting>().HomeMarkTimerCount ?? 0).ToString(CultureInfo.InvariantCulture)], screen);
            return;
        }
        if (mHomeBlock is { IsLock: true }) mHomeBlock.ShowLockedTip(screen);
    }

    /// <summary>Whether a repair may start now: the block keeps records (the repair offer asks before it charges).</summary>
    public bool CanRepair => mHomeBlock?.HasRecord == true && MarkData == null;

    void Repair()
    {
        // A mark record already there (written by another copy of the save) is taken, not lost.
        var data = mHomeBlock?.NewMarkData(GetName()) ?? mHomeBlock?.GetMarkData(GetName());
        if (data == null) { FindGameLog.Log.Error("MarkData is null."); return; }
        MarkData = data;
        MarkPlace = new HomeMarkPlace(data);
        MarkPlace.SetUnlockTime();
        OpenTimer();
        (mEnableMouseHold, mEnableMouseClick) = (false, false);
        mHomeMarkLockWindow = null;
        OnMarkBeginTimer();
    }

    public virtual void OnMarkBeginTimer() { }
    public virtual void OnMarkFirstSelectItem() { }

    public void OnUnlockTimeFinish(bool bought)
    {
        if (bought) MarkPlace.SetUnlockTime();
        mHomeMarkTimerWindow = null;
        if (completeWindow != null) return;
        mHomeRepairCompleteWindow = HomeRepairCompleteWindow.Show(app, MarkUnlockPoint, Complete);
    }

    void Complete()
    {
        (mEnableMouseHold, mEnableMouseClick) = (true, false);
        MarkPlace.SetUnlockComplete();
        MarkPlace.SelectItemId = TemplateItems[0];
        RefreshImage(MarkPlace.SelectItemId);
        ShowSelectItemWindow(true);
        mHomeRepairCompleteWindow = null;
        if (app is { } game) game.services.Get<HomeManager>().CurrCount++;
    }

    public void ShowSelectItemWindow(bool first)
    {
        if (selectWindow != null) return;
        MainWindow.Instance(app)?.MoveOut();
        mHomeSelectItemWindow = HomeSelectItemWindow.Show(app, MarkPlace.SelectItemId, this, first, accepted =>
        {
            MarkPlace.SelectItemId = mSelectItemId;
            mHomeSelectItemWindow = null;
            MainWindow.Instance(app)?.MoveIn();
            if (first) OnMarkFirstSelectItem();
            if (accepted) app?.services.Get<GameFollow>().OnMarkChangePattern(GetName());
        }, RefreshImage);
    }

    public void ClickArea_MouseDown(Vector2 screen)
    {
        if (MarkData == null || !mEnableMouseHold) return;
        ClosePressTips();
        mHomePressTipsWindow = HomePressTipsWindow.Show(app, screen, () => { mHomePressTipsWindow = null; ShowSelectItemWindow(false); });
    }

    public void ClickArea_MouseUp() => ClosePressTips();

    public void ClosePressTips()
    {
        pressTipsWindow?.Close();
        mHomePressTipsWindow = null;
    }

    public virtual void Release()
    {
        foreach (var w in new WindowBase?[] { mHomeRepairCompleteWindow, mHomeMarkTimerWindow, mHomeMarkLockWindow, mHomeSelectItemWindow, mHomePressTipsWindow })
            if (w is { isOpen: true }) w.Close();
        (mHomeRepairCompleteWindow, mHomeMarkTimerWindow, mHomeMarkLockWindow, mHomeSelectItemWindow, mHomePressTipsWindow) = (null, null, null, null, null);
    }
}

/// <summary>The tutorial's place: a 5-second repair with a pointing finger until it starts; its first furnishing ends the guide.</summary>
public sealed class HomeMarkGuide : HomeMark
{
    public const int MarkUnlockTime = 5;
    public const string kGuideWindow = "HomeMarkSelectGuideWindow";
    public Node? NewbieFiger { get; private set; }
    public event Action? GuideEnd;

    public override uint UnlockTime => MarkUnlockTime;

    public override void SetActive(HomeMarkData? data)
    {
        base.SetActive(data);
        if (data == null && NewbieFiger == null) NewbieFiger = HomeFinger.Create(app, MarkUnlockPoint);
    }

    public override void OnMarkBeginTimer()
    {
        NewbieFiger?.Destroy();
        NewbieFiger = null;
    }

    public override void OnMarkFirstSelectItem()
    {
        app?.services.Get<WindowManager>().OpenWindow(kGuideWindow, HomeWindows.kGroup, false);
        GuideEnd?.Invoke();
    }
}

/// <summary>The pointing finger of the tutorial.</summary>
public static class HomeFinger
{
    /// <summary>The finger put on <paramref name="parent"/> at its middle, unturned and unscaled; the hand in it points from below right.</summary>
    public static Node Create(GlobalObjects? app, Node parent)
    {
        var finger = Node.CreateUI("NewbieFiger", parent);
        UIUtility.SetZero(finger);
        var hand = SceneGlobalArt.Picture(finger, "Hand", SceneGlobalArt.Get(app, SceneGlobalArt.kHintHand), new Vector2(110, 110), FindPalette.Home.Finger);
        hand.Node.RectTransform!.AnchoredPosition = new Vector2(40, -70);
        return finger;
    }
}
