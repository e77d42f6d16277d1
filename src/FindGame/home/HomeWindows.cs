using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The text ids of the home.</summary>
public static class HomeTexts
{
    public const int kTapHint = 2060, kRoomOpened = 2061, kNeedLevel = 2062, kTooManyRepairs = 2063,
        kWater = 2068, kWatered = 2069, kWaterTimes = 2070, kRepairTitle = 2071, kBuyOff = 2072, kComplete = 2073, kOpen = 2074, kFree = 2075, kMoonTips = 1198,
        kFurnitureTitle = 2077, kGuideDone = 2078, kTreeTitle = 2079, kChooseTitle = 2080,
        kFollowUs = 2081, kFacebook = 2082, kInstagram = 2083, kYoutube = 2084, kGuideFirst = 2897, kOpenFirst = 2898, kTapOpen = 2899;

    /// <summary>The name of a place's state.</summary>
    public static int StateName(HomeMarkPlace.MarkLockState state) => state switch
    {
        HomeMarkPlace.MarkLockState.Lock => 2064,
        HomeMarkPlace.MarkLockState.Unlocked => 2065,
        HomeMarkPlace.MarkLockState.Custom => 2066,
        _ => 2067,
    };

    public static readonly int[] kAll = [kTapHint, kRoomOpened, kNeedLevel, kTooManyRepairs, 2064, 2065, 2066, 2067, kWater, kWatered, kWaterTimes,
        kRepairTitle, kBuyOff, kComplete, kOpen, kFree, kMoonTips, kFurnitureTitle, kGuideDone, kTreeTitle, kChooseTitle, kFollowUs, kFacebook, kInstagram, kYoutube, kGuideFirst, kOpenFirst, kTapOpen];
}

/// <summary>The home's windows by name.</summary>
public static class HomeWindows
{
    public const string kGroup = "home";

    public static void Register(WindowManager windows)
    {
        void Add<T>(string name) where T : WindowBase, new() => windows.RegisterTemplate(name, p => CodeWindows.Make<T>(p, name));
        Add<HomeTipsWindow>(HomeTipsWindow.kName);
        Add<HomeBlockWaitForUnlockWindow>(HomeBlockWaitForUnlockWindow.kName);
        Add<HomeMarkLockWindow>(HomeMarkLockWindow.kName);
        Add<HomeMarkTimerWindow>(HomeMarkTimerWindow.kName);
        Add<HomeRepairBuyCDWindow>(HomeRepairBuyCDWindow.kName);
        Add<HomeRepairCompleteWindow>(HomeRepairCompleteWindow.kName);
        Add<HomePressTipsWindow>(HomePressTipsWindow.kName);
        Add<HomeSelectItemWindow>(HomeSelectItemWindow.kName);
        Add<HomeTreeWindow>(HomeTreeWindow.kName);
        Add<HomeFurnitureWindow>(HomeFurnitureWindow.kName);
        Add<HomeMarkSelectGuideWindow>(HomeMarkGuide.kGuideWindow);
        Add<FacebookShareWindow>(FacebookShareWindow.kName);
    }

    /// <summary>Opens a floating window on the stack under the main window.</summary>
    internal static T? OpenBelow<T>(GlobalObjects? app, string name, params object?[] parameters) where T : WindowBase =>
        app?.services.Get<WindowManager>().OpenWindowBelow(name, kGroup, parameters) as T;

    internal static T? Open<T>(GlobalObjects? app, string name, params object?[] parameters) where T : WindowBase =>
        app?.services.Get<WindowManager>().OpenWindow(name, kGroup, false, parameters) as T;

    internal static string T(GlobalObjects? app, int id, params object[] args) => FindTexts.Get(app, id, args);

    /// <summary>A dialog's dimmed background (a tap on it runs <paramref name="outside"/>) and its panel in the middle.</summary>
    internal static Node DialogPanel(WindowBase window, Vector2 size, Action outside)
    {
        CodeWindows.Fill(window.Node, "Mask", FindPalette.Mask).Node.AddComponent<Button>().Clicked += outside;
        var panel = CodeWindows.Fill(window.Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return panel;
    }

    /// <summary>A dialog's close button in its corner: the shared close picture.</summary>
    internal static Button CloseButton(GlobalObjects app, Node panel, Vector2 at, float size, Action close)
    {
        var node = Node.CreateUI("CloseButton", panel);
        node.RectTransform!.AnchoredPosition = at;
        node.RectTransform.SetSize(new Vector2(size, size));
        var image = node.AddComponent<Image>();
        image.Sprite = SceneGlobalArt.Get(app, SceneGlobalArt.kClose);
        image.Color = image.Sprite == null ? FindPalette.MoonDim : Color.White;
        var button = node.AddComponent<Button>();
        button.Clicked += close;
        ButtonPress.Add(node);
        return button;
    }
}

/// <summary>A small window floating over the house at a screen point, or over a scene object it follows every frame.</summary>
public abstract class HomeFloatingWindow : WindowBase
{
    public override WindowKind kind => WindowKind.HUD;
    protected Node? mPanel;
    protected Node? mFollowTarget;
    Vector2? mScreen;

