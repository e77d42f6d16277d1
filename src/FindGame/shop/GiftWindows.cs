using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the auto coin and the new-player gift, by id.</summary>
public static class GiftTexts
{
    public const int kAutoCoinTitle = 1730, kCollect = 1731, kTriple = 1732, kNextCoin = 1733, kGiftTitle = 1734, kTake = 1735, kTakeByAd = 1736,
        kGiftsTaken = 1737, kNextGift = 1738, kAutoCoin = 1739, kNewPlayerGift = 1740, kAllTaken = 1741;
    /// <summary>How a wait reads: minutes and seconds, or hours too once it is an hour or more.</summary>
    public static CountdownText.ShowType Reading(long seconds) => seconds >= 3600 ? CountdownText.ShowType.ST_Hour : CountdownText.ShowType.ST_Min;

    public static readonly int[] kAll = [kAutoCoinTitle, kCollect, kTriple, kNextCoin, kGiftTitle, kTake, kTakeByAd, kGiftsTaken, kNextGift, kAutoCoin, kNewPlayerGift, kAllTaken];
}

/// <summary>
/// Gold that accrues while the player is away: one coin every <c>AutoCoin</c>[0] seconds since the last collection,
/// at most <c>AutoCoin</c>[2] × <c>AutoCoin</c>[3] waiting; collected as it is, or three times after an ad. A setting of
/// no positive seconds per coin means no auto coin: nothing accrues.
/// </summary>
public sealed class AutoCoinWindow : SceneWindowBase
{
    public const string kName = "AutoCoinWindow", kGroup = "autocoin", kCheckName = "OnThreeRewardInAutoCoin";

    Text? mTextCoinNum, mNext;
    Node? mTvImage;
    int mAddCoinDuation;

    public int mCoinNum { get; private set; }
    public int mReaminCoinDuation { get; private set; }
    public string coinText => mTextCoinNum?.Value ?? "";
    public bool adMarkShown => mTvImage?.ActiveSelf ?? false;

