using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The stamina timer: the player's stamina comes back by itself (<see cref="Myself.UpdateOutlineStamina"/>).</summary>
public static class StaminaRecovery
{
    /// <summary>The time to the next whole point as "mm:ss"; "00:00" at full stamina.</summary>
    public static string TimerText(PlayerProfile profile, GameSetting settings, long now)
    {
        int whole = (int)profile.stamina;
        if (whole >= settings.StaminaMax || settings.StaminaRecover <= 0) return "00:00";
        int minutes = (int)((whole - profile.stamina + 1) / (settings.StaminaRecover / 60f));
        long seconds = profile.lastAutoStaminaUpdate + 60 - now;
        if (seconds == 60) seconds = 59;
        return $"{minutes:D2}:{Math.Clamp(seconds, 0, 59):D2}";
    }
}

/// <summary>
/// The counts of the panel's ghost and furniture cells: the ghosts of the ghost manager, the furnished places of the
/// house now loaded.
/// </summary>
public interface IPlayerInfoCounts
{
    (int found, int total) Ghosts(GlobalObjects app);
    (int placed, int total) Furniture(GlobalObjects app);
}

public sealed class PlayerInfoCounts : IPlayerInfoCounts
{
    public (int found, int total) Ghosts(GlobalObjects app)
    {
        var ghosts = app.services.Get<GhostManager>();
        return (ghosts.GetFoundGhostNum(), ghosts.GhostTable.Count);
    }

    public (int placed, int total) Furniture(GlobalObjects app)
    {
        var home = app.services.Get<HomeManager>();
        return (home.CurrCount, home.CurrMaxCount);
    }
}

/// <summary>
/// The player's info panel of the scene selector: the avatar (a tap opens the profile), level and experience, stamina
/// with the time to its next point, gold, diamonds, ad tickets (with a "new" mark until the ad-ticket window was opened
/// from here once), moons, ghosts (a tap opens the ghost gallery) and furniture, most with a bar. The stamina and gold
/// buttons open the shop. It reads the player's data again every tenth of a second of real time, the moons only once.
/// </summary>
public sealed class SceneSelectorPlayerInfo : Component
{
    public const string SceneSelectorPlayerInfo_AdTicket_Dot = "__SceneSelectorPlayerInfo_AdTicket_Dot__";
    public const float kRefreshSeconds = 0.1f;
    public const float kWidth = 1060, kHeight = 240, kPlateHeight = 60;
    /// <summary>The furniture's count stands by the house the dock's home page is drawn with.</summary>
    public static readonly string kHomePicture = SceneGlobalArt.kDock[2];

    GlobalObjects? mApp;
    Text? mLevel, mExp, mStamina, mTimer, mGold, mDiamond, mTickets, mMoons, mGhosts, mFurniture;
    Image? mExpSlider, mStaminaSlider, mMoonSlider, mGhostSlider, mFurnitureSlider;
    Node? mDot;

    public IPlayerInfoCounts counts { get; set; } = new PlayerInfoCounts();
    public ProfileIcon? PlayerProfileIcon { get; private set; }
    public string staminaTimeText => mTimer?.Value ?? "";
    public string staminaText => mStamina?.Value ?? "";
    public string moonText => mMoons?.Value ?? "";
    public string goldText => mGold?.Value ?? "";
    public string ghostText => mGhosts?.Value ?? "";
    public string furnitureText => mFurniture?.Value ?? "";
    public string levelText => mLevel?.Value ?? "";
    public string expText => mExp?.Value ?? "";
    public string ticketText => mTickets?.Value ?? "";
    public bool adTicketDotShown => mDot?.ActiveSelf ?? false;
    /// <summary>How full a bar is drawn, 0 to 1: "Exp", "Stamina", "Moon", "Ghost" or "Furniture".</summary>
    public float Fill(string bar) => (bar switch { "Exp" => mExpSlider, "Stamina" => mStaminaSlider, "Moon" => mMoonSlider, "Ghost" => mGhostSlider, _ => mFurnitureSlider })
        ?.Node.RectTransform?.AnchorMax.X ?? 0;

    /// <summary>Builds the panel under <paramref name="parent"/>, its middle at <paramref name="y"/>.</summary>
    public static SceneSelectorPlayerInfo Create(Node parent, GlobalObjects? app, float y)
    {
        var bar = Node.CreateUI("PlayerInfo", parent);
        bar.RectTransform!.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        bar.RectTransform.SetSize(new Vector2(kWidth, kHeight));
        bar.RectTransform.AnchoredPosition = new Vector2(0, y);
        var panel = bar.AddComponent<SceneSelectorPlayerInfo>();
        panel.mApp = app;
        panel.Build(bar);
        return panel;
    }