    protected Node Panel(Vector2 size, Color color)
    {
        mPanel = CodeWindows.Fill(Node, "Panel", color).Node;
        mPanel.RectTransform!.Stretch();
        mPanel.RectTransform.AnchorMin = mPanel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mPanel.RectTransform.SetSize(size);
        return mPanel;
    }

    /// <summary>Where the window's panel sits on screen now.</summary>
    public Vector2 screenPosition => mPanel?.RectTransform is { } rt ? rt.LocalToScreen(Vector2.Zero) : Vector2.Zero;
    /// <summary>The panel's box on screen.</summary>
    public Solvane.Engine.Rect panelBox => mPanel?.RectTransform?.ScreenRect ?? default;

    /// <summary>The room a floating panel keeps from the screen's edges, in canvas units.</summary>
    public const float kEdgeMargin = 32;

    protected void MoveTo(Vector2 screen)
    {
        mScreen = screen;
        Place(screen);
    }

    /// <summary>
    /// What the panel keeps clear of, on screen (the thing it is about, so that it stays in view); none for a panel
    /// centred on its point.
    /// </summary>
    protected virtual Solvane.Engine.Rect? KeepClearOf => null;

    /// <summary>The gap between a panel and what it keeps clear of, in canvas units.</summary>
    public const float kClearGap = 12;

    /// <summary>What the panel keeps clear of where it can, after the buttons: the other pieces of the house nearby.</summary>
    protected virtual IEnumerable<Solvane.Engine.Rect> NearbyBoxes => [];

    /// <summary>Whether the panel also keeps clear of the other panels floating over the house (timers, buttons).</summary>
    protected virtual bool ClearOfOtherPanels => false;

    /// <summary>
    /// The boxes on screen a panel beside something keeps clear of: the main window's bar of the player's counters and
    /// its dock, the shown page's ghost collection button and, when <see cref="ClearOfOtherPanels"/>, the other
    /// floating panels.
    /// </summary>
    IEnumerable<Solvane.Engine.Rect> KeepOutBoxes()
    {
        if (MainWindow.Instance(app) is { } main)
        {
            foreach (var path in kKeepOutPaths)
                if (main.Node.Find(path) is { ActiveInHierarchy: true } node && BoxOf(node) is { IsEmpty: false } box) yield return box;
            if (main.Node.GetComponentInChildren<HomeWindow>() is { } page && page.Node.Find("GhostButton") is { ActiveInHierarchy: true } ghost
                && BoxOf(ghost) is { } collection)
                yield return collection;
        }
        if (!ClearOfOtherPanels) yield break;
        var windows = app.services.Get<WindowManager>();
        foreach (var other in windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).OfType<HomeFloatingWindow>())
            if (other != this && other.mPanel is { ActiveInHierarchy: true } && other.panelBox is { IsEmpty: false } box) yield return box;
    }

    static readonly string[] kKeepOutPaths = ["PlayerInfoBar", "Dock"];

    void Place(Vector2 screen)
    {
        if (mPanel?.RectTransform is not { } panel || Node.RectTransform is not { } self || !self.ScreenToLocal(screen, out var local)) return;
        // Kept whole on screen, a margin from its edges: a point near an edge moves the panel in.
        var half = (self.Size - panel.Size) / 2 - new Vector2(kEdgeMargin);
        Vector2 Clamped(Vector2 at) => half.X > 0 && half.Y > 0 ? Vector2.Clamp(at, -half, half) : at;
        panel.AnchoredPosition = Clamped(local);
        if (KeepClearOf is not { } avoid || self.ScreenRect.Height <= 0 || !self.ScreenToLocal(avoid.Center, out var centre)) return;
        // Beside what it is about: over it, under it, right or left of it, the first of these whole on screen and clear
        // of it and of the buttons around; where none is, the one that covers the least of them.
        float perPixel = self.Size.Y / self.ScreenRect.Height;
        var reach = panel.Size / 2 + avoid.Size * perPixel / 2 + new Vector2(kClearGap);
        var keepOut = KeepOutBoxes().ToList();
        var nearby = NearbyBoxes.ToList();
        Vector2[] sides = [new(centre.X, centre.Y + reach.Y), new(centre.X, centre.Y - reach.Y), new(centre.X + reach.X, centre.Y), new(centre.X - reach.X, centre.Y)];
        Vector2 best = Clamped(sides[0]);
        float bestCover = float.MaxValue;
        foreach (var side in sides)
        {
            panel.AnchoredPosition = Clamped(side);
            var box = panel.ScreenRect;
            float cover = Covered(box, avoid) * 1000 + keepOut.Sum(k => Covered(box, k)) * 10 + nearby.Sum(k => Covered(box, k));
            if (cover == 0) return;
            if (cover < bestCover) (best, bestCover) = (panel.AnchoredPosition, cover);
        }
        panel.AnchoredPosition = best;
    }

