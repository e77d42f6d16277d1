using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The daily sign-in: the days of sheet "DayDay", the signed ones marked, the next one selected; once a local day
/// the player signs it for its package, or twice the package after an ad (at once with endless ad tickets). The
/// window fades and grows in as it opens; the back key and its close button play both back before it goes.
/// </summary>
public sealed class SignWindow : SceneWindowBase
{
    public const string kName = "PerDaySignWindow";
    public const string kSheet = "DayDay";
    /// <summary>How long the window takes to fade and grow in (and to go again), in real seconds; the scale it grows from.</summary>
    public const float kTweenSeconds = 0.3f, kScaleFrom = 0.85f;

    Action? mFunc;
    Node? mButtons;
    Text? mTomorrow;
    readonly List<Node> mDays = [];

    public bool canSign { get; private set; }
    public IReadOnlyList<Node> days => mDays;
    public bool buttonsShown => mButtons?.ActiveSelf ?? false;
    public TweenAlpha? RootTweenAlpha { get; private set; }
    public TweenScale? RootTweenScale { get; private set; }
    /// <summary>Whether the window is closing (its tweens playing back, or gone).</summary>
    public bool closing => mClose.closing;
    readonly FadedClose mClose;

    public SignWindow() => mClose = new FadedClose(this);

    // The find game's managers the window reads throughout, taken when it opens.
    ServiceScope mServices = null!;
    Myself mMe = null!;
    TableManager mTables = null!;
    FindPlayer mPlayer = null!;
    PlayerProfile? profile => mMe.Profile;