    /// <summary>
    /// A plate with a picture and its text, and along the plate's lower edge an optional bar: an item's picture, or one
    /// of the scenes' shared pictures (<paramref name="picture"/>) where the count is of no item. The bar lies inside the
    /// plate, so a plate on the panel's lower row keeps it clear of the frame around the panel.
    /// </summary>
    (Text text, Image? slider) Cell(Node bar, string name, int item, Vector2 at, float width, bool slider, string? picture = null)
    {
        var plate = CodeWindows.Fill(bar, name, FindPalette.IconPlate, catchInput: false).Node;
        plate.RectTransform!.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        plate.RectTransform.SetSize(new Vector2(width, kPlateHeight));
        plate.RectTransform.AnchoredPosition = at;
        var iconAt = new Vector2(-width / 2 + 28, 0);
        if (item != 0) ShopArt.Icon(plate, mApp, item, iconAt, 40);
        else if (picture != null) SceneGlobalArt.Picture(plate, "Icon", SceneGlobalArt.Get(mApp, picture), new Vector2(40, 40), FindPalette.Accent).Node.RectTransform!.AnchoredPosition = iconAt;
        bool icon = item != 0 || picture != null;
        var text = CodeWindows.Label(plate, "Text", "", 28, FindPalette.Moon, new Vector2(icon ? 22 : 0, slider ? 4 : 0), new Vector2(width - (icon ? 60 : 12), slider ? 44 : 52));
        return (text, slider ? ScreenWidgets.Bar(plate, name + "Slider", 0, new Vector2(icon ? 22 : 0, -kPlateHeight / 2 + 8), new Vector2(width - (icon ? 72 : 20), 8)) : null);
    }

