using EL;

namespace MSG
{
    /// <summary>A rewarded video still runs a second after it was asked for: the player is offered a way out (the task, the way out).</summary>
    public sealed class GAME_ADS_WAIT_RESOLVE : MessageBase<AsyncTaskBase, Action> { }
}

namespace SolvaneMerge.Platform
{
    /// <summary>
    /// The rewarded-video scheduler: keeps the configured ad units loaded through the platform facade, one
    /// load at a time with a back-off after each (2^n s after n failures, up to 64 s; 20 s after a success),
    /// says when the game as a whole gains or loses a ready ad, and plays a ready unit. Every rewarded video
    /// of the game goes through here and the facade; a video still running after a second raises
    /// <see cref="MSG.GAME_ADS_WAIT_RESOLVE"/> so the player can end it. The hall drives <see cref="Update"/>
    /// each frame. It is the game's <see cref="IPlatformAds"/>, the seam the features and the ad manager use.
    /// </summary>
    public sealed class AdsCenter : IPlatformAds, IAdUnitScheduler
    {
        public const int kMaxAdsRetry = 6;
        public const float kSuccessDelay = 20f, kAfterPlayDelay = 0.01f, kExpiryCheck = 10f, kGuardDelay = 1f;
        const AdType kType = AdType.Admob;

        /// <summary>One rewarded-video unit and what the scheduler knows of it.</summary>
        public sealed class AdsUnit(string unitId)
        {
            public readonly string unitId = unitId;
            /// <summary>Consecutive failed loads; a successful load resets it.</summary>
            public int failCount;
            /// <summary>The facade's last answer whether the unit holds a loaded ad.</summary>
            public bool isReady;
            public override string ToString() => $"id:{unitId}, failCount:{failCount}, isReady:{isReady}";
        }

        readonly PlatformSDK mSdk;
        readonly Func<bool> mIsVip;
        readonly List<AdsUnit> mAdUnitReadyFlag = [];
        bool mRewardAdsReady;
        AsyncTaskBase? mCurrentRewardAdsPlayTask;
        bool mIsAutoLoadAds;
        AdsUnit? mLastLoadingAds;
        AsyncTaskBase? mCurrentAdsLoadingTask;
        float mLoadCounter;
        float mAdsTimeoutCheckCounter;
        float mPlayGuardClock;
        bool mPlayGuarded;

        /// <param name="sdk">The platform facade every load and play goes through.</param>
        /// <param name="isVip">Whether the player's subscription skips ads (a VIP's play succeeds with no video).</param>
        /// <param name="setHideContext">Records why the app goes to the background (the hall's); an ad's play sets
        /// it to ads, and the guard that offers the way out sets it back to none.</param>
        public AdsCenter(PlatformSDK sdk, Func<bool>? isVip = null, Action<AppHideContextType>? setHideContext = null)
        {
            mSdk = sdk;
            mIsVip = isVip ?? (() => false);
            mSetHideContext = setHideContext ?? (_ => { });
        }

        readonly Action<AppHideContextType> mSetHideContext;

        public IReadOnlyList<AdsUnit> units => mAdUnitReadyFlag;
        public bool isAutoLoading => mIsAutoLoadAds;
        /// <summary>The seconds before the next load may start.</summary>
        public float loadCounter => mLoadCounter;
        public AdsUnit? lastLoadingUnit => mLastLoadingAds;
        public bool isLoading => mCurrentAdsLoadingTask != null;
        public bool isPlaying => mCurrentRewardAdsPlayTask != null;

        /// <summary>Replaces the units with one per id, in order (an id twice gives two units); none is ready until re-checked.</summary>
        public void ResetWithAdsUnit(IEnumerable<string> unitIds)
        {
            var ids = unitIds.ToList();
            PlatformLog.SDK.FormatInfo("AdsCenter::ResetWithAdsUnit {0}", string.Join(",", ids));
            mAdUnitReadyFlag.Clear();
            foreach (var id in ids)
            {
                mAdUnitReadyFlag.Add(new AdsUnit(id));
                mSdk.adapter.SetDisableB2bAdUnitId(id);
            }
            mRewardAdsReady = false;
            _CheckRewardVideoStatus();
        }