    public override void OnOpen(object?[] parameters)
    {
        mServices = GlobalObjects.ServicesOf(Node);
        (mMe, mTables, mPlayer) = (mServices.Get<Myself>(), mServices.Get<TableManager>(), mServices.Get<FindPlayer>());
        var bag = mServices.Get<BagManager>();
        var ghosts = mServices.Get<GhostManager>();
        mFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        canSign = profile is { } p && SignState.CheckSignStatus(p);
        int signed = profile is { } q ? SignState.GetSignNum(q) : 0;
        var rows = mTables.GetSheet(TableManager.kTable, kSheet)?.Select(r => r.Key).ToList() ?? [];
        var panel = Panel(new Vector2(980, 1000), T(ShopTexts.kSignTitle));
        for (int d = 1; d <= rows.Count; d++)
        {
            int col = (d - 1) % 4, line = (d - 1) / 4;
            var day = CodeWindows.Fill(panel, "Day" + d, FindPalette.ShopRow, catchInput: false).Node;
            day.RectTransform!.AnchorMin = day.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            day.RectTransform.SetSize(new Vector2(210, 250));
            day.RectTransform.AnchoredPosition = new Vector2(-345 + col * 230, 230 - line * 280);
            CodeWindows.Label(day, "Name", T(ShopTexts.kSignDay, d), 30, FindPalette.Moon, new Vector2(0, 95), new Vector2(200, 44));
            var items = Packages.GetAwardListByPackageId(mTables, mTables.GetSheet(TableManager.kTable, kSheet)![rows[d - 1]]?["PackageId"]?.ToString() ?? "");
            for (int i = 0; i < items.Count; i++)
            {
                var icon = ShopArt.Icon(day, app, items[i].itemId, new Vector2(-40, 30 - i * 60), 44).Node;
                icon.Name = "Item" + i;
                var count = CodeWindows.Label(day, "Count" + i, "x" + items[i].count, 28, FindPalette.Moon, new Vector2(40, 30 - i * 60), new Vector2(110, 44)).Node;
                if (bag.GetItemTypeById((uint)items[i].itemId) == BagManager.ItemType.Ghost)
                {
                    // A ghost's slot is laid out empty: its picture shows only while the ghost is still to be found.
                    count.SetActive(false);
                    icon.SetActive(ghosts.Progress((uint)items[i].itemId) < GhostManager.FoundMarkNum);
                }
            }
            var mark = CodeWindows.Label(day, "Signed", T(ShopTexts.kSigned), 30, FindPalette.Tick, new Vector2(0, -100), new Vector2(200, 40));
            mark.Node.SetActive(d <= signed);
            var selected = CodeWindows.Label(day, "Selected", T(ShopTexts.kSignToday), 30, FindPalette.Gold, new Vector2(0, -100), new Vector2(200, 40));
            selected.Node.SetActive(d == signed + 1);
            mDays.Add(day);
        }
        mButtons = Node.CreateUI("ButtonParent", panel);
        mButtons.RectTransform!.AnchoredPosition = new Vector2(0, -320);
        CodeWindows.ButtonOf(mButtons, "BtnSign", T(ShopTexts.kSignIn), new Vector2(-200, 0), new Vector2(340, 96), FindPalette.Moon, () => OnAwardButtonClick("1"));
        var twice = CodeWindows.ButtonOf(mButtons, "BtnSignDouble", T(ShopTexts.kSignDouble), new Vector2(200, 0), new Vector2(340, 96), FindPalette.Accent, () => OnAwardButtonClick("2"));
        var words = twice.Node.GetComponentInChildren<Text>()!;
        words.FontSize = 26;
        // The ad mark of the double gift, inside the button's right end beside the words: endless ad tickets need no ad.
        bool ad = !mMe.PlayerData.infiniteAdTicket;
        if (ad)
        {
            words.Node.RectTransform!.SetSize(new Vector2(260, 96));
            words.Node.RectTransform.AnchoredPosition = new Vector2(-30, 0);
        }
        CodeWindows.Label(twice.Node, "TvImage", T(ShopTexts.kAdMark), 24, FindPalette.Night, new Vector2(132, 0), new Vector2(50, 30)).Node.SetActive(ad);
        mButtons.SetActive(canSign);
        mTomorrow = CodeWindows.Label(panel, "TomorrowText", T(ShopTexts.kSignAgain), 32, FindPalette.Accent, new Vector2(0, -320), new Vector2(900, 60));
        mTomorrow.Node.SetActive(!canSign);
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -430), new Vector2(260, 70), FindPalette.Moon, DelayDestroy);
        RootTweenAlpha = WindowFade.In(Node, kTweenSeconds);
        RootTweenScale = TweenScale.Begin(panel, new Vector3(kScaleFrom), Vector3.One, kTweenSeconds, 0);
        RootTweenScale.PlayForward();
    }

    /// <summary>The back key closes the window the way its close button does.</summary>
    public override void OnBack() => DelayDestroy();

    /// <summary>
    /// Closes the window once: its fade and growth play back from where they are shown whole, and when the fade's
    /// time has passed in real time the window is gone. Further requests while it goes are ignored.
    /// </summary>
    public void DelayDestroy() => mClose.Start(RootTweenAlpha, alsoBack: RootTweenScale);

    /// <summary>"1" signs at once; "2" signs twice the package after an ad, or at once with endless ad tickets.</summary>
    public void OnAwardButtonClick(string multiple)
    {
        // A window on its way out takes no more signs.
        if (!canSign || closing) return;
        if (multiple != "2" || mMe.PlayerData.infiniteAdTicket)
        {
            ShowAward(multiple == "2" ? 2 : 1);
            return;
        }
        if (!mPlayer.ads.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || !canSign) return;
            mServices.Get<GameFollow>().OnWatchAd(FollowWatchAdType.PeyDaySign, null);
            ShowAward(2);
        }))
            MsgBox.Show(mServices.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }

    void ShowAward(int multiple)
    {
        if (profile is not { } p) return;
        canSign = false;
        int day = SignState.GetSignNum(p) + 1;
        SignState.SignToday(p, day);
        mServices.Get<GameFollow>().OnSignIn(day, multiple);
        var rows = mTables.GetSheet(TableManager.kTable, kSheet);
        var package = rows?[day.ToString(System.Globalization.CultureInfo.InvariantCulture)]?["PackageId"]?.ToString() ?? "";
        var items = Packages.Times(Packages.GetAwardListByPackageId(mTables, package), multiple);
        if (day <= mDays.Count)
        {
            mDays[day - 1].Find("Signed")?.SetActive(true);
            mDays[day - 1].Find("Selected")?.SetActive(false);
        }
        mButtons?.SetActive(false);
        mTomorrow?.Node.SetActive(true);
        var func = mFunc;
        mFunc = null;
        func?.Invoke();
        Close();
        mServices.Get<AwardManager>().ShowAndAddAwardToPlayerData(items, ResChangeLocation.PerDaySign, null);
    }
}