    static float Covered(Solvane.Engine.Rect a, Solvane.Engine.Rect b) =>
        a.Overlaps(b) ? (Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X)) * (Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y)) : 0;

    /// <summary>The screen box of a node of the house, or none.</summary>
    protected static Solvane.Engine.Rect? BoxOf(Node? node) => node?.RectTransform is { } rt && Node.IsAlive(node) ? rt.ScreenRect : null;

    protected void MoveToTarget()
    {
        if (mFollowTarget?.RectTransform is { } t && Node.IsAlive(mFollowTarget)) Place(t.LocalToScreen(Vector2.Zero));
        else if (mScreen is { } s) Place(s);
    }

    protected override void LateUpdate()
    {
        if (mFollowTarget != null) MoveToTarget();
    }
}

/// <summary>A short tip at a point of the house; one open tip of each kind (generic, or with a text) at a time: a second call answers the open one.</summary>
public sealed class HomeTipsWindow : HomeFloatingWindow
{
    public const string kName = "HomeTipsWindow";
    public const float kLife = 2f;
    public int TipsTextId { get; set; } = HomeTexts.kTapHint;
    public int textId { get; private set; }
    public string text { get; private set; } = "";
    bool mGeneric;

    public static HomeTipsWindow? Show(GlobalObjects? app, int textId, string[]? args, Vector2 screen) => Show(app, screen, textId, args);
    public static HomeTipsWindow? Show(GlobalObjects? app, Vector2 screen) => Show(app, screen, -1, null);

    static HomeTipsWindow? Show(GlobalObjects? app, Vector2 screen, int textId, string[]? args)
    {
        bool generic = textId < 1;
        if (OpenTips(app).FirstOrDefault(t => t.mGeneric == generic) is { } open) return open;
        var tip = HomeWindows.OpenBelow<HomeTipsWindow>(app, kName, textId, args);
        tip?.MoveTo(screen);
        return tip;
    }

    /// <summary>The open tips, found on their stack (a tip destroyed another way is simply gone).</summary>
    public static IEnumerable<HomeTipsWindow> OpenTips(GlobalObjects? app) =>
        app?.services.Get<WindowManager>().stacks.SelectMany(s => s.windows).OfType<HomeTipsWindow>() ?? [];

    public override void OnOpen(object?[] parameters)
    {
        int id = parameters.Length > 0 && parameters[0] is int n ? n : -1;
        mGeneric = id < 1;
        textId = id >= 1 ? id : TipsTextId;
        object[] args = parameters.Length > 1 && parameters[1] is string[] a ? [.. a] : [];
        text = HomeWindows.T(app, textId, args);
        var panel = Panel(new Vector2(640, 110), FindPalette.Bubble);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        CodeWindows.Label(panel, "Text", text, 30, FindPalette.BubbleText, Vector2.Zero, new Vector2(610, 100)).RaycastTarget = false;
        StartCoroutine(CoLife());
    }

    IEnumerator CoLife()
    {
        yield return new WaitForSeconds(kLife);
        Close();
    }
}

/// <summary>A room's unlock button at its unlock point: a tap opens the room and closes the button.</summary>
public sealed class HomeBlockWaitForUnlockWindow : HomeFloatingWindow
{
    public const string kName = "HomeBlockWaitForUnlockWindow";
    Action? mUnlockFunc;
    public Node? button { get; private set; }

    public static HomeBlockWaitForUnlockWindow? Show(GlobalObjects? app, Node followTarget, Action unlockFunc) =>
        HomeWindows.OpenBelow<HomeBlockWaitForUnlockWindow>(app, kName, followTarget, unlockFunc);

    public override void OnOpen(object?[] parameters)
    {
        mFollowTarget = parameters.Length > 0 ? parameters[0] as Node : null;
        mUnlockFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        // Named after its room, so each room's button can be told apart.
        mPanel = Node.CreateUI("Unlock_" + (mFollowTarget?.Parent?.Name ?? ""), Node);
        mPanel.RectTransform!.SetSize(new Vector2(200, 90));
        button = CodeWindows.ButtonOf(mPanel, "UnlockButton", HomeWindows.T(app, HomeTexts.kOpen), Vector2.Zero, new Vector2(200, 90), FindPalette.Gold, Click).Node;
        MoveToTarget();
    }

    public void Click()
    {
        mUnlockFunc?.Invoke();
        Close();
    }
}

/// <summary>The repair offer of a place: its first furniture's name and the gold price; paid, the repair starts.</summary>
public sealed class HomeMarkLockWindow : HomeFloatingWindow
{
    public const string kName = "HomeMarkLockWindow";
    public override WindowKind kind => WindowKind.Dialog;
    HomeMark? mHomeMark;
    Action? mRepairFunc;
    public int mRepairGold { get; private set; }
    public string title { get; private set; } = "";

    public static HomeMarkLockWindow? Show(GlobalObjects? app, HomeMark mark, Vector2 screen, Action repairFunc) =>
        HomeWindows.Open<HomeMarkLockWindow>(app, kName, mark, screen, repairFunc);

    /// <summary>The offer stands beside the furniture it offers to repair, which stays in view, clear of the buttons around.</summary>
    protected override Solvane.Engine.Rect? KeepClearOf => BoxOf(mHomeMark?.Node);
    protected override bool ClearOfOtherPanels => true;
    protected override IEnumerable<Solvane.Engine.Rect> NearbyBoxes =>
        app.services.Get<HomeManager>().CurrentScene?.Places().Where(p => p != mHomeMark).Select(p => BoxOf(p.Node)).OfType<Solvane.Engine.Rect>() ?? [];

