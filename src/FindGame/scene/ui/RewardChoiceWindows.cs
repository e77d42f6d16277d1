using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the treasure box and reward choice windows.</summary>
public static class RewardChoiceTexts
{
    public const int kBoxesTitle = 1902, kGoldBox = 1903, kSilverBox = 1904, kTake = 1905, kNoThanks = 1906, kAchievementTitle = 1219, kSpinBoxTitle = 1222,
        kBoxOpened = 2785, kTakeTimes = 2961;
    public static readonly int[] kAll = [kBoxesTitle, kGoldBox, kSilverBox, kTake, kNoThanks, kAchievementTitle, kSpinBoxTitle, kBoxOpened, kTakeTimes];
}

/// <summary>
/// The two treasure boxes of a scene's guide: the gold box opens after a rewarded ad, the silver box at once.
/// Each opens once on this device (its preference key holds 1 once its award has been shown); the window goes
/// by itself once both are open. The opener's action runs after each box and again when the window goes.
/// </summary>
public sealed class GoldSilverWindow : SceneWindowBase
{
    public const string kName = "GoldSilverWindow";
    public const string kGroup = "threereward";

    public Button? Btn_Gold, Btn_Sliver;
    public string GoldKeyName = "", SilverKeyName = "", GoldPackageId = "", SilverPackageId = "";
    Action? mFunc;
    bool mWatching;

    ISharedPreferences? prefs { get; set; }
    FindPlayer? player { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        prefs = services.Find<ISharedPreferences>();
        player = services.Get<FindPlayer>();
    }

    /// <summary>Whether the box of this preference key has been opened on this device.</summary>
    public static bool Opened(ISharedPreferences? prefs, string key) => int.TryParse(prefs?.GetString(key), out int v) && v != 0;

    public override void OnOpen(object?[] parameters)
    {
        string Text(int i) => parameters.Length > i ? parameters[i] as string ?? "" : "";
        (GoldKeyName, SilverKeyName, GoldPackageId, SilverPackageId) = (Text(0), Text(1), Text(2), Text(3));
        mFunc = parameters.Length > 4 ? parameters[4] as Action : null;
        var panel = Panel(new Vector2(860, 620), T(RewardChoiceTexts.kBoxesTitle));
        Btn_Gold = CodeWindows.ButtonOf(panel, "Btn_Gold", T(RewardChoiceTexts.kGoldBox), new Vector2(-200, 0), new Vector2(340, 260), FindPalette.Gold, OnGlodTraureClick);
        CodeWindows.Label(Btn_Gold.Node, "TvImage", T(ShopTexts.kAdMark), 26, FindPalette.Night, new Vector2(120, 100), new Vector2(80, 40));
        BoxPicture(Btn_Gold.Node);
        Btn_Sliver = CodeWindows.ButtonOf(panel, "Btn_Sliver", T(RewardChoiceTexts.kSilverBox), new Vector2(200, 0), new Vector2(340, 260), FindPalette.Moon, OnSilverTraureClick);
        CodeWindows.ButtonOf(panel, "BtnClose", T(RewardChoiceTexts.kNoThanks), new Vector2(0, -220), new Vector2(360, 90), FindPalette.Accent, Close);
        BoxPicture(Btn_Sliver.Node);
        if (Opened(prefs, GoldKeyName)) ShowOpened(Btn_Gold);
        if (Opened(prefs, SilverKeyName)) ShowOpened(Btn_Sliver);
    }

    /// <summary>An opened box takes no tap and looks it: dimmed, its name saying it is opened, no ad mark.</summary>
    void ShowOpened(Button box)
    {
        box.Interactable = false;
        if (box.Node.GetComponent<Image>() is { } plate) plate.Color = FindPalette.Locked;
        if (box.Node.Find("Label")?.GetComponent<Text>() is { } label) label.Value = T(RewardChoiceTexts.kBoxOpened);
        box.Node.Find("TvImage")?.SetActive(false);
    }

    /// <summary>Whether a box's button shows it opened.</summary>
    public static bool ShowsOpened(Button? box) => box is { Interactable: false } && box.Node.GetComponent<Image>()?.Color == FindPalette.Locked;