        public void StartAutoLoadAds()
        {
            PlatformLog.SDK.Info("AdsCenter::StartAutoCheckAds ----> start auto check");
            mIsAutoLoadAds = true;
        }

        public bool IsRewardAdsReady() => mRewardAdsReady;
        public void CheckRewardAds() => _CheckRewardVideoStatus();

        /// <summary>
        /// Plays the last ready unit for <paramref name="watchType"/>. One play at a time; no ready unit fails
        /// at once; a VIP player succeeds at once with no video.
        /// </summary>
        public AsyncTaskBase PlayRewardVideo(string watchType)
        {
            if (mCurrentRewardAdsPlayTask != null)
            {
                PlatformLog.SDK.Warning("AdsCenter.PlayRewardVideo ----> one already in play");
                return SimpleAsyncTask.AlwaysFail;
            }
            if (mIsVip())
            {
                PlatformLog.SDK.Info("AdsCenter.PlayRewardVideo ----> vip will not watch ads");
                return SimpleAsyncTask.AlwaysSuccess;
            }
            AdsUnit? unit = null;
            foreach (var u in mAdUnitReadyFlag)
                if (u.isReady) unit = u;
            if (unit == null)
            {
                PlatformLog.SDK.Warning("AdsCenter.PlayRewardVideo ----> no ads ready");
                return SimpleAsyncTask.AlwaysFail;
            }
            PlatformLog.SDK.Info("AdsCenter.PlayRewardVideo ----> begin to play");
            mSetHideContext(AppHideContextType.Ads);
            var task = mSdk.PlayRewardAds(kType, unit.unitId, watchType);
            mCurrentRewardAdsPlayTask = task;
            mPlayGuardClock = 0;
            mPlayGuarded = false;
            return task;
        }

        /// <summary>One frame of <paramref name="dt"/> seconds: finished loads and plays, the next load, the guard and the expiry check.</summary>
        public void Update(float dt)
        {
            if (mAdUnitReadyFlag.Count == 0 || !mSdk.IsAdsInited()) return;

            if (mCurrentAdsLoadingTask is { keepWaiting: false } load)
            {
                mCurrentAdsLoadingTask = null;
                var unit = mLastLoadingAds == null ? null : _FindRewardVideoUnit(mLastLoadingAds.unitId);
                if (unit != null)
                {
                    if (_CheckRewardVideoStatus(unit))
                    {
                        PlatformLog.SDK.FormatInfo("AdsCenter::Update ----> load {0} success", unit.unitId);
                        unit.failCount = 0;
                        mLoadCounter = kSuccessDelay;
                    }
                    else
                    {
                        PlatformLog.SDK.FormatWarning("AdsCenter::Update ----> load {0} fail, error: {1}", unit.unitId, load.error);
                        unit.failCount++;
                        mLoadCounter = MathF.Pow(2, Math.Min(unit.failCount, kMaxAdsRetry));
                    }
                }
                else mLoadCounter = kSuccessDelay; // the list was replaced meanwhile
                PlatformLog.SDK.FormatInfo("AdsCenter::Update ----> next load after {0} seconds", mLoadCounter);
            }

            if (mIsAutoLoadAds && !mRewardAdsReady && mCurrentAdsLoadingTask == null)
            {
                mLoadCounter -= dt;
                if (mLoadCounter < 0) _StartNextLoad();
            }

            if (mCurrentRewardAdsPlayTask is { } play)
            {
                if (!play.keepWaiting)
                {
                    if (play.isSuccess)
                    {
                        PlatformLog.SDK.Info("AdsCenter ----> successfully watched a ads");
                        DataTracker.TraceUser().total_ad_viewtimes(1).Apply();
                    }
                    mCurrentRewardAdsPlayTask = null;
                    mLoadCounter = kAfterPlayDelay;
                    _CheckRewardVideoStatus();
                }
                else if (!mPlayGuarded && (mPlayGuardClock += dt) >= kGuardDelay)
                {
                    // The video did not come up or does not end: offer the player the way out.
                    mPlayGuarded = true;
                    mSetHideContext(AppHideContextType.None);
                    MessageCenter.Get<MSG.GAME_ADS_WAIT_RESOLVE>().Dispatch(play, () => mSdk.AdsEvent_RVClose(true));
                }
            }

            mAdsTimeoutCheckCounter += dt;
            if (mAdsTimeoutCheckCounter >= kExpiryCheck)
            {
                _CheckReloadTimeoutAds();
                mAdsTimeoutCheckCounter = 0;
            }
        }