    public override void OnOpen(object?[] parameters)
    {
        mHomeMark = parameters.Length > 0 ? parameters[0] as HomeMark : null;
        var at = parameters.Length > 1 && parameters[1] is Vector2 v ? v : Vector2.Zero;
        mRepairFunc = parameters.Length > 2 ? parameters[2] as Action : null;
        mRepairGold = mHomeMark?.UnlockGold ?? 0;
        CodeWindows.Fill(Node, "Mask", FindPalette.Mask).Node.AddComponent<Button>().Clicked += Close;
        var panel = Panel(new Vector2(560, 300), FindPalette.Panel);
        title = HomeOffer.Title(app, mHomeMark, HomeTexts.kRepairTitle, out bool known);
        CodeWindows.Label(panel, "TitleText", title, 32, FindPalette.Moon, new Vector2(0, 80), new Vector2(520, 90));
        var pay = CodeWindows.ButtonOf(panel, "Button", mRepairGold > 0 ? mRepairGold.ToString(CultureInfo.InvariantCulture) : HomeWindows.T(app, HomeTexts.kFree),
            new Vector2(30, -60), new Vector2(260, 96), FindPalette.Gold, OnClick);
        if (mRepairGold > 0) ShopArt.Icon(pay.Node, app, FindItems.Gold, new Vector2(-100, 0), 56);
        if (known) MoveTo(at);
    }

    public void OnClick()
    {
        if (mHomeMark is not { CanRepair: true })
        {
            Close();
            return;
        }
        if (app.services.Get<FindPlayer>().AddGold(-mRepairGold, ResChangeLocation.HomeBlockRepaire) != true)
        {
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoGold, null);
            return;
        }
        app.services.Get<GameFollow>().OnMarkRepair(mHomeMark.GetName());
        mRepairFunc?.Invoke();
        Close();
    }
}

/// <summary>Titles of the offers: a text naming the place's first furniture (errors logged when the place has none or it is unknown).</summary>
static class HomeOffer
{
    public static string Title(GlobalObjects? app, HomeMark? mark, int textId, out bool known)
    {
        known = false;
        if (mark == null || mark.TemplateItems.Length == 0)
        {
            FindGameLog.Log.Error("Lenght of HomeMark items is 0.");
            return HomeWindows.T(app, textId, "");
        }
        uint first = mark.TemplateItems[0];
        if (app?.services.Get<HomeManager>().GetHomeItemInfo(first) is not { } item)
        {
            FindGameLog.Log.Error("Item doesn't exist:" + first.ToString(CultureInfo.InvariantCulture) + " mark name:" + mark.GetName());
            return HomeWindows.T(app, textId, "");
        }
        known = true;
        return textId == 0 ? HomeWindows.T(app, item.TextId) : HomeWindows.T(app, textId, HomeWindows.T(app, item.TextId));
    }
}

/// <summary>A repair's timer over its place (minutes and seconds left); its button offers to buy the rest of the time for diamonds.</summary>
public sealed class HomeMarkTimerWindow : HomeFloatingWindow
{
    public const string kName = "HomeMarkTimerWindow";
    Action<bool>? mFinishFunc;
    uint mUnlockTime, mCooldownTime;
    double mPreUpdateTime = double.NegativeInfinity;
    public HomeMark? mHomeMark { get; private set; }
    Text? mTimeText;
    bool mFinished;
    public string timeText => mTimeText?.Value ?? "";

    /// <summary>Whether another repair timer may open (the setting caps the timers open at once).</summary>
    public static bool HasHomeMarkTimer(GlobalObjects? app) => OpenCount(app) < (app?.services.Get<GameSetting>().HomeMarkTimerCount ?? 0);

    /// <summary>The repair timers open now, counted on their stack.</summary>
    public static int OpenCount(GlobalObjects? app) =>
        app?.services.Get<WindowManager>().stacks.SelectMany(s => s.windows).OfType<HomeMarkTimerWindow>().Count() ?? 0;

    /// <summary>The timer stands beside the piece under repair, which stays in view.</summary>
    protected override Solvane.Engine.Rect? KeepClearOf => BoxOf(mHomeMark?.Node);

    public static HomeMarkTimerWindow? Show(GlobalObjects? app, HomeMark mark, uint unlockTime, uint cooldown, Node followTarget, Action<bool> finishFunc) =>
        HasHomeMarkTimer(app) ? HomeWindows.OpenBelow<HomeMarkTimerWindow>(app, kName, mark, unlockTime, cooldown, followTarget, finishFunc) : null;

