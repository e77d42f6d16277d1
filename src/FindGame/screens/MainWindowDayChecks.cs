using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// What the main window checks each time it opens, and the entries that follow the player's day: the daily super gift
/// (while the bag holds at least two super-gift items, one is spent each new local day for its stamina and gold), the
/// day's stamp that the shop's daily counts go by (stored with the gift, so a quit right after it does not give it
/// again), the daily sign-in entry (shown on the scene strip's page until today's sign-in is taken) and the new-player
/// gift entry, shown on every page until its gifts are all taken, whose dot shows once its wait has passed.
/// </summary>
public sealed class MainWindowDayChecks : Component
{
    public const string kSignEntry = "PerDaySign", kGiftEntry = "NewPlayerGift", kGiftDot = "NewPlayerGiftDot", kAdCard = "AdCard";
    /// <summary>
    /// The pages each entry shows on: the sign-in on the strip's; the gift's dot and the ad-ticket card on the strip's
    /// and the rankings'. The gift itself shows on every page.
    /// </summary>
    public const int kSignPages = (int)MainWindow.MainButton.Button2, kGiftDotPages = (int)(MainWindow.MainButton.Button2 | MainWindow.MainButton.Button5), kAdCardPages = kGiftDotPages;

    MainWindow? mWindow;
    Node? mSign, mGift, mGiftDot, mAdCard;
    Coroutine? mCountdown;
    bool mSignOpen, mGiftDue, mGiftDone;
    int mPage = (int)MainWindow.MainButton.Button2;

    GlobalObjects app => (mWindow ?? throw new InvalidOperationException("the day checks are used before their main window attached them")).app;
    public bool signShown => mSign?.ActiveSelf == true;
    public bool giftShown => mGift?.ActiveSelf == true;
    public bool giftDotShown => mGiftDot?.ActiveInHierarchy == true;
    public bool adCardShown => mAdCard?.ActiveSelf == true;

    /// <summary>Builds the entries on the window and runs the checks of this opening.</summary>
    public static MainWindowDayChecks Attach(MainWindow window, bool unlock)
    {
        var checks = window.Node.AddComponent<MainWindowDayChecks>();
        checks.mWindow = window;
        checks.Build();
        checks.Run(unlock);
        return checks;
    }

    void Build()
    {
        var column = Node.CreateUI("DayEntries", Node);
        // Side by side in the gap between the player's panel and the strip's scene panel, clear of the scene cards.
        column.RectTransform!.Place(new Vector2(1, 0), new Vector2(660, 90), new Vector2(-360, 1496));
        mAdCard = CodeWindows.ButtonOf(column, kAdCard, FindTexts.Get(app, SceneSelectorAdTicketWindow.kTitle), new Vector2(-220, 0), new Vector2(210, 84), FindPalette.Ticket,
            () => app.services.Get<WindowManager>().OpenWindow(SceneSelectorAdTicketWindow.kName, "sceneselector", false)).Node;
        mSign = CodeWindows.ButtonOf(column, kSignEntry, FindTexts.Get(app, ShopTexts.kSignIn), new Vector2(0, 0), new Vector2(210, 84), FindPalette.Accent, PopupSignWindow).Node;
        mGift = CodeWindows.ButtonOf(column, kGiftEntry, FindTexts.Get(app, GiftTexts.kNewPlayerGift), new Vector2(220, 0), new Vector2(210, 84), FindPalette.Accent, OpenGift).Node;
        foreach (var entry in new[] { mAdCard, mSign, mGift }) entry.GetComponentInChildren<Text>()!.FontSize = 26;
        var giftDot = CodeWindows.Fill(mGift, kGiftDot, FindPalette.Ticket, catchInput: false);
        FindLook.Dot(giftDot);
        mGiftDot = giftDot.Node;
        mGiftDot.RectTransform!.Place(new Vector2(1, 1), new Vector2(24, 24), new Vector2(-10, -10));
        Apply();
    }