    void Build(Node bar)
    {
        // Behind the avatar, the frame of the player's level rims it.
        var frame = SceneGlobalArt.Picture(bar, "PlayerFrame", null, new Vector2(236, 236), FindPalette.IconPlate);
        frame.Node.RectTransform!.AnchorMin = frame.Node.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        frame.Node.RectTransform.AnchoredPosition = new Vector2(-kWidth / 2 + 105, 0);
        var rim = frame.Node.AddComponent<PlayerFrame>();
        (rim.Frame, rim.app) = (frame, mApp);
        PlayerProfileIcon = ProfileIcon.Create(bar, mApp, "PlayerProfileIconButton", 200, new Vector2(-kWidth / 2 + 105, 0));
        // The avatar stands on the frame's medallion, not on a plate of its own (the plate still takes the taps).
        var plate = PlayerProfileIcon.Node.GetComponent<Image>()!;
        plate.RaycastTarget = true;
        plate.Alpha = 0;
        PlayerProfileIcon.Node.AddComponent<Button>().Clicked += PlayerIconButton_Click;
        float left = -kWidth / 2 + 230;
        // The level's number stands beside the star that the game's experience is drawn with everywhere.
        SceneGlobalArt.Picture(bar, "LevelIcon", SceneGlobalArt.Get(mApp, SceneGlobalArt.kExp), new Vector2(56, 56), FindPalette.Gold)
            .Node.RectTransform!.AnchoredPosition = new Vector2(left + 50, 80);
        mLevel = CodeWindows.Label(bar, "LevelText", "", 36, FindPalette.Gold, new Vector2(left + 115, 80), new Vector2(90, 56));
        mExpSlider = ScreenWidgets.Bar(bar, "ExpSlider", 0, new Vector2(left + 420, 80), new Vector2(400, 16));
        mExp = CodeWindows.Label(bar, "ExpText", "", 26, FindPalette.Moon, new Vector2(left + 720, 80), new Vector2(180, 44));
        (mStamina, mStaminaSlider) = Cell(bar, "StaminaText", FindItems.Stamina, new Vector2(left + 100, 10), 200, true);
        mTimer = CodeWindows.Label(bar, "StaminaTimeText", "", 20, FindPalette.Accent, new Vector2(left + 100, -45), new Vector2(200, 22));
        CodeWindows.ButtonOf(bar, "AddStaminaGoldButton", "+", new Vector2(left + 226, 10), new Vector2(44, 44), FindPalette.Accent, AddStaminaGoldButton_Click);
        (mGold, _) = Cell(bar, "GoldText", FindItems.Gold, new Vector2(left + 350, 10), 180, false);
        CodeWindows.ButtonOf(bar, "AddGoldButton", "+", new Vector2(left + 466, 10), new Vector2(44, 44), FindPalette.Accent, AddGoldButton_Click);
        (mDiamond, _) = Cell(bar, "DiamondText", FindItems.Diamond, new Vector2(left + 572, 10), 150, false);
        (mTickets, _) = Cell(bar, "AdTicketText", FindItems.AdTicket, new Vector2(left + 730, 10), 140, false);
        var ticketIcon = mTickets.Node.Parent!.Find("Icon" + FindItems.AdTicket)?.GetComponent<Image>();
        var tickets = mTickets.Node.Parent!.AddComponent<Button>();
        tickets.Clicked += AddADTicketButton_Click;
        mTickets.Node.Parent.GetComponent<Image>()!.RaycastTarget = true;
        tickets.Node.Name = "AddADTicketButton";
        var dot = CodeWindows.Fill(bar, "AdTicketDot", FindPalette.Ticket, catchInput: false);
        FindLook.Dot(dot);
        mDot = dot.Node;
        mDot.RectTransform!.AnchorMin = mDot.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mDot.RectTransform.SetSize(new Vector2(24, 24));
        mDot.RectTransform.AnchoredPosition = new Vector2(left + 795, 36);
        // While the "new" mark shows it glows, and the ticket picture glows with it.
        var glow = mDot.AddComponent<TweenColor>();
        (glow.from, glow.to, glow.duration, glow.style) = (FindPalette.Ticket, Color.White, 0.8f, UITweener.Style.PingPongLoop);
        if (ticketIcon != null)
        {
            var follow = mDot.AddComponent<SceneSelectorFollowColor>();
            (follow.TweenColor, follow.Image) = (glow, ticketIcon);
        }
        (mMoons, mMoonSlider) = Cell(bar, "MoonText", 0, new Vector2(left + 120, -85), 240, true, SceneGlobalArt.kMoon);
        var moons = mMoons.Node.Parent!;
        moons.Name = "MoonTipsButton";
        moons.GetComponent<Image>()!.RaycastTarget = true;
        moons.AddComponent<Button>().Clicked += OnGetMoonTips;
        (mGhosts, mGhostSlider) = Cell(bar, "GhostText", 0, new Vector2(left + 400, -85), 260, true, SceneGlobalArt.kGhosts[0]);
        var ghosts = mGhosts.Node.Parent!;
        ghosts.Name = "GhostIconButton";
        ghosts.GetComponent<Image>()!.RaycastTarget = true;
        ghosts.AddComponent<Button>().Clicked += GhostIconButton_Click;
        (mFurniture, mFurnitureSlider) = Cell(bar, "HomeFurnitureText", 0, new Vector2(left + 680, -85), 240, true, kHomePicture);
        var furniture = mFurniture.Node.Parent!;
        furniture.Name = "HomeFurnitureButton";
        furniture.GetComponent<Image>()!.RaycastTarget = true;
        furniture.AddComponent<Button>().Clicked += HomeFurnitureButton_Click;
        SetMoons();
        Refresh();
    }