    public override void OnOpen(object?[] parameters)
    {
        mHomeMark = parameters.Length > 0 ? parameters[0] as HomeMark : null;
        mUnlockTime = parameters.Length > 1 && parameters[1] is uint u ? u : 0;
        mCooldownTime = parameters.Length > 2 && parameters[2] is uint c ? c : 0;
        mFollowTarget = parameters.Length > 3 ? parameters[3] as Node : null;
        mFinishFunc = parameters.Length > 4 ? parameters[4] as Action<bool> : null;
        var panel = Panel(new Vector2(230, 84), FindPalette.HudBar);
        panel.Name = "Timer_" + (mHomeMark?.GetName() ?? "");
        mTimeText = CodeWindows.Label(panel, "TimeText", "", 34, FindPalette.Moon, new Vector2(-30, 0), new Vector2(150, 70));
        var buy = CodeWindows.ButtonOf(panel, "Button", "", new Vector2(82, 0), new Vector2(64, 64), FindPalette.Diamond, OnClick);
        ShopArt.Icon(buy.Node, app, FindItems.Diamond, Vector2.Zero, 48);
        Step();
    }

    protected override void Update() => Step();

    void Step()
    {
        MoveToTarget();
        if (mFinished || Time.Time - mPreUpdateTime < 1) return;
        mPreUpdateTime = Time.Time;
        uint now = (uint)DateTimeUtil.GetTimeStamp();
        uint elapsed = unchecked(now - mUnlockTime);
        if (elapsed < mCooldownTime)
        {
            if (mTimeText != null) mTimeText.Value = Format(mCooldownTime - elapsed);
            return;
        }
        Finish(false);
    }

    /// <summary>Seconds as minutes and seconds, each at least two digits: 75 → "01:15", 6000 → "100:00".</summary>
    public static string Format(uint remaining) => (remaining / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (remaining % 60).ToString("D2", CultureInfo.InvariantCulture);

    void Finish(bool bought)
    {
        if (mFinished) return;
        mFinished = true;
        mFinishFunc?.Invoke(bought);
        Close();
    }

    public void OnClick()
    {
        int remaining = (int)(mCooldownTime + mUnlockTime - DateTimeUtil.GetTimeStamp());
        HomeRepairBuyCDWindow.Show(app, mHomeMark, Math.Max(remaining, 0), Node, ok => { if (ok) Finish(true); });
    }
}

/// <summary>The offer to buy the rest of a repair's time: diamonds for the seconds left (at least one), priced when it opens.</summary>
public sealed class HomeRepairBuyCDWindow : HomeFloatingWindow
{
    public const string kName = "HomeRepairBuyCDWindow";
    public override WindowKind kind => WindowKind.Dialog;
    public int mDiamond { get; private set; }
    Action<bool>? mCallback;
    public string title { get; private set; } = "";

    public static HomeRepairBuyCDWindow? Show(GlobalObjects? app, HomeMark? mark, int seconds, Node followTarget, Action<bool> cb) =>
        HomeWindows.Open<HomeRepairBuyCDWindow>(app, kName, mark, seconds, followTarget, cb);

    /// <summary>The price of <paramref name="seconds"/> left: rounded half up in single precision, never below one.</summary>
    public static int Price(float perSecond, int seconds)
    {
        int price = (int)(perSecond * seconds + 0.5f);
        return price == 0 ? 1 : price;
    }

    public override void OnOpen(object?[] parameters)
    {
        var mark = parameters.Length > 0 ? parameters[0] as HomeMark : null;
        int seconds = parameters.Length > 1 && parameters[1] is int s ? s : 0;
        var follow = parameters.Length > 2 ? parameters[2] as Node : null;
        mCallback = parameters.Length > 3 ? parameters[3] as Action<bool> : null;
        mDiamond = Price(app.services.Get<GameSetting>().HomeSceneUnlockDiamondPerSecond, seconds);
        CodeWindows.Fill(Node, "Mask", FindPalette.Mask).Node.AddComponent<Button>().Clicked += Cancel;
        var panel = Panel(new Vector2(600, 340), FindPalette.Panel);
        title = HomeOffer.Title(app, mark, 0, out _);
        CodeWindows.Label(panel, "TitleText", title, 34, FindPalette.Moon, new Vector2(0, 110), new Vector2(560, 70));
        CodeWindows.Label(panel, "Ask", HomeWindows.T(app, HomeTexts.kBuyOff), 28, FindPalette.Moon, new Vector2(0, 50), new Vector2(560, 50));
        CodeWindows.Label(panel, "DiamondText", mDiamond.ToString(CultureInfo.InvariantCulture), 36, FindPalette.Diamond, new Vector2(30, -10), new Vector2(200, 60));
        ShopArt.Icon(panel, app, FindItems.Diamond, new Vector2(-60, -10), 52);
        CodeWindows.ButtonOf(panel, "OKButton", HomeWindows.T(app, YesNoMsgBox.kOk), new Vector2(140, -110), new Vector2(220, 84), FindPalette.Gold, OnOK);
        CodeWindows.ButtonOf(panel, "CancelButton", HomeWindows.T(app, YesNoMsgBox.kCancel), new Vector2(-140, -110), new Vector2(220, 84), FindPalette.MoonDim, Cancel);
        if (follow?.RectTransform is { } t) MoveTo(t.LocalToScreen(Vector2.Zero));
    }

    public void OnOK()
    {
        if (app.services.Get<FindPlayer>().AddDiamond(-mDiamond, ResChangeLocation.HomeBlockRepaireCD) != true)
        {
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoDiamond, null);
            return;
        }
        mCallback?.Invoke(true);
        Close();
    }

