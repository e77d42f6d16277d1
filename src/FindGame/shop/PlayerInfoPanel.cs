using System.Collections;
using System.Numerics;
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
/// Stand-in for the counts the panel shows that other parts of the find game keep until they land: ghosts found
/// of all ghosts (34.161's ghost manager) and furniture placed of all places (the home manager). The default has none.
/// </summary>
public interface IPlayerInfoCounts
{
    (int found, int total) Ghosts(GlobalObjects app);
    (int placed, int total) Furniture(GlobalObjects app);
}

public sealed class NoPlayerInfoCounts : IPlayerInfoCounts
{
    public (int found, int total) Ghosts(GlobalObjects app) => (0, 0);
    public (int placed, int total) Furniture(GlobalObjects app) => (0, 0);
}

/// <summary>
/// The player's info panel over the scene list: level and experience, stamina with the time to its next point,
/// gold, diamonds, ad tickets (with a "new" mark until the ad-ticket window was opened from here once), moons,
/// ghosts and furniture. It reads the player's data again every tenth of a second of real time.
/// </summary>
public sealed class SceneSelectorPlayerInfo : Component
{
    public const string SceneSelectorPlayerInfo_AdTicket_Dot = "__SceneSelectorPlayerInfo_AdTicket_Dot__";
    public const float kRefreshSeconds = 0.1f;

    GlobalObjects? mApp;
    Text? mLevel, mStamina, mTimer, mGold, mDiamond, mTickets, mMoons, mGhosts, mFurniture;
    Node? mDot;

    public IPlayerInfoCounts counts { get; set; } = new NoPlayerInfoCounts();
    public string staminaTimeText => mTimer?.Value ?? "";
    public string staminaText => mStamina?.Value ?? "";
    public string moonText => mMoons?.Value ?? "";
    public bool adTicketDotShown => mDot?.ActiveSelf ?? false;

    /// <summary>Builds the panel as a bar under <paramref name="parent"/> at <paramref name="y"/>.</summary>
    public static SceneSelectorPlayerInfo Create(Node parent, GlobalObjects? app, float y)
    {
        var bar = StandInWindows.Fill(parent, "PlayerInfo", FindPalette.HudBar, catchInput: false).Node;
        bar.RectTransform!.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        bar.RectTransform.SetSize(new Vector2(1060, 96));
        bar.RectTransform.AnchoredPosition = new Vector2(0, y);
        var panel = bar.AddComponent<SceneSelectorPlayerInfo>();
        panel.mApp = app;
        panel.Build(bar);
        return panel;
    }

    float mCursor = -530;

    /// <summary>The next cell of the bar, left to right: an optional item picture and its text.</summary>
    Text Cell(Node bar, string name, int item, float width)
    {
        float x = mCursor + width / 2;
        mCursor += width;
        if (item != 0) ShopArt.Icon(bar, mApp, item, new Vector2(x - width / 2 + 22, 0), 32);
        return StandInWindows.Label(bar, name, "", 24, FindPalette.Moon, new Vector2(x + (item != 0 ? 20 : 0), 0), new Vector2(width - (item != 0 ? 44 : 8), 60));
    }

    void Build(Node bar)
    {
        mLevel = Cell(bar, "LevelText", 0, 120);
        mStamina = Cell(bar, "StaminaText", FindItems.Stamina, 140);
        mTimer = StandInWindows.Label(bar, "StaminaTimeText", "", 20, FindPalette.Accent, new Vector2(-320, -32), new Vector2(120, 28));
        mGold = Cell(bar, "GoldText", FindItems.Gold, 130);
        mDiamond = Cell(bar, "DiamondText", FindItems.Diamond, 110);
        mTickets = Cell(bar, "AdTicketText", FindItems.AdTicket, 110);
        var tickets = mTickets.Node.AddComponent<Button>();
        tickets.Clicked += AddADTicketButton_Click;
        mTickets.RaycastTarget = true;
        mDot = StandInWindows.Fill(bar, "AdTicketDot", FindPalette.Ticket, catchInput: false).Node;
        mDot.RectTransform!.AnchorMin = mDot.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mDot.RectTransform.SetSize(new Vector2(14, 14));
        mDot.RectTransform.AnchoredPosition = new Vector2(mCursor - 12, 30);
        mMoons = Cell(bar, "MoonText", 0, 150);
        mGhosts = Cell(bar, "GhostText", 0, 150);
        mFurniture = Cell(bar, "HomeFurnitureText", 0, 150);
        Refresh();
    }

    protected override void Start() => StartCoroutine(CoRefresh());

    IEnumerator CoRefresh()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(kRefreshSeconds);
            Refresh();
        }
    }

    public void Refresh()
    {
        if (mApp?.services.Find<Myself>() is not { Profile: { } profile } me || mApp.services.Find<GameSetting>() is not { } settings) return;
        var data = me.PlayerData;
        long now = DateTimeUtil.GetTimeStamp();
        if (mLevel != null) mLevel.Value = "Lv " + data.level + "  " + data.exp + " xp";
        int whole = (int)profile.stamina;
        if (whole < settings.StaminaMax && profile.lastAutoStaminaUpdate + 60 - now < 0)
        {
            FindGameLog.Log.Warning("sec > 60: UpdateOutlineStamina");
            me.UpdateOutlineStamina();
            whole = (int)profile.stamina;
        }
        if (mStamina != null) mStamina.Value = whole + "/" + settings.StaminaMax;
        if (mTimer != null) mTimer.Value = StaminaRecovery.TimerText(profile, settings, now);
        if (mGold != null) mGold.Value = data.gold.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (mDiamond != null) mDiamond.Value = profile.diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (mTickets != null && data.adTicket >= 0) mTickets.Value = data.infiniteAdTicket ? "endless" : data.adTicket.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (found, ghosts) = counts.Ghosts(mApp);
        if (mGhosts != null) mGhosts.Value = "Ghosts " + found + "/" + ghosts;
        var (placed, places) = counts.Furniture(mApp);
        if (mFurniture != null) mFurniture.Value = "Home " + placed + "/" + places;
        if (mMoons != null) mMoons.Value = "Moons " + data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) + "/" + SheetMoons();
        mDot?.SetActive(mApp.Persistent?.HasData(SceneSelectorPlayerInfo_AdTicket_Dot) != true);
    }

    /// <summary>The moons every enabled scene of the catalogue can give.</summary>
    int SheetMoons() => mApp?.services.Find<SceneManager>()?.SceneInfoOrder.Where(s => s.Enable == 1).Sum(s => s.GetMoonMaxLevel()) ?? 0;

    public void AddADTicketButton_Click()
    {
        mApp?.services.Find<WindowManager>()?.OpenWindow(SceneSelectorAdTicketWindow.kName, "sceneselector", false);
        if (mApp?.Persistent is { } prefs && !prefs.HasData(SceneSelectorPlayerInfo_AdTicket_Dot))
        {
            prefs.SaveData(SceneSelectorPlayerInfo_AdTicket_Dot, 1);
            mDot?.SetActive(false);
        }
    }
}