    void BoxPicture(Node button)
    {
        var box = SceneGlobalArt.Picture(button, "Box", SceneGlobalArt.Get(app, SceneGlobalArt.kBox), new Vector2(130, 130), FindPalette.Moon);
        box.RaycastTarget = false;
        box.Node.RectTransform!.AnchoredPosition = new Vector2(0, 35);
        // The box's name sits under its picture.
        if (button.Find("Label") is { RectTransform: { } label }) label.AnchoredPosition = new Vector2(0, -85);
    }

    public void OnGlodTraureClick()
    {
        if (mWatching || Btn_Gold is not { Interactable: true }) return;
        mWatching = true;
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Given)
            {
                player?.follow.Report("OnWatchAd " + FollowWatchAdType.GoldTreaureBox, null);
                Open(Btn_Gold, GoldKeyName, GoldPackageId, ResChangeLocation.GoldBoxAward);
            }
            else if (state is AdState.Close or AdState.Failed) mWatching = false;
        }) ?? false;
        if (started) return;
        mWatching = false;
        MsgBox.Show(app.services.Get<WindowManager>(), SceneLogicBase.kNoAdText, null);
    }

    public void OnSilverTraureClick()
    {
        if (Btn_Sliver is not { Interactable: true }) return;
        Open(Btn_Sliver, SilverKeyName, SilverPackageId, ResChangeLocation.SliverBoxAward);
    }

    /// <summary>The box's award shows; a box being opened takes no second tap (it would pay twice).</summary>
    void Open(Button button, string key, string packageId, ResChangeLocation place)
    {
        button.Interactable = false;
        if (!int.TryParse(packageId, out int package)) FindGameLog.Log.Error("treasure box: the package id " + packageId + " is no number");
        if (app.services.Get<AwardManager>() is not { } awards) return;
        awards.ShowAndAddAwardToPlayerDataByPackageId(package, place, () => BoxDone(key), 1, true);
    }

    void BoxDone(string key)
    {
        mWatching = false;
        prefs?.SetString(key, "1");
        if (isOpen && (key == GoldKeyName ? Btn_Gold : Btn_Sliver) is { } box) ShowOpened(box);
        mFunc?.Invoke();
        if (isOpen && Opened(prefs, GoldKeyName) && Opened(prefs, SilverKeyName)) Close();
    }

    public override void OnClose() => mFunc?.Invoke();
}

/// <summary>
/// One item reward at a choice of multipliers: x1 and x2 pay at once, x3 after a rewarded ad (at once with
/// infinite ad tickets, whose players see no ad mark). The window pays once and goes; closing it forfeits the reward.
/// </summary>
public sealed class ThreeRewardSelectWindow : SceneWindowBase
{
    public const string kName = "ThreeRewardSelectWindow";
    public const string kGroup = GoldSilverWindow.kGroup;
    /// <summary>The multipliers of the three choices, as the choices name them.</summary>
    /// <summary>
    /// The choices offered: the count as it is, or three times it for an ad. (A free double would leave the single
    /// choice meaning nothing; a choice "2" handed in still pays twice at once.)
    /// </summary>
    public static readonly string[] kMultipliers = ["1", "3"];

    public Text? TextCoinNum;
    public Node? TreaureBox;
    /// <summary>The picture of the item offered, beside its count.</summary>
    public Node? ItemIcon;
    public Text? Title;
    public Node? TvImage;
    int mCoinNum;
    uint mItemid;
    bool mNormal;
    Action? mFunc;
    bool mWatching;

    FindPlayer? player { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        player = services.Get<FindPlayer>();
    }