    public void Cancel()
    {
        mCallback?.Invoke(false);
        Close();
    }

    public override void OnBack() => Cancel();
}

/// <summary>The complete button over a place, ghost or tree: a tap runs its action and closes it.</summary>
public sealed class HomeRepairCompleteWindow : HomeFloatingWindow
{
    public const string kName = "HomeRepairCompleteWindow";
    Action? mCompleteFunc;

    public static HomeRepairCompleteWindow? Show(GlobalObjects? app, Node followTarget, Action completeFunc) =>
        HomeWindows.OpenBelow<HomeRepairCompleteWindow>(app, kName, followTarget, completeFunc);

    /// <summary>Over the head of what it completes (a ghost, a tree, a place), which stays in view beneath it.</summary>
    protected override Solvane.Engine.Rect? KeepClearOf => BoxOf(mFollowTarget);

    public override void OnOpen(object?[] parameters)
    {
        mFollowTarget = parameters.Length > 0 ? parameters[0] as Node : null;
        mCompleteFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        mPanel = Node.CreateUI("Complete_" + (mFollowTarget?.Name ?? ""), Node);
        mPanel.RectTransform!.SetSize(new Vector2(190, 84));
        CodeWindows.ButtonOf(mPanel, "CompleteButton", HomeWindows.T(app, HomeTexts.kComplete), Vector2.Zero, new Vector2(190, 84), FindPalette.Tick, Click);
        MoveToTarget();
    }

    public void Click()
    {
        mCompleteFunc?.Invoke();
        Close();
    }
}

/// <summary>The ring of a long press: its dots light one after another over the press time, then the action runs.</summary>
public sealed class HomePressTipsWindow : HomeFloatingWindow
{
    public const string kName = "HomePressTipsWindow";
    public float PressTime { get; set; } = 1f;
    public float LastWaitSecond { get; set; } = 0.1f;
    public const int kImages = 4;
    readonly List<Node> mImages = [];
    Action? mFinishFunc;
    public int shown => mImages.FindIndex(i => i.ActiveSelf);

    public static HomePressTipsWindow? Show(GlobalObjects? app, Vector2 screen, Action finishFunc)
    {
        var w = HomeWindows.OpenBelow<HomePressTipsWindow>(app, kName, screen, finishFunc);
        return w;
    }

    public override void OnOpen(object?[] parameters)
    {
        var at = parameters.Length > 0 && parameters[0] is Vector2 v ? v : Vector2.Zero;
        mFinishFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        mPanel = Node.CreateUI("Panel", Node);
        mPanel.RectTransform!.SetSize(new Vector2(160, 160));
        for (int i = 0; i < kImages; i++)
        {
            var dot = CodeWindows.Fill(mPanel, "Image" + i, FindPalette.FoundRing, catchInput: false).Node;
            float a = MathF.PI / 2 - i * MathF.PI / 2;
            dot.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60);
            dot.SetActive(false);
            mImages.Add(dot);
        }
        MoveTo(at);
        StartCoroutine(CoPress());
    }

    IEnumerator CoPress()
    {
        float step = mImages.Count == 0 ? 0 : PressTime / mImages.Count;
        for (int i = 0; i < mImages.Count; i++)
        {
            yield return new WaitForSeconds(step);
            if (i > 0) mImages[i - 1].SetActive(false);
            mImages[i].SetActive(true);
        }
        yield return new WaitForSeconds(LastWaitSecond);
        mFinishFunc?.Invoke();
        Close();
    }
}

/// <summary>
/// The furniture choice of a place: a row per furniture item; a tap on one shows it in the place at once and names
/// it; OK keeps the item shown, Cancel (hidden on the first choice) shows the item of the time of opening again.
/// </summary>
public sealed class HomeSelectItemWindow : WindowBase
{
    public const string kName = "HomeSelectItemWindow";
    public const float BubbleDuration = 10f;
    uint mOriginalSelectItemId;
    public uint mCurrentSelectItemId { get; private set; }
    HomeMark? mHomeMark;
    Action<bool>? mSubmitFunc;
    Action<uint>? mSelectFunc;
    readonly List<(uint id, Node row, Node selected)> mItems = [];
    BubbleDialog? mBubble;
    public Node? cancelButton { get; private set; }
    public IReadOnlyList<uint> rows => [.. mItems.Select(i => i.id)];
    public uint? selectedRow => mItems.Where(i => i.selected.ActiveSelf).Select(i => (uint?)i.id).FirstOrDefault();
    /// <summary>The name the window's bubble shows now; empty once it has faded out.</summary>
    public string bubbleText => mBubble is { isShowing: true } b ? b.text : "";
    bool mHideCancel;

    public static HomeSelectItemWindow? Show(GlobalObjects? app, uint currItemId, HomeMark mark, bool hideCancel, Action<bool> submitFunc, Action<uint> selectFunc) =>
        HomeWindows.Open<HomeSelectItemWindow>(app, kName, currItemId, mark, hideCancel, submitFunc, selectFunc);

