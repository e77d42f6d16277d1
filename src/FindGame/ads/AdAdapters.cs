/*
 * Connects ad networks to the game's advertisement manager; of the adapters here, Topon is the one
 * that plays ads. Its Initial starts the pool, NewAdUnit builds a ToponAdUnit for a rewarded slot,
 * and Show hands the unit id to the platform. The platform answers later with events on Topon,
 * which finds the unit by id and lets it update its state, report to the bridge and call its
 * listener. A rewarded showing runs Loaded, Show, Opened, Rewarded, then Finished or Closed, where
 * Resolve pays out. The AdMob units never show, and the two remaining adapters refuse to
 * initialise.
 */
using EL;
using quorvelgame;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Topon_CN
{
    /// <summary>
    /// The TopOn mediation's rewarded videos, played by the platform's advertising service: its units become ready
    /// when the platform reports them loaded (the host asks for the loads), and the platform's per-unit events come
    /// back through <see cref="AdvertisementManager.TryGetAdUnitListener"/>. Interstitial slots stay empty.
    /// </summary>
    public sealed class Topon : AdUnitManager, IAdvertiserUnitListener
    {
        public const string kName = "topon";

        /// <summary>Asks the platform to show the TopOn rewarded ad of a unit id.</summary>
        public Action<string> showRewardedAd { get; set; } =
            unitId => QVAdvertising.Instance.ShowAd(QVAdvertising.QVAdvertisingType.QVTopon, QVAdvertising.QVAdvertisingDuty.RewardAd, unitId);

        public override string AdName => kName;
        public override bool SupportPlatform() => true;

        /// <summary>
        /// Looked up on each read, and null when no GlobalObjects is found; units then skip their
        /// bridge reports but still call their listeners.
        /// </summary>
        internal FindGameProxy? bridge => GetComponentInParent<GlobalObjects>()?.bridge;

        public override bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting)
        {
            // The pool starts only once the base has accepted the settings. Its coroutine runs on
            // the AdvertisementManager, not on this component.
            if (!base.Initial(userId, cb, adSetting)) return false;
            GlobalObjects.ServicesOf(Node).Get<AdvertisementManager>().StartCoroutine(CoStartPool());
            return true;
        }

        protected override AdUnitBase? NewAdUnit(int type, int id)
        {
            var code = GetCodeId(type, id);
            // The order of the checks matters: a slot without a code gets a NoReadyAdUnit whatever
            // its type, while a slot with a code gets null unless it is rewarded.
            if (code.Length == 0) return new NoReadyAdUnit();
            if (type != AdvertisementManager.kRewarded) return null;
            // The clock goes in before the unit is handed out, because Loaded calls it to stamp
            // BuildTime.
            var unit = new ToponAdUnit(this) { now = RealNow };
            unit.Initial(this, userId, code, type, id);
            return unit;
        }

        /// <summary>
        /// Null when the lookup yields nothing or a unit of another class; the event methods below
        /// then drop the event. They match on the unit id alone and ignore adDuty.
        /// </summary>
        ToponAdUnit? Unit(string unitId) => FindAdunitById(unitId) as ToponAdUnit;

        public void OnAdLoaded(string unitId, string adDuty) => Unit(unitId)?.Loaded();
        public void OnAdFailedToLoad(string unitId, string adDuty, string msg) => Unit(unitId)?.FailedToLoad(msg);
        public void OnAdOpened(string unitId, string adDuty) => Unit(unitId)?.Opened();
        public void OnAdFailedToShow(string unitId, string adDuty, string msg) => Unit(unitId)?.FailedToShow(msg);
        public void OnAdClicked(string unitId, string adDuty) => Unit(unitId)?.Clicked();
        public void OnRewarded(string unitId, string adDuty, string amount, string name) => Unit(unitId)?.Rewarded();
        public void OnAdFinished(string unitId, string adDuty) => Unit(unitId)?.Finished();
        public void OnAdClosed(string unitId, string adDuty) => Unit(unitId)?.Closed();
    }

    /// <summary>One TopOn rewarded unit: ready once loaded; a showing gives its reward once, at the first finish or close after the reward.</summary>
    public sealed class ToponAdUnit(Topon owner) : AdUnitBase
    {
        public bool videoComplete { get; private set; }
        public bool videoRewarded { get; private set; }
        /// <summary>
        /// Marks the current showing as paid: Resolve sets it, and only Opened clears it.
        /// </summary>
        public bool hasRewarded { get; private set; }

        /// <summary>
        /// The text is passed as a format argument, so braces in a platform message are printed as
        /// they stand.
        /// </summary>
        void Log(string text) => FindGameLog.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1}", "topon-adunit-" + CodeId, text));
        void Request(RT type, object data) => owner.bridge?.TryResolve(type, data);

        public override void Initial(IAdInteractionListener listener, string userId, string codeId, int type, int id, params object[] param)
        {
            base.Initial(listener, userId, codeId, type, id, param);
            Log("initial success with slot " + id);
        }

        public override bool Show()
        {
            if (!IsReady)
            {
                Log("failed to show");
                return false;
            }
            // Cleared before the platform is asked, so a second Show returns false until Loaded
            // sets it again. The true returned below means only that the request was made; the
            // outcome arrives through Opened or FailedToShow.
            IsReady = false;
            Log("attempt to show");
            owner.showRewardedAd(CodeId);
            Request(RT.RT_INSTALL_TRACK_AD_SHOW, (CodeId, true));
            return true;
        }

        public override void Release() => Log("attempt to release");

        internal void Loaded()
        {
            Log("OnAdLoaded");
            // The unit is ready and stamped before the listener hears of it, so a listener that
            // calls Show from OnAdLoad passes the readiness check.
            IsReady = true;
            BuildTime = now();
            Request(RT.RT_ADSEVENT_RV_LOADFINISH, (true, ""));
            listener?.OnAdLoad(this);
        }

        internal void FailedToLoad(string msg)
        {
            Log("OnAdFailedToLoad " + msg);
            // Show refuses from here until a later Loaded. The listener then gets the coded error
            // first and OnVideoError second, the same order as in FailedToShow.
            IsReady = false;
            HasError = true;
            Request(RT.RT_ADSEVENT_RV_LOADFINISH, (false, msg));
            listener?.OnError(this, (int)AdvertisementManager.ShowAdCallbackState.LoadFail, msg);
            listener?.OnVideoError(this);
        }

        internal void Opened()
        {
            Log("OnAdOpened");
            Request(RT.RT_INSTALL_TRACK_AD_SHOW, (CodeId, true));
            // Each showing starts with cleared flags, so a reward left from an earlier one cannot
            // count and a reused unit can pay again.
            videoComplete = videoRewarded = hasRewarded = false;
            listener?.OnAdShow(this);
        }

        internal void FailedToShow(string msg)
        {
            Log("OnAdFailedToShow " + msg);
            HasError = true;
            Request(RT.RT_INSTALL_TRACK_AD_SHOW, (CodeId, false));
            listener?.OnError(this, (int)AdvertisementManager.ShowAdCallbackState.ShowFail, msg);
            listener?.OnVideoError(this);
        }

        internal void Clicked()
        {
            Log("OnAdClicked");
            Request(RT.RT_INSTALL_TRACK_AD_CLICK, CodeId);
            listener?.OnAdVideoBarClick(this);
        }

        /// <summary>
        /// Only records that the reward was earned; the listener is told when Finished or Closed
        /// runs Resolve. The platform's amount and name do not reach the unit.
        /// </summary>
        internal void Rewarded()
        {
            Log("OnRewarded");
            videoRewarded = true;
        }

        internal void Finished()
        {
            Log("OnAdFinished");
            Resolve();
        }

        internal void Closed()
        {
            Log("OnAdClose");
            // Resolve runs first so that the listener hears OnVideoComplete before OnAdClose. An
            // ad closed without a reward gives OnAdClose alone.
            Resolve();
            listener?.OnAdClose(this);
        }

        /// <summary>
        /// Pays at most once per showing. After Rewarded, Finished calls OnVideoComplete, and the
        /// Closed that follows stops at the first check because the flags are cleared. If Finished
        /// comes before Rewarded, it does nothing and Closed pays. A second Rewarded between
        /// Finished and Closed passes the first check but is stopped by hasRewarded.
        /// </summary>
        void Resolve()
        {
            if (!videoComplete && !videoRewarded) return;
            Log($"_TryReolveSuccess {videoComplete} | {videoRewarded} | {hasRewarded}");
            if (hasRewarded) return;
            // The state changes before the callback, so a listener that leads back into this
            // method cannot be paid twice.
            hasRewarded = true;
            videoComplete = videoRewarded = false;
            listener?.OnVideoComplete(this);
        }
    }
}