    PlayerProfile? profile => mMyself?.Profile;
    Myself? mMyself;

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mMyself = services.Get<Myself>();
    }

    /// <summary>The coins waiting after <paramref name="elapsed"/> seconds and the seconds to the next one; none without a positive rate.</summary>
    public static (int coins, int next) Accrued(long elapsed, string[] setting)
    {
        if (setting.Length < 1 || !int.TryParse(setting[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || d <= 0) return (0, 0);
        long cap = setting.Length >= 4 && long.TryParse(setting[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            && long.TryParse(setting[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? Math.Max(0, a * b) : 0;
        long coins = Math.Clamp(elapsed / d, 0, cap);
        return ((int)coins, (int)(d - elapsed % d));
    }

    public override void OnOpen(object?[] parameters)
    {
        var setting = app.services.Get<GameSetting>().AutoCoin ?? [];
        mAddCoinDuation = setting.Length > 0 && int.TryParse(setting[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
        long now = DateTimeUtil.GetTimeStamp();
        // A player who never collected starts the clock now rather than with a full box.
        if (profile is { getAutoCoinTime: < 1 } p)
        {
            p.getAutoCoinTime = now;
            p.DirtyData();
        }
        (mCoinNum, mReaminCoinDuation) = Accrued(now - (profile?.getAutoCoinTime ?? now), setting);

        var panel = Panel(new Vector2(760, 720), T(GiftTexts.kAutoCoinTitle));
        ShopArt.Icon(panel, app, FindItems.Gold, new Vector2(-80, 120), 110);
        mTextCoinNum = CodeWindows.Label(panel, "TextCoinNum", "", 60, FindPalette.Gold, new Vector2(90, 120), new Vector2(260, 90));
        mNext = CodeWindows.Label(panel, "NextCoin", "", 30, FindPalette.Accent, new Vector2(0, 10), new Vector2(680, 50));
        CodeWindows.ButtonOf(panel, "BtnCollect", T(GiftTexts.kCollect), new Vector2(-170, -140), new Vector2(300, 100), FindPalette.Moon, () => OnAwardButtonClick("1"));
        var triple = CodeWindows.ButtonOf(panel, "BtnTriple", T(GiftTexts.kTriple), new Vector2(170, -140), new Vector2(300, 100), FindPalette.Gold, () => OnAwardButtonClick("3"));
        mTvImage = CodeWindows.Label(triple.Node, "TvImage", T(ShopTexts.kAdMark), 22, FindPalette.Night, new Vector2(120, 38), new Vector2(60, 26)).Node;
        mTvImage.AddComponent<InvisibleInfiniteAdTicket>();
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -280), new Vector2(260, 76), FindPalette.Moon, Close);
        ShowCoins();
        if (mAddCoinDuation > 0) StartCoroutine(CoAccrue());
    }

    void ShowCoins()
    {
        if (mTextCoinNum != null) mTextCoinNum.Value = "x" + mCoinNum;
        if (mNext != null) mNext.Value = mAddCoinDuation > 0 ? T(GiftTexts.kNextCoin, CountdownText.Format(mReaminCoinDuation, GiftTexts.Reading(mReaminCoinDuation))) : "";
    }

    IEnumerator CoAccrue()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(mReaminCoinDuation);
            mReaminCoinDuation = mAddCoinDuation;
            mCoinNum++;
            ShowCoins();
        }
    }

    /// <summary>"1" collects the coins; "3" collects three times as many after an ad (at once with endless ad tickets).</summary>
    public void OnAwardButtonClick(string strmultiple)
    {
        if (mCoinNum < 1) return;
        if (strmultiple != "3" || app.services.Get<Myself>().PlayerData.infiniteAdTicket == true)
        {
            ShowAward(int.TryParse(strmultiple, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 1);
            return;
        }
        var ads = app.services.Get<FindPlayer>().ads;
        if (ads?.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || !IsAlive(this) || mCoinNum < 1) return;
            app.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.AutoCoin, null);
            ShowAward(3);
        }) != true)
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }

    void ShowAward(int multiple)
    {
        if (profile is not { } p) return;
        var items = new List<AwardItemCount> { new(FindItems.Gold, multiple * mCoinNum) };
        p.getAutoCoinTime = DateTimeUtil.GetTimeStamp();
        p.DirtyData();
        mCoinNum = 0;
        ShowCoins();
        app.services.Get<AwardManager>().ShowAndAddAwardToPlayerData(items, ResChangeLocation.AutoCoin, () =>
        {
            app.services.Get<GameFollow>().OnSpecifyCheckName(kCheckName);
            if (IsAlive(this) && isOpen) Close();
        });
    }
}

/// <summary>
/// The starter gifts of sheet "NewPlayerGift", one at a time: the first free, each later one after an ad, with
/// <c>NewPlayerGift</c>[1] seconds between two. The gifts taken are the bag count of <c>NewPlayerGift</c>[0]; the
/// time of the last one is the preference "Key_NewPlayerGift".
/// </summary>
public sealed class NewPlayerGiftWindow : SceneWindowBase
{
    public const string kName = "NewPlayerGiftWindow", kGroup = "threereward", kSheet = "NewPlayerGift", kTimeKey = "Key_NewPlayerGift";

    Action? mFunc;
    Button? mBtnGet;
    Text? mRemainTimes;
    CountdownText? mNextAwardTime;
    Node? mTvImage, mItems, mWaiting;
    List<string> mTable = [];
    int mItemID, mDuation;

    public int mCount { get; private set; }
    public bool canTake => mBtnGet?.Interactable ?? false;
    public string remainText => mRemainTimes?.Value ?? "";
    public float countdown => mNextAwardTime is { } c && c.Node.ActiveSelf ? c.remaining : 0;