    public override void OnOpen(object?[] parameters)
    {
        mOriginalSelectItemId = mCurrentSelectItemId = parameters.Length > 0 && parameters[0] is uint id ? id : 0;
        mHomeMark = parameters.Length > 1 ? parameters[1] as HomeMark : null;
        mHideCancel = parameters.Length > 2 && parameters[2] is true;
        mSubmitFunc = parameters.Length > 3 ? parameters[3] as Action<bool> : null;
        mSelectFunc = parameters.Length > 4 ? parameters[4] as Action<uint> : null;
        // A framed window over the foot of the house, or over its head for a piece in the lower half, so the piece
        // chosen for stays in view; either way between the counters' bar and the dock, clear of the screen's sides.
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        bool high = PieceInLowerHalf();
        var edge = new Vector2(0.5f, high ? 1 : 0);
        panel.RectTransform!.Place(edge, kPanelSize, new Vector2(0, high ? -(MainWindow.kTopBarHeight + kGap) : MainWindow.kDockHeight + kGap), edge);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", HomeWindows.T(app, HomeTexts.kChooseTitle), 34, FindPalette.Moon, new Vector2(0, 175), new Vector2(700, 60)));
        var grid = Node.CreateUI("Grid", panel);
        grid.RectTransform!.SetSize(new Vector2(1000, 200));
        grid.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var items = mHomeMark?.TemplateItems ?? [];
        var home = app.services.Get<HomeManager>();
        for (int i = 0; i < items.Length; i++)
        {
            uint item = items[i];
            float x = (i - (items.Length - 1) / 2f) * 210;
            var row = CodeWindows.ButtonOf(grid, "HomeSelectItem" + item, "", new Vector2(x, 0), new Vector2(190, 190), FindPalette.IconPlate, () => OnRowClick(item)).Node;
            var selected = CodeWindows.Fill(row, "SelectImage", FindPalette.Gold, catchInput: false).Node;
            selected.RectTransform!.Stretch(-6, -6, -6, -6);
            selected.SetAsFirstSibling();
            var icon = SceneGlobalArt.Picture(row, "Icon", home?.CreateIconSprite(item), new Vector2(160, 160), FindPalette.Moon);
            icon.RaycastTarget = false;
            selected.SetActive(item == mCurrentSelectItemId);
            mItems.Add((item, row, selected));
        }
        // The chosen item's name, in a speech bubble over the rows.
        mBubble = BubbleDialog.Create(panel);
        mBubble.DestroyOnEnd = false;
        mBubble.Node.Name = "Bubble";
        mBubble.Node.RectTransform!.AnchoredPosition = new Vector2(0, 300);
        mBubble.Node.AddComponent<CanvasGroup>().Alpha = 0;
        CodeWindows.ButtonOf(panel, "OKButton", HomeWindows.T(app, YesNoMsgBox.kOk), new Vector2(170, -155), new Vector2(240, 80), FindPalette.Gold, OnOK);
        cancelButton = CodeWindows.ButtonOf(panel, "CancelButton", HomeWindows.T(app, YesNoMsgBox.kCancel), new Vector2(-170, -155), new Vector2(240, 80), FindPalette.MoonDim, OnCancel).Node;
        cancelButton.SetActive(!mHideCancel);
    }

    /// <summary>The window's size, and the room it keeps from the bars it stands beside.</summary>
    public static readonly Vector2 kPanelSize = new(1000, 440);
    public const float kGap = 20;

    bool PieceInLowerHalf() =>
        mHomeMark?.Node.RectTransform is { } piece && Node.RectTransform is { } self && self.ScreenToLocal(piece.ScreenRect.Center, out var local) && local.Y < 0;

    /// <summary>The panel's box on screen.</summary>
    public Solvane.Engine.Rect panelBox => Node.Find("Panel")?.RectTransform?.ScreenRect ?? default;

    public void OnRowClick(uint item)
    {
        mCurrentSelectItemId = item;
        mSelectFunc?.Invoke(item);
        if (mBubble != null && Component.IsAlive(mBubble))
        {
            // The bubble is ended at once and shows the name from the start, with no speaker to follow.
            mBubble.EndNow();
            mBubble.Show(HomeWindows.T(app, app.services.Get<HomeManager>().ItemTextId(item)), BubbleDuration, Color.White, null!, null);
        }
        foreach (var (id, _, selected) in mItems) selected.SetActive(id == item);
    }

    public void OnOK()
    {
        var submit = mSubmitFunc;
        mSubmitFunc = null;
        submit?.Invoke(true);
        Close();
    }

    public void OnCancel()
    {
        mSelectFunc?.Invoke(mOriginalSelectItemId);
        var submit = mSubmitFunc;
        mSubmitFunc = null;
        submit?.Invoke(false);
        Close();
    }

    /// <summary>The back key cancels; on the first choice, which has no cancel, it keeps the item shown.</summary>
    public override void OnBack()
    {
        if (mHideCancel) OnOK();
        else OnCancel();
    }
}