    /// <summary>The moons are counted once, as the panel is made: they change only in a scene, and each return from one makes the panel anew.</summary>
    void SetMoons()
    {
        if (mApp?.services.Get<Myself>() is not { Profile: not null } me) return;
        var data = me.PlayerData;
        int moons = data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL), all = data.GetSheetMoonCount(SceneManager.MoonSceneType.MST_ALL);
        if (mMoons != null) mMoons.Value = Of(moons, all);
        SetFill(mMoonSlider, moons, all);
    }

    // Hiding the panel (a full-screen window over its screen) ends its routines: each showing starts the refresh anew.
    protected override void OnEnable()
    {
        Refresh();
        StartCoroutine(CoRefresh());
    }

    IEnumerator CoRefresh()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kRefreshSeconds);
            Refresh();
        }
    }

    static void SetFill(Image? bar, int value, int total)
    {
        if (bar?.Node.RectTransform is { } rt) rt.AnchorMax = new Vector2(total <= 0 ? 0 : Math.Clamp(value / (float)total, 0, 1), 1);
    }

    static string Of(long value, long total) => value.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    public void Refresh()
    {
        if (mApp?.services.Get<Myself>() is not { Profile: { } profile } me) return;
        var settings = mApp.services.Get<GameSetting>();
        var data = me.PlayerData;
        long now = DateTimeUtil.GetTimeStamp();
        PlayerProfileIcon?.Initial(PlayerCounters.GetIcon(profile));
        uint need = mApp.services.Get<FindPlayer>().ExpOfLevel(data.level);
        if (mLevel != null) mLevel.Value = data.level.ToString(CultureInfo.InvariantCulture);
        if (mExp != null) mExp.Value = need > 0 ? Of(data.exp, need) : data.exp.ToString(CultureInfo.InvariantCulture);
        if (mExpSlider?.Node.RectTransform is { } exp) exp.AnchorMax = new Vector2(need == 0 ? 1 : Math.Min(1f, data.exp / (float)need), 1);
        int whole = (int)profile.stamina;
        // Past the minute's reading (the last gain stamped ahead of the clock, the clock turned back) or a minute or more
        // behind it (the game was in the background), the gains missed are credited and the minute starts again now.
        long seconds = profile.lastAutoStaminaUpdate + 60 - now;
        if (whole < settings.StaminaMax && (seconds > 60 || seconds < 0))
        {
            FindGameLog.Log.Warning("sec > 60: UpdateOutlineStamina");
            me.UpdateOutlineStamina();
            whole = (int)profile.stamina;
        }
        if (mStamina != null) mStamina.Value = Of(whole, settings.StaminaMax);
        SetFill(mStaminaSlider, whole, settings.StaminaMax);
        // At the cap and above it (stamina bought or won) nothing comes back by itself: the timer stands at 00:00.
        if (mTimer != null) mTimer.Value = StaminaRecovery.TimerText(profile, settings, now);
        if (mGold != null) mGold.Value = data.gold.ToString(CultureInfo.InvariantCulture);
        if (mDiamond != null) mDiamond.Value = profile.diamond.ToString(CultureInfo.InvariantCulture);
        if (mTickets != null && data.adTicket >= 0) mTickets.Value = data.adTicket.ToString(CultureInfo.InvariantCulture);
        var (found, ghosts) = counts.Ghosts(mApp);
        if (mGhosts != null) mGhosts.Value = Of(found, ghosts);
        SetFill(mGhostSlider, found, ghosts);
        var (placed, places) = counts.Furniture(mApp);
        if (mFurniture != null) mFurniture.Value = Of(placed, places);
        SetFill(mFurnitureSlider, placed, places);
        mDot?.SetActive(mApp.Persistent?.HasData(SceneSelectorPlayerInfo_AdTicket_Dot) != true);
    }

    public void PlayerIconButton_Click() => ProfileWindow.Open(mApp);

    public void GhostIconButton_Click() => mApp?.services.Get<WindowManager>().OpenWindow(GhostGallery.kName, GhostGallery.kGroup, false);

    public void OnGetMoonTips() => MsgBox.Show(mApp?.services.Get<WindowManager>(), HomeTexts.kMoonTips, null);

    public void HomeFurnitureButton_Click() => mApp?.services.Get<WindowManager>().OpenWindow(HomeFurnitureWindow.kName, HomeWindows.kGroup, false);

    /// <summary>The shop opens as a window of its own over the screen.</summary>
    public void AddGoldButton_Click() => mApp?.services.Get<WindowManager>().OpenWindow(NewShopWindow.kPlusName, NewShopWindow.kGroup, false);

    public void AddStaminaGoldButton_Click() => AddGoldButton_Click();

    public void AddADTicketButton_Click()
    {
        mApp?.services.Get<WindowManager>().OpenWindow(SceneSelectorAdTicketWindow.kName, "sceneselector", false);
        if (mApp?.Persistent is { } prefs && !prefs.HasData(SceneSelectorPlayerInfo_AdTicket_Dot))
        {
            prefs.SaveData(SceneSelectorPlayerInfo_AdTicket_Dot, 1);
            mDot?.SetActive(false);
        }
    }
}

/// <summary>Mirrors a colour tween onto an image: on every step of <see cref="TweenColor"/> the image takes its colour.
/// When its object is hidden the image gets back the colour it had before it followed.</summary>
public sealed class SceneSelectorFollowColor : Component
{
    public TweenColor? TweenColor { get; set; }
    public Image? Image { get; set; }

    Color? mRest;

    protected override void Start()
    {
        if (TweenColor == null) return;
        TweenColor.onUpdate += Follow;
    }

    void Follow()
    {
        if (Image == null || TweenColor == null) return;
        mRest ??= Image.Color;
        Image.Color = TweenColor.value;
    }

    protected override void OnDisable()
    {
        if (Image != null && mRest is { } rest) Image.Color = rest;
        mRest = null;
    }

    protected override void OnDestroy()
    {
        if (TweenColor != null) TweenColor.onUpdate -= Follow;
    }
}