    PlayerProfile? profile => mMyself?.Profile;
    Myself? mMyself;

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mMyself = services.Get<Myself>();
    }
    IPersistent? prefs => app.Persistent;

    public override void OnOpen(object?[] parameters)
    {
        mFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        var tables = app.services.Get<TableManager>();
        mTable = tables?.GetSheet(TableManager.kTable, kSheet)?.Select(r => r.Value?["PackageId"]?.ToString() ?? "").ToList() ?? [];
        var setting = app.services.Get<GameSetting>().NewPlayerGift ?? [];
        mItemID = setting.Length > 0 && int.TryParse(setting[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        mDuation = setting.Length > 1 && int.TryParse(setting[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? Math.Max(0, s) : 0;
        mCount = Bag.GetItemCount(profile, mItemID);

        var panel = Panel(new Vector2(860, PanelHeight(1)), T(GiftTexts.kGiftTitle));
        mItems = Node.CreateUI("Items", panel);
        mRemainTimes = CodeWindows.Label(panel, "RemainTimes", "", 32, FindPalette.Accent, new Vector2(0, -60), new Vector2(760, 50));
        mWaiting = CodeWindows.Label(panel, "NextAwardTitle", T(GiftTexts.kNextGift), 30, FindPalette.Moon, new Vector2(-90, -120), new Vector2(320, 50)).Node;
        var next = CodeWindows.Label(panel, "NextAwardTime", "", 32, FindPalette.Gold, new Vector2(150, -120), new Vector2(200, 50));
        mNextAwardTime = next.Node.AddComponent<CountdownText>();
        mNextAwardTime.Countdown = next;
        mNextAwardTime.IsRealTime = true;
        next.Node.SetActive(false);
        mBtnGet = CodeWindows.ButtonOf(panel, "Btn_Get", "", new Vector2(0, -220), new Vector2(420, 100), FindPalette.Gold, OnClick);
        mTvImage = CodeWindows.Label(mBtnGet.Node, "TvImage", T(ShopTexts.kAdMark), 22, FindPalette.Night, new Vector2(170, 38), new Vector2(60, 26)).Node;
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -340), new Vector2(260, 76), FindPalette.Moon, Close);
        ShowGift();

        var stored = prefs?.GetString(kTimeKey) ?? "0";
        if (stored != "0" && long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
        {
            long e = DateTimeUtil.GetTimeStamp() - last;
            if (e < mDuation)
            {
                mBtnGet.Interactable = false;
                // A time in the future (the clock moved back) waits the whole time again.
                mNextAwardTime.SetCountdown(mDuation - Math.Max(e, 0), () => { if (mBtnGet != null) mBtnGet.Interactable = true; mFunc?.Invoke(); }, GiftTexts.Reading(mDuation - Math.Max(e, 0)));
            }
            else mBtnGet.Interactable = true;
        }
    }

    void RefreshTimes()
    {
        if (mRemainTimes != null) mRemainTimes.Value = T(GiftTexts.kGiftsTaken, mCount + "/" + mTable.Count);
    }

    /// <summary>The next gift's items, the count taken and how the next one is taken (free, or after an ad).</summary>
    void ShowGift()
    {
        if (mItems == null || mBtnGet == null) return;
        for (int i = mItems.ChildCount - 1; i >= 0; i--)
        {
            mItems.GetChild(i).SetActive(false);
            mItems.GetChild(i).Destroy();
        }
        var items = mCount < mTable.Count ? Packages.GetAwardListByPackageId(app.services.Get<TableManager>(), mTable[mCount]) : [];
        Layout(items.Count);
        float top = PanelHeight(items.Count) / 2;
        for (int i = 0; i < items.Count; i++) ShopArt.ItemRow(mItems, app, items[i].itemId, items[i].count, new Vector2(0, top - kFirstRowDepth - i * kRowStep));
        mBtnGet.Node.GetComponentInChildren<Text>()!.Value = T(mCount >= mTable.Count ? GiftTexts.kAllTaken : mCount < 1 ? GiftTexts.kTake : GiftTexts.kTakeByAd);
        mTvImage?.SetActive(mCount >= 1 && mCount < mTable.Count && app.services.Get<Myself>().PlayerData.infiniteAdTicket != true);
        RefreshTimes();
    }

    const float kFirstRowDepth = 170, kRowStep = 60;

    /// <summary>The panel is as tall as the gift's rows need: the title, the rows, the count, the wait and the buttons.</summary>
    static float PanelHeight(int rows) => 620 + Math.Max(0, rows - 1) * kRowStep;

    /// <summary>Sizes the panel to the gift's rows and sets the lines and buttons under the last row.</summary>
    void Layout(int rows)
    {
        if (mPanel?.RectTransform is not { } panel) return;
        float height = PanelHeight(rows), top = height / 2;
        panel.SetSize(new Vector2(panel.SizeDelta.X, height));
        float count = top - kFirstRowDepth - Math.Max(0, rows - 1) * kRowStep - 80;
        Place("Title", top - 70);
        Place("RemainTimes", count);
        Place("NextAwardTitle", count - 60);
        Place("NextAwardTime", count - 60);
        Place("Btn_Get", count - 160);
        Place("BtnClose", count - 280);
    }

    void Place(string child, float y)
    {
        if (mPanel?.Find(child)?.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }

    /// <summary>The take button looks as it acts: dimmed, without its ad mark, while the next gift waits.</summary>
    public bool takeLooksReady => mBtnGet?.Node.GetComponent<Image>()?.Color == FindPalette.Gold;

    protected override void Update()
    {
        base.Update();
        mWaiting?.SetActive(mNextAwardTime != null && mNextAwardTime.Node.ActiveSelf);
        if (mBtnGet?.Node.GetComponent<Image>() is { } plate)
        {
            bool ready = mBtnGet.Interactable && mCount < mTable.Count;
            plate.Color = ready ? FindPalette.Gold : FindPalette.Locked;
            if (!ready) mTvImage?.SetActive(false);
            else mTvImage?.SetActive(mCount >= 1 && mMyself!.PlayerData.infiniteAdTicket != true);
        }
    }

    /// <summary>The take button: the first gift at once, each later one after an ad; nothing once every gift is taken.</summary>
    public void OnClick()
    {
        if (mCount >= mTable.Count || mBtnGet is { Interactable: false }) return;
        if (mCount < 1)
        {
            OnDistributeGift();
            return;
        }
        var ads = app.services.Get<FindPlayer>().ads;
        if (ads?.ShowADByAdTicked(0, state =>
        {
            if (state != AdState.Given || !IsAlive(this) || mCount >= mTable.Count) return;
            app.services.Get<GameFollow>().OnWatchAd(FollowWatchAdType.NewPlayerGift, null);
            OnDistributeGift();
        }) != true)
            MsgBox.Show(app.services.Get<WindowManager>(), ShopTexts.kNoAd, null);
    }

    void OnDistributeGift()
    {
        if (profile is not { } p) return;
        var items = Packages.GetAwardListByPackageId(app.services.Get<TableManager>(), mTable[mCount]);
        if (mBtnGet != null) mBtnGet.Interactable = false;
        app.services.Get<AwardManager>().ShowAndAddAwardToPlayerData(items, ResChangeLocation.NewPlayerGift, () =>
        {
            Bag.Add(p, mItemID, 1);
            mCount++;
            if (!IsAlive(this) || !isOpen) return;
            ShowGift();
            if (mCount >= mTable.Count)
            {
                Close();
                return;
            }
            mNextAwardTime?.SetCountdown(mDuation, () => { if (mBtnGet != null) mBtnGet.Interactable = true; }, GiftTexts.Reading(mDuation));
        });
        prefs?.SetString(kTimeKey, DateTimeUtil.GetTimeStamp().ToString(CultureInfo.InvariantCulture));
    }

    public override void OnClose()
    {
        var func = mFunc;
        mFunc = null;
        func?.Invoke();
    }
}