/// <summary>The tree's window: the watering button (once a local day) and the waterings so far.</summary>
public sealed class HomeTreeWindow : WindowBase
{
    public const string kName = "HomeTreeWindow";
    HomeMarkTree? mMarkData;
    Action? mCallBack;
    Text? mButtonText, mTimes;
    Button? mButton;
    public bool canWater => mButton?.Interactable == true;
    public string timesText => mTimes?.Value ?? "";

    public override void OnOpen(object?[] parameters)
    {
        mMarkData = parameters.Length > 0 ? parameters[0] as HomeMarkTree : null;
        mCallBack = parameters.Length > 1 ? parameters[1] as Action : null;
        var panel = HomeWindows.DialogPanel(this, new Vector2(600, 380), OnCloseWindow);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", HomeWindows.T(app, HomeTexts.kTreeTitle), 38, FindPalette.Moon, new Vector2(0, 130), new Vector2(560, 70)));
        mTimes = CodeWindows.Label(panel, "WasteringTimes", "", 30, FindPalette.Moon, new Vector2(0, 40), new Vector2(560, 60));
        mButton = CodeWindows.ButtonOf(panel, "Btn_Wastering", "", new Vector2(0, -70), new Vector2(320, 96), FindPalette.Diamond, OnBtnClick);
        mButtonText = mButton.Node.GetComponentInChildren<Text>();
        HomeWindows.CloseButton(app, panel, new Vector2(260, 150), 64, OnCloseWindow);
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (mMarkData == null) return;
        bool watered = mMarkData.WateredToday;
        if (mButtonText != null) mButtonText.Value = HomeWindows.T(app, watered ? HomeTexts.kWatered : HomeTexts.kWater);
        if (mButton != null) mButton.Interactable = !watered;
        if (mTimes != null) mTimes.Value = HomeWindows.T(app, HomeTexts.kWaterTimes, mMarkData.TotalWasteringTimes);
    }

    public void OnBtnClick()
    {
        if (mMarkData == null || mMarkData.WateredToday) return;
        mMarkData.LastWasteringTime = (uint)DateTimeUtil.GetTimeStamp();
        mMarkData.TotalWasteringTimes += 1;
        mCallBack?.Invoke();
        RefreshUI();
        app.services.Get<GameFollow>().OnTreeLevelUp();
    }

    public void OnCloseWindow() => Close();
}

/// <summary>The guide's last word, after the first furnishing: a long press changes furniture.</summary>
public sealed class HomeMarkSelectGuideWindow : WindowBase
{
    public override void OnOpen(object?[] parameters)
    {
        var panel = HomeWindows.DialogPanel(this, new Vector2(700, 300), Close);
        CodeWindows.Label(panel, "Text", HomeWindows.T(app, HomeTexts.kGuideDone), 32, FindPalette.Moon, new Vector2(0, 40), new Vector2(640, 160));
        CodeWindows.ButtonOf(panel, "OKButton", HomeWindows.T(app, YesNoMsgBox.kOk), new Vector2(0, -90), new Vector2(240, 80), FindPalette.Gold, Close);
    }
}

/// <summary>The social links: the game's community, photo and video pages in the browser; a page the build names no address for has no button.</summary>
public sealed class FacebookShareWindow : WindowBase
{
    public const string kName = "FacebookShareWindow";
    public IReadOnlyList<string> buttons { get; private set; } = [];

    /// <summary>Whether the build names any of the pages (else the main window shows no social button).</summary>
    public static bool HasLinks(GlobalObjects app) => app.options is { } o && new[] { o.facebookUrl, o.instagramUrl, o.youtubeUrl }.Any(u => WebLinks.IsWebAddress(u, out _));

    public override void OnOpen(object?[] parameters)
    {
        var panel = HomeWindows.DialogPanel(this, new Vector2(700, 560), Close);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", HomeWindows.T(app, HomeTexts.kFollowUs), 40, FindPalette.Moon, new Vector2(0, 210), new Vector2(640, 70)));
        var o = app.options ?? new FindGameOptions();
        var shown = new List<string>();
        foreach (var (name, text, url, click) in new (string, int, string, Action)[]
        {
            ("FacebookButton", HomeTexts.kFacebook, o.facebookUrl, OnFacebookClick), ("InstagramButton", HomeTexts.kInstagram, o.instagramUrl, OnInstagramClick),
            ("YoutubeButton", HomeTexts.kYoutube, o.youtubeUrl, OnYoutubeClick),
        })
        {
            if (!WebLinks.IsWebAddress(url, out _)) continue;
            CodeWindows.ButtonOf(panel, name, HomeWindows.T(app, text), new Vector2(0, 100 - shown.Count * 110), new Vector2(420, 90), FindPalette.Accent, click);
            shown.Add(name);
        }
        buttons = shown;
        CodeWindows.ButtonOf(panel, "CloseButton", HomeWindows.T(app, YesNoMsgBox.kOk), new Vector2(0, -220), new Vector2(240, 80), FindPalette.Gold, Close);
    }

    public void OnFacebookClick() => WebLinks.Open(app.options.facebookUrl ?? "", kName);
    public void OnInstagramClick() => WebLinks.Open(app.options.instagramUrl ?? "", kName);
    public void OnYoutubeClick() => WebLinks.Open(app.options.youtubeUrl ?? "", kName);
}
