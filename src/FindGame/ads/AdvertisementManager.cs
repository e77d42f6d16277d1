using System.Xml;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>A network's ad setting for one platform and area, from the ad configuration.</summary>
public sealed class AdvertisementSetting
{
    public string UniqueId => AdName + Platform + Area;
    public string AdName { get; init; } = "";
    public string Platform { get; init; } = "";
    public string Area { get; init; } = "";
    public string AppId { get; init; } = "";
    public bool Enable { get; init; }
    /// <summary>The rewarded units' ids; none without an app id element.</summary>
    public string[]? RewardedId { get; init; }
    public string[]? InterstitialId { get; init; }
    public IReadOnlyList<string> TestDevice { get; init; } = [];
}

/// <summary>An ad network adapter.</summary>
public interface IAdvertiser
{
    string AdName { get; }
    bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting);
    bool ShowAD(int type);
    bool IsReady(int type);
    void Release();
    bool SupportPlatform();
}

/// <summary>What an adapter tells the manager.</summary>
public interface IAdvertiserCallback
{
    void OnInitial(bool result, string msg);
    void OnShowAd(AdvertisementManager.ShowAdCallbackState state, string placeId, string msg);
}

/// <summary>The platform's per-unit ad events, for the adapter that plays through the platform.</summary>
public interface IAdvertiserUnitListener
{
    void OnAdLoaded(string unitId, string adDuty);
    void OnAdFailedToLoad(string unitId, string adDuty, string msg);
    void OnAdOpened(string unitId, string adDuty);
    void OnAdFailedToShow(string unitId, string adDuty, string msg);
    void OnAdClicked(string unitId, string adDuty);
    void OnRewarded(string unitId, string adDuty, string amount, string name);
    void OnAdFinished(string unitId, string adDuty);
    void OnAdClosed(string unitId, string adDuty);
}

/// <summary>
/// The find game's video ads: reads the ad configuration, selects the first enabled adapter on its scene object
/// that starts, and relays the adapter's events to the one callback of the ad being shown. While an ad plays the
/// sound is muted and no other ad starts; the ad ends with its close, or with a show failure (which no close may
/// follow). The ad-ticket check may give the reward without an ad.
/// </summary>
public sealed class AdvertisementManager : Singleton<AdvertisementManager>, IManagerBase, IAdvertiserCallback
{
    public enum ShowAdCallbackState
    {
        Open = 1, Click = 2, Close = 3, Given = 4, Abandon = 5, Loaded = 6, DownloadActive = 7, DownloadFailed = 8,
        DownloadFinished = 9, Installed = 10, LoadFail = 11, ShowFail = 12,
    }

    public const int kRewarded = 0, kInterstitial = 1;
    public const string kPlatform = "android", kArea = "mainland";

    /// <summary>The answer of the ad-ticket check: play the ad, or give the reward once <see cref="Wait"/> has ended.</summary>
    public sealed class WaitPlayAd(bool playAd, Func<bool>? until = null)
    {
        public bool PlayAd { get; } = playAd;
        public IKeepWaiting? Wait { get; } = until == null ? null : new WaitUntil(until);
    }

    sealed class WaitUntil(Func<bool> done) : IKeepWaiting
    {
        public bool KeepWaiting => !done();
    }

    /// <summary>The ad configuration document.</summary>
    public string AdConfig { get; set; } = "";

    readonly Dictionary<string, AdvertisementSetting> mSettings = new(StringComparer.Ordinal);
    IAdvertiser? mAdvertiser;
    bool mInitialised;
    Action<ShowAdCallbackState, string, string>? mCallback;
    Func<WaitPlayAd>? mCheck;

    public bool isPlaying { get; private set; }
    public IAdvertiser? advertiser => mAdvertiser;
    public IReadOnlyDictionary<string, AdvertisementSetting> settings => mSettings;

    public void Initial()
    {
        if (AdConfig.Length == 0) AdConfig = FindGameOptions.Of(this).adConfig;
    }

    public void Release() => mAdvertiser?.Release();

    /// <summary>Loads the configuration and selects the adapter, once; a later call answers none.</summary>
    public IKeepWaiting? InitialAd(Func<WaitPlayAd>? check)
    {
        if (mInitialised) return null;
        mCheck = check;
        mInitialised = true;
        try { Parse(AdConfig, mSettings); }
        catch (Exception e) when (e is XmlException or FormatException or ArgumentException)
        {
            // A broken configuration means no ads for the run, said once; not a manager that pretends to have started.
            mSettings.Clear();
            FindGameLog.Log.Error("[advertisement] the ad configuration cannot be read: " + e.Message);
            FindGameLog.Log.Error("[advertisement] there isn't Advertiser.");
            return null;
        }
        var userId = GetService<AuthManager>().Auth?.GetId() ?? "";
        var candidates = new List<IAdvertiser>();
        Node.GetComponents(candidates);
        foreach (var candidate in candidates)
        {
            if (GetAdSetting(candidate) is not { Enable: true } setting) continue;
            if (candidate.Initial(userId, this, setting))
            {
                mAdvertiser = candidate;
                FindGameLog.Log.Info("AdSystem select: " + candidate.AdName);
                return new WaitUntil(() => mInitialised);
            }
            FindGameLog.Log.Error("[advertisement] listener init failed " + setting.AdName);
        }
        FindGameLog.Log.Error("[advertisement] there isn't Advertiser.");
        return null;
    }