    /// <summary>The checks of one opening; <paramref name="unlock"/>: the window follows a scene that unlocked another.</summary>
    public void Run(bool unlock)
    {
        var prefs = app.Persistent;
        var profile = app.services.Get<Myself>().Profile;
        mSignOpen = profile != null && SignState.CheckSignStatus(profile);
        Apply();
        // A tower floor's window comes back in place of the day's gift; the gift waits for the next opening.
        if (app.services.FindState<TowerState>() is { reopenTowerId: > 0 } || prefs == null) { CheckNewPlayerShowStatus(); return; }
        var today = NewShopWindow.TodayKey();
        string lastLogin = (profile?.lastLoginTime ?? 0).ToString(CultureInfo.InvariantCulture);
        if ((prefs.GetString(GlobalEventName.Key_CheckPerDaySign) ?? "") != today && !unlock)
        {
            // The shop's daily counts start anew with the day's stamp, once a day: an opening that unlocked a scene
            // leaves the stamp old, and a reset by the stamp alone would then come twice that day.
            prefs.SaveData(NewShopWindow.kWatchAdForSteaminaCount, 0);
            GiveSuperGift();
            prefs.SetString(GlobalEventName.Key_CheckPerDaySign, today);
            prefs.SetString(GlobalEventName.Key_LastLoginTime, lastLogin);
        }
        else if (unlock) prefs.SetString(GlobalEventName.Key_LastLoginTime, lastLogin);
        CheckNewPlayerShowStatus();
    }

    /// <summary>Spends one super-gift item for its stamina and gold while the bag holds at least two.</summary>
    void GiveSuperGift()
    {
        if (app.services.Get<GameSetting>().SuperGiftItemId is not { Length: >= 4 } gift) return;
        var bag = app.services.Get<BagManager>();
        int Part(int i) => int.TryParse(gift[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        uint item = (uint)Math.Max(0, Part(0));
        if (item == 0 || bag.GetItemCount(item) < 2) return;
        var package = new AwardPackage(FindItems.Stamina, Part(2)).Add(FindItems.Gold, Part(3));
        app.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByClass(package, ResChangeLocation.SuperGift);
        app.services.Get<GameFollow>().OnGoldChange("", ResChangeLocation.SuperGift, OperatorType.Add, (uint)Math.Max(0, Part(3)));
        bag.AddItem(item, -1);
    }

    /// <summary>The new-player gift: its dot once the wait since the last gift has passed; gone once the gifts are all taken.</summary>
    public void CheckNewPlayerShowStatus()
    {
        if (app.services.Get<GameSetting>().NewPlayerGift is not { Length: >= 3 } setting) return;
        var bag = app.services.Get<BagManager>();
        int Part(int i) => int.TryParse(setting[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        mGiftDone = bag.GetItemCount((uint)Math.Max(0, Part(0))) >= Part(2);
        if (mGiftDone)
        {
            Apply();
            return;
        }
        var stored = app.Persistent?.GetString(NewPlayerGiftWindow.kTimeKey) ?? "0";
        long since = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) ? at : 0;
        long remaining = Part(1) - (DateTimeUtil.GetTimeStamp() - since);
        mGiftDue = stored == "0" || remaining < 1;
        Apply();
        if (mGiftDue) return;
        if (mCountdown != null) StopCoroutine(mCountdown);
        mCountdown = StartCoroutine(CoShowDot(remaining));
    }

    System.Collections.IEnumerator CoShowDot(long seconds)
    {
        yield return new WaitForSeconds(seconds);
        mGiftDue = true;
        Apply();
        mCountdown = null;
    }

    /// <summary>The new-player gift window; its dot is worked out again when it closes.</summary>
    public void OpenGift()
    {
        if (app.services.Get<WindowManager>().OpenWindow(NewPlayerGiftWindow.kName, NewPlayerGiftWindow.kGroup, false) is { } window)
            window.Closed += () => { if (mWindow is { isOpen: true }) CheckNewPlayerShowStatus(); };
    }

    public void PopupSignWindow() =>
        app.services.Get<WindowManager>().OpenWindow(SignWindow.kName, kSignEntry, false, (Action)(() => { mSignOpen = false; Apply(); }));

    /// <summary>The page shown now (its dock key): each entry shows on its own pages only.</summary>
    public void OnPage(string key)
    {
        mPage = Enum.TryParse<MainWindow.MainButton>(key, out var page) ? (int)page : 0;
        Apply();
    }

    /// <summary>
    /// Each entry on its pages, and only while it has something: the sign-in until today's is taken, the gift until all
    /// are taken (its dot, on its own pages, once the wait since the last has passed), the ad-ticket card while tickets
    /// are not endless.
    /// </summary>
    void Apply()
    {
        mSign?.SetActive((mPage & kSignPages) != 0 && mSignOpen);
        mGift?.SetActive(!mGiftDone);
        mGiftDot?.SetActive((mPage & kGiftDotPages) != 0 && mGiftDue && !mGiftDone);
        mAdCard?.SetActive((mPage & kAdCardPages) != 0 && app.services.Get<FindPlayer>().data.infiniteAdTicket != true);
    }
}