    public override void OnOpen(object?[] parameters)
    {
        mItemid = parameters.Length > 0 && parameters[0] is int id ? (uint)id : 0;
        mCoinNum = parameters.Length > 1 && parameters[1] is int count ? count : 0;
        mFunc = parameters.Length > 2 ? parameters[2] as Action : null;
        mNormal = parameters.Length > 3 && parameters[3] is true;
        int title = parameters.Length > 4 && parameters[4] is int t ? t : 0;
        var panel = Panel(new Vector2(880, 700), "");
        Title = CodeWindows.Label(panel, "Title", T(title), 52, FindPalette.Moon, new Vector2(0, 270), new Vector2(800, 90));
        TextCoinNum = CodeWindows.Label(panel, "TextCoinNum", "x" + mCoinNum, 64, FindPalette.Gold, new Vector2(0, 120), new Vector2(600, 110));
        TreaureBox = SceneGlobalArt.Picture(panel, "TreaureBox", SceneGlobalArt.Get(app, SceneGlobalArt.kBox), new Vector2(150, 150), FindPalette.Gold).Node;
        TreaureBox.RectTransform!.AnchoredPosition = new Vector2(0, 120);
        // An item offered as it is shows its own picture beside its count; a treasure box shows the box.
        var itemIcon = app.services.Get<BagManager>().GetItemTypeIconById(mItemid);
        ItemIcon = SceneGlobalArt.Picture(panel, "ItemIcon", itemIcon == null ? null : SceneGlobalArt.Get(app, itemIcon), new Vector2(110, 110), FindPalette.Gold).Node;
        ItemIcon.RectTransform!.AnchoredPosition = new Vector2(-170, 120);
        TextCoinNum.Node.RectTransform!.AnchoredPosition = new Vector2(60, 120);
        ItemIcon.SetActive(mNormal);
        TextCoinNum.Node.SetActive(mNormal);
        TreaureBox.SetActive(!mNormal);
        for (int i = 0; i < kMultipliers.Length; i++)
        {
            var m = kMultipliers[i];
            // A count shown is offered as what each choice pays ("Take 3", "Take 9"); a box's unseen content by its multiple.
            string caption = mNormal && int.TryParse(m, out int times) ? T(RewardChoiceTexts.kTake, mCoinNum * times) : T(RewardChoiceTexts.kTakeTimes, m);
            var button = CodeWindows.ButtonOf(panel, "Choice" + m, caption, new Vector2((i - (kMultipliers.Length - 1) / 2f) * 300, -70), new Vector2(260, 120),
                m == "3" ? FindPalette.Gold : FindPalette.Moon, () => OnAwardButtonClick(m));
            if (m == "3")
            {
                TvImage = CodeWindows.Label(button.Node, "TvImage", T(ShopTexts.kAdMark), 24, FindPalette.Night, new Vector2(80, 45), new Vector2(70, 34)).Node;
                TvImage.SetActive(!(player?.data.infiniteAdTicket ?? false));
            }
        }
        CodeWindows.ButtonOf(panel, "BtnClose", T(RewardChoiceTexts.kNoThanks), new Vector2(0, -250), new Vector2(360, 90), FindPalette.Accent, OnCloseClick);
    }

    /// <summary>A choice by its multiplier: "3" costs an ad unless the player has infinite ad tickets; the others pay at once.</summary>
    public void OnAwardButtonClick(string m)
    {
        if (mWatching || !isOpen) return;
        if (m != "3" || (player?.data.infiniteAdTicket ?? false))
        {
            if (int.TryParse(m, out int k)) Pay(k);
            else FindGameLog.Log.Error("reward choice: the multiplier " + m + " is no number");
            return;
        }
        mWatching = true;
        bool started = player?.ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Given)
            {
                player?.follow.Report("OnWatchAd " + FollowWatchAdType.AutoCoin, null);
                Pay(3);
            }
            else if (state is AdState.Close or AdState.Failed) mWatching = false;
        }) ?? false;
        if (started) return;
        mWatching = false;
        MsgBox.Show(app.services.Get<WindowManager>(), SceneLogicBase.kNoAdText, null);
    }

    void Pay(int k)
    {
        if (!isOpen) return;
        mFunc?.Invoke();
        app.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByClass(new AwardPackage(mItemid, mCoinNum * k), ResChangeLocation.AutoCoin);
        Close();
    }

    /// <summary>Closing forfeits the reward.</summary>
    public void OnCloseClick() => Close();
}