    /// <summary>Reads the configuration into settings keyed by their unique id; a malformed document throws.</summary>
    public static void Parse(string xml, Dictionary<string, AdvertisementSetting> into)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            doc.Load(reader);
        var root = doc.DocumentElement ?? throw new XmlException("the ad configuration has no root element");
        var devices = root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "TestDevice").Select(e => e.InnerText).ToList();
        foreach (var ad in root.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Ad"))
            foreach (var package in ad.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "PackageSetting"))
            {
                var appId = package.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == "AppId");
                var setting = new AdvertisementSetting
                {
                    AdName = ad.GetAttribute("name"),
                    Platform = package.GetAttribute("platform"),
                    Area = package.GetAttribute("area"),
                    AppId = appId?.GetAttribute("id") ?? "",
                    Enable = bool.Parse(package.GetAttribute("enable")),
                    RewardedId = appId == null ? null : Units(appId, "Rewarded"),
                    InterstitialId = appId == null ? null : Units(appId, "interstitial"),
                    TestDevice = devices,
                };
                into.Add(setting.UniqueId, setting);
            }
    }

    // One slot per element, of which only the first two are read.
    static string[] Units(XmlElement appId, string kind)
    {
        var elements = appId.ChildNodes.OfType<XmlElement>().Where(e => e.Name == kind).ToList();
        var ids = new string[elements.Count];
        for (int i = 0; i < Math.Min(2, ids.Length); i++) ids[i] = elements[i].GetAttribute("id");
        for (int i = 2; i < ids.Length; i++) ids[i] = "";
        return ids;
    }

    public static string GetAdSettingKey(IAdvertiser advertiser) => advertiser.AdName + kPlatform + kArea;

    public AdvertisementSetting? GetAdSetting(IAdvertiser advertiser) => mSettings.GetValueOrDefault(GetAdSettingKey(advertiser));

    public bool IsReady(int type)
    {
        if (mAdvertiser?.IsReady(type) == true) return true;
        GetService<GameFollow>().OnAdNoReady(type);
        return false;
    }

    public void OnInitial(bool result, string msg)
    {
        mInitialised = true;
        if (!result) FindGameLog.Log.Error("Failed to advertisement initial.");
    }

    public void OnShowAd(ShowAdCallbackState state, string placeId, string msg)
    {
        if (mCallback == null) return;
        mCallback(state, placeId, msg);
        // A show failure ends the ad as a close does: no close follows it, and the ads and the sound must not stay held.
        if (state is ShowAdCallbackState.Close || (state is ShowAdCallbackState.ShowFail && isPlaying)) EndAd();
    }

    void EndAd()
    {
        GetService<SoundManager>().Mute = false;
        isPlaying = false;
    }

    /// <summary>How a rewarded ad of the TopOn mediation is loaded for a unit: the platform's advertising service.</summary>
    public Action<string> loadRewardedAd { get; set; } =
        unitId => quorvelgame.QVAdvertising.Instance.LoadAd(quorvelgame.QVAdvertising.QVAdvertisingType.QVTopon, quorvelgame.QVAdvertising.QVAdvertisingDuty.RewardAd, unitId);

    /// <summary>Asks the platform to load a rewarded ad of the unit; nothing without an advertiser.</summary>
    public void LoadAdByUnitId(string unitId)
    {
        if (mAdvertiser == null) return;
        loadRewardedAd(unitId);
    }

    public bool TryGetAdUnitListener(out IAdvertiserUnitListener? listener)
    {
        listener = mAdvertiser as IAdvertiserUnitListener;
        return listener != null;
    }

    /// <summary>Plays an ad of the type; declines without an advertiser, while one plays, or when none is ready.</summary>
    public bool ShowAD(int type, Action<ShowAdCallbackState, string, string> callback)
    {
        if (mAdvertiser == null || isPlaying || !IsReady(type)) return false;
        isPlaying = true;
        GetService<SoundManager>().Mute = true;
        mCallback = callback;
        if (mAdvertiser.ShowAD(type)) return true;
        // The adapter could not show after all: nothing will close this ad.
        EndAd();
        return false;
    }

    /// <summary>Asks the ad-ticket check first: a ticket gives the reward without the ad once its wait has ended.</summary>
    public bool ShowADByAdTicked(int type, Action<ShowAdCallbackState, string, string> callback)
    {
        var answer = mCheck?.Invoke() ?? new WaitPlayAd(true);
        if (answer.PlayAd) return ShowAD(type, callback);
        StartCoroutine(DelayAdCallback(answer, callback));
        return true;
    }

    public System.Collections.IEnumerator DelayAdCallback(WaitPlayAd answer, Action<ShowAdCallbackState, string, string> callback)
    {
        yield return answer.Wait;
        callback(ShowAdCallbackState.Open, "", "");
        callback(ShowAdCallbackState.Given, "", "");
        callback(ShowAdCallbackState.Close, "", "");
    }
}