namespace Solvane.FindGame
{
    /// <summary>The AdMob pool: its units are made but never load (no AdMob service on these platforms' builds).</summary>
    public sealed class admob_AdUnitManager : AdUnitManager
    {
        public override string AdName => "admob";
        /// <summary>The phone players only.</summary>
        public Func<bool> isPhone { get; set; } = () => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();
        public override bool SupportPlatform() => isPhone();

        protected override AdUnitBase? NewAdUnit(int type, int id)
        {
            var code = GetCodeId(type, id);
            if (code.Length == 0) return new NoReadyAdUnit();
            // The initializers set code, type and id directly; Initial is not called here. A type
            // other than these two gives null, unlike a missing code, which gives a placeholder
            // unit.
            return type switch
            {
                AdvertisementManager.kRewarded => new admob_RewardedAdUnit { CodeId = code, Type = type, Id = id },
                AdvertisementManager.kInterstitial => new admob_InterstitialAdUnit { CodeId = code, Type = type, Id = id },
                _ => null,
            };
        }
    }

    /// <summary>An AdMob unit of this build: made, named in the log, never ready.</summary>
    public abstract class AdmobStubUnit(string kind) : AdUnitBase
    {
        public override void Initial(IAdInteractionListener listener, string userId, string codeId, int type, int id, params object[] param)
        {
            base.Initial(listener, userId, codeId, type, id, param);
            FindGameLog.Log.Info("admob " + kind + " initial: " + codeId);
        }