        void _StartNextLoad()
        {
            int count = mAdUnitReadyFlag.Count;
            int start = 0;
            if (mLastLoadingAds != null)
                for (int i = 0; i < count - 1; i++)
                    if (mAdUnitReadyFlag[i].unitId == mLastLoadingAds.unitId) { start = i + 1; break; }
            // The eligible unit met last on the walk from the start: the last loading unit while it is eligible.
            AdsUnit? chosen = null;
            for (int k = 0; k < count; k++)
            {
                var u = mAdUnitReadyFlag[(start + k) % count];
                if (u.failCount < kMaxAdsRetry) chosen = u;
            }
            chosen ??= mAdUnitReadyFlag[0];
            mLastLoadingAds = chosen;
            PlatformLog.SDK.FormatInfo("AdsCenter::Update ----> start load ads unit {0}", chosen.unitId);
            mCurrentAdsLoadingTask = mSdk.LoadRewardAds(kType, chosen.unitId);
        }

        void _CheckRewardVideoStatus()
        {
            foreach (var u in mAdUnitReadyFlag) _CheckRewardVideoStatus(u);
        }

        bool _CheckRewardVideoStatus(AdsUnit unit)
        {
            bool ready = mSdk.IsAdsInited() && mSdk.IsRewardAdsReady(kType, unit.unitId);
            if (ready != unit.isReady)
            {
                PlatformLog.SDK.FormatInfo("AdsCenter::_CheckRewardVideoStatus ----> set unit availability {0}:{1}", unit.unitId, ready);
                unit.isReady = ready;
                _CheckWholeRewardVideoStatus();
            }
            return ready;
        }

        void _CheckWholeRewardVideoStatus()
        {
            bool ready = mAdUnitReadyFlag.Any(u => u.isReady);
            if (ready == mRewardAdsReady) return;
            mRewardAdsReady = ready;
            PlatformLog.SDK.FormatInfo("AdsCenter::_CheckWholeRewardVideoStatus ----> set whole availability {0}", ready);
            MessageCenter.Get<MSG.GAME_REWARD_ADS_AVAILABLILITY_CHANGE>().Dispatch();
        }

        void _CheckReloadTimeoutAds()
        {
            if (!mRewardAdsReady) return;
            foreach (var u in mAdUnitReadyFlag)
                if (u.isReady) _CheckRewardVideoStatus(u);
        }

        AdsUnit? _FindRewardVideoUnit(string id) => mAdUnitReadyFlag.FirstOrDefault(u => u.unitId == id);

        // ---- the game's rewarded videos ------------------------------------------------------------

        public bool isAdsOpen => mSdk.IsSupportAds();
        /// <summary>A video can start now: one is ready and none plays.</summary>
        public bool IsNextAdsReady() => mRewardAdsReady && mCurrentRewardAdsPlayTask == null;

        /// <summary>A play as the features see it: success only when the reward was earned; a video closed early fails.</summary>
        public SimpleAsyncTask WatchNextAds(string placement)
        {
            var watch = new SimpleAsyncTask();
            if (mCurrentRewardAdsPlayTask != null)
            {
                watch.ResolveTaskFail((long)GameErrorCode.AdsNotReady, kAlreadyPlaying);
                return watch;
            }
            var play = PlayRewardVideo(placement);
            play.OnFinish(t =>
            {
                if (t.isSuccess) watch.ResolveTaskSuccess();
                else if (t.isCanceled) watch.ResolveTaskFail((long)GameErrorCode.UserCanceled, kClosedEarly);
                else watch.ResolveTaskFail(t.errorCode != 0 ? t.errorCode : (long)GameErrorCode.AdsNotReady, t.error ?? kNotReady);
            });
            return watch;
        }

        public const string kClosedEarly = UIAdsWatch.kClosedEarly, kNotReady = "no ad is ready", kAlreadyPlaying = "an ad is already playing";
    }
}