        /// <summary>
        /// Refuses without looking at any state, so a caller gets false even if the unit was
        /// initialised.
        /// </summary>
        public override bool Show() => false;
        public override void Release() => FindGameLog.Log.Info("admob " + kind + " release: " + CodeId);
    }

    public sealed class admob_RewardedAdUnit() : AdmobStubUnit("rewarded");
    public sealed class admob_InterstitialAdUnit() : AdmobStubUnit("interstitial");

    /// <summary>The older AdMob adapter: it never starts.</summary>
    public sealed class AdmobOld : Solvane.Engine.Scene.Component, IAdvertiser
    {
        public string AdName => "admob_old";
        /// <summary>
        /// The callback is not stored, so this adapter reports nothing through it.
        /// </summary>
        public bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting) => false;
        public bool ShowAD(int type) => false;
        public bool IsReady(int type) => false;
        public void Release() { }
        public bool SupportPlatform() => false;
    }

    /// <summary>The upltv adapter: it never starts; its reward events map to the ad states.</summary>
    public sealed class Upltv : Solvane.Engine.Scene.Component, IAdvertiser
    {
        IAdvertiserCallback? mCallback;

        public string AdName => "upltv";
        /// <summary>
        /// The callback passed here is not kept; Listen is what sets the receiver of the events
        /// below.
        /// </summary>
        public bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting) => false;
        public bool ShowAD(int type) => true;
        public bool IsReady(int type) => false;
        public void Release() { }
        public bool SupportPlatform() => false;

        /// <summary>Who hears the network's reward events (none unless set: the adapter never starts).</summary>
        public void Listen(IAdvertiserCallback callback) => mCallback = callback;

        /// <summary>
        /// Shared path of the event methods: it logs first, then forwards the state. With no
        /// callback set the event is only logged, so OnOpen with place "7" and message "ok" still
        /// writes "open: 7  ok".
        /// </summary>
        void Event(string what, AdvertisementManager.ShowAdCallbackState state, string placeId, string msg)
        {
            FindGameLog.Log.Info(what + placeId + "  " + msg);
            mCallback?.OnShowAd(state, placeId, msg);
        }

        public void OnOpen(string placeId, string msg) => Event("open: ", AdvertisementManager.ShowAdCallbackState.Open, placeId, msg);
        public void OnClick(string placeId, string msg) => Event("click: ", AdvertisementManager.ShowAdCallbackState.Click, placeId, msg);
        public void OnClose(string placeId, string msg) => Event("close: ", AdvertisementManager.ShowAdCallbackState.Close, placeId, msg);
        public void OnGiven(string placeId, string msg) => Event("given: ", AdvertisementManager.ShowAdCallbackState.Given, placeId, msg);
        public void OnAbandon(string placeId, string msg) => Event("abandon: ", AdvertisementManager.ShowAdCallbackState.Abandon, placeId, msg);
    }
}
