using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using State = Solvane.FindGame.AdvertisementManager.ShowAdCallbackState;

namespace Solvane.FindGame;

/// <summary>What an ad unit tells its advertiser.</summary>
public interface IAdInteractionListener
{
    void OnError(AdUnitBase unit, int code, string message);
    void OnAdLoad(AdUnitBase unit);
    void OnAdCached(AdUnitBase unit);
    void OnAdShow(AdUnitBase unit);
    void OnAdVideoBarClick(AdUnitBase unit);
    void OnAdClose(AdUnitBase unit);
    void OnVideoComplete(AdUnitBase unit);
    void OnVideoError(AdUnitBase unit);
    void OnDownloadActive(string appName, AdUnitBase unit);
    void OnDownloadPaused(string appName, AdUnitBase unit);
    void OnDownloadFailed(string appName, AdUnitBase unit);
    void OnDownloadFinished(string appName, AdUnitBase unit);
    void OnInstalled(string appName, AdUnitBase unit);
}

/// <summary>One ad unit of a pool: loads, becomes ready, is shown once and then replaced.</summary>
public abstract class AdUnitBase
{
    public virtual int Id { get; set; }
    public virtual int Type { get; set; }
    public virtual string CodeId { get; set; } = "";
    public virtual string UserId { get; set; } = "";
    public virtual bool IsReady { get; set; }
    public virtual bool HasError { get; set; }
    /// <summary>The real second at which the unit became ready.</summary>
    public virtual float BuildTime { get; set; }
    public virtual float RetryTime { get; set; }
    public virtual float RetryCount { get; set; }
    protected IAdInteractionListener? listener { get; private set; }

    /// <summary>The real seconds now, as the pool counts them.</summary>
    public Func<float> now { get; set; } = () => 0f;

    /// <summary>Real seconds since it became ready; 0 while it is not.</summary>
    public virtual float HoldTime => IsReady ? now() - BuildTime : 0f;

    public virtual void Initial(IAdInteractionListener listener, string userId, string codeId, int type, int id, params object[] param)
    {
        this.listener = listener;
        UserId = userId;
        CodeId = codeId;
        Type = type;
        Id = id;
        IsReady = false;
        HasError = false;
        BuildTime = 0;
    }

    public abstract bool Show();
    public abstract void Release();
}

/// <summary>The unit of a slot without a unit id: never ready.</summary>
public sealed class NoReadyAdUnit : AdUnitBase
{
    public override bool IsReady { get => false; set { } }
    public override bool Show() => false;
    public override void Release() { }
}

/// <summary>
/// An advertiser with a pool of units, one per configured unit id and ad type: the readiest unit is shown, unit
/// events become the manager's ad states, and used or failed units are replaced in their slot. A slot whose id
/// is missing (fewer interstitial than rewarded ids, no app id at all) holds a unit that is never ready.
/// </summary>
public abstract class AdUnitManager : Component, IAdvertiser, IAdInteractionListener
{
    public float Expire { get; set; } = 2700f;
    protected IAdvertiserCallback? callback { get; private set; }
    protected AdvertisementSetting? setting { get; private set; }
    protected string userId { get; private set; } = "";
    protected readonly List<List<AdUnitBase?>> pool = [];

    public abstract string AdName { get; }
    public abstract bool SupportPlatform();
    protected abstract AdUnitBase? NewAdUnit(int type, int id);

    /// <summary>The pool's units of a type, by slot.</summary>
    public IReadOnlyList<AdUnitBase?> Units(int type) => type >= 0 && type < pool.Count ? pool[type] : [];

    protected float RealNow() => (float)Time.UnscaledTime;

    public virtual bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting)
    {
        if (!SupportPlatform()) return false;
        setting = adSetting;
        this.userId = userId;
        callback = cb;
        return true;
    }

    /// <summary>The start of an adapter whose network needs no set-up: one frame later it says it started, one more and its pool is built.</summary>
    protected IEnumerator CoStartPool()
    {
        yield return null;
        callback?.OnInitial(true, "");
        yield return null;
        BeginUpdateAdUnit();
    }

    /// <summary>Builds the pool: for each type one slot per configured id of that type.</summary>
    public void BeginUpdateAdUnit()
    {
        pool.Clear();
        foreach (int type in new[] { AdvertisementManager.kRewarded, AdvertisementManager.kInterstitial })
        {
            int slots = (type == AdvertisementManager.kRewarded ? setting?.RewardedId : setting?.InterstitialId)?.Length ?? 0;
            var list = new List<AdUnitBase?>(slots);
            for (int i = 0; i < slots; i++) list.Add(Made(NewAdUnit(type, i)));
            pool.Add(list);
        }
    }

    AdUnitBase? Made(AdUnitBase? unit)
    {
        if (unit != null) unit.now = RealNow;
        return unit;
    }

    /// <summary>The unit id of a slot; "" for a slot past the configured ids or a type that has none.</summary>
    public string GetCodeId(int type, int id)
    {
        var ids = type switch
        {
            AdvertisementManager.kRewarded => setting?.RewardedId,
            AdvertisementManager.kInterstitial => setting?.InterstitialId,
            _ => null,
        };
        return ids != null && id >= 0 && id < ids.Length ? ids[id] ?? "" : "";
    }

    public void RenewAdUnit(AdUnitBase unit)
    {
        if (unit.Type < 0 || unit.Type >= pool.Count || unit.Id < 0 || unit.Id >= pool[unit.Type].Count) return;
        pool[unit.Type][unit.Id]?.Release();
        pool[unit.Type][unit.Id] = Made(NewAdUnit(unit.Type, unit.Id));
    }

    public AdUnitBase? GetAvailableAdUnit(int type)
    {
        AdUnitBase? best = null;
        foreach (var unit in Units(type))
            if (unit is { IsReady: true } && (best == null || unit.HoldTime > best.HoldTime)) best = unit;
        return best;
    }

    public virtual bool IsReady(int type) => GetAvailableAdUnit(type) != null;

    public virtual bool ShowAD(int type)
    {
        if (GetAvailableAdUnit(type) is { } unit) return unit.Show();
        FindGameLog.Log.Error("AdUnit is null, need check ready before show.");
        return false;
    }

    public virtual void Release()
    {
        foreach (var list in pool)
            for (int i = 0; i < list.Count; i++)
            {
                list[i]?.Release();
                list[i] = null;
            }
    }

    public AdUnitBase? FindAdunitById(string adUnitId) =>
        pool.SelectMany(l => l).FirstOrDefault(u => u != null && u.CodeId == adUnitId);

    /// <summary>The refresh step: failed units are reloaded after 2, 4, ... 64 s, then replaced afresh; stale ready units are replaced.</summary>
    public IEnumerator UpdateAdUnit()
    {
        while (true)
        {
            foreach (var list in pool)
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not { } unit) continue;
                    if (unit.HasError)
                    {
                        if (unit.RetryCount == 0)
                        {
                            unit.RetryTime = RealNow();
                            unit.RetryCount = 1;
                            continue;
                        }
                        if (RealNow() - unit.RetryTime <= MathF.Pow(2, unit.RetryCount)) continue;
                        if (unit.RetryCount > 6) RenewAdUnit(unit);
                        else
                        {
                            FindGameLog.Log.Info($"adunit reload retry count {unit.RetryCount} id {unit.Id}");
                            float count = unit.RetryCount + 1;
                            RenewAdUnit(unit);
                            if (list[i] is { } fresh)
                            {
                                fresh.RetryTime = RealNow();
                                fresh.RetryCount = count;
                            }
                        }
                    }
                    else if (unit.HoldTime > Expire)
                    {
                        FindGameLog.Log.Info("AdUnit " + unit.Id + " expire: " + unit.HoldTime);
                        RenewAdUnit(unit);
                    }
                }
            FindGameLog.Log.Debug("Update AdUnit.");
            yield return new WaitForSecondsRealtime(0.5f);
        }
    }

    void Send(State state, string placeId = "", string msg = "") => callback?.OnShowAd(state, placeId, msg);

    public virtual void OnError(AdUnitBase unit, int code, string message)
    {
        FindGameLog.Log.Info($"[adunitmanager] OnError {unit.CodeId}, {code}, {message}");
        if (code is (int)State.LoadFail or (int)State.ShowFail) Send((State)code, code.ToString(System.Globalization.CultureInfo.InvariantCulture), message);
    }

    public virtual void OnAdLoad(AdUnitBase unit) { FindGameLog.Log.Info("[adunitmanager] OnAdLoad " + unit.CodeId); Send(State.Loaded); }
    public virtual void OnAdCached(AdUnitBase unit) => FindGameLog.Log.Info("[adunitmanager] OnAdCached " + unit.CodeId);
    public virtual void OnAdShow(AdUnitBase unit) { FindGameLog.Log.Info("[adunitmanager] OnAdShow " + unit.CodeId); Send(State.Open); }
    public virtual void OnAdVideoBarClick(AdUnitBase unit) { FindGameLog.Log.Info("[adunitmanager] OnAdVideoBarClick " + unit.CodeId); Send(State.Click); }

    public virtual void OnAdClose(AdUnitBase unit)
    {
        FindGameLog.Log.Info("[adunitmanager] OnAdClose " + unit.CodeId);
        Send(State.Close);
        RenewAdUnit(unit);
    }

    public virtual void OnVideoComplete(AdUnitBase unit) { FindGameLog.Log.Info("[adunitmanager] OnVideoComplete " + unit.CodeId); Send(State.Given); }

    public virtual void OnVideoError(AdUnitBase unit)
    {
        FindGameLog.Log.Info("[adunitmanager] OnVideoError " + unit.CodeId);
        RenewAdUnit(unit);
    }

    public virtual void OnDownloadActive(string appName, AdUnitBase unit) { FindGameLog.Log.Info($"[adunitmanager] OnDownloadActive {unit.CodeId} {appName}"); Send(State.DownloadActive, "", appName); }
    public virtual void OnDownloadPaused(string appName, AdUnitBase unit) => FindGameLog.Log.Info($"[adunitmanager] OnDownloadPaused {unit.CodeId} {appName}");
    public virtual void OnDownloadFailed(string appName, AdUnitBase unit) { FindGameLog.Log.Info($"[adunitmanager] OnDownloadFailed {unit.CodeId} {appName}"); Send(State.DownloadFailed, "", appName); }
    public virtual void OnDownloadFinished(string appName, AdUnitBase unit) { FindGameLog.Log.Info($"[adunitmanager] OnDownloadFinished {unit.CodeId} {appName}"); Send(State.DownloadFinished, "", appName); }
    public virtual void OnInstalled(string appName, AdUnitBase unit) { FindGameLog.Log.Info($"[adunitmanager] OnInstalled {unit.CodeId} {appName}"); Send(State.Installed, "", appName); }
}

/// <summary>
/// The desktop's advertiser, standing in for the ad networks a phone has: its units are ready at once, and
/// showing one opens the count-down window (<see cref="AdWatchWindow"/>) that rewards when it runs out.
/// </summary>
public sealed class EditorAdvertiser : AdUnitManager
{
    public const string kName = "editor";
    public const float kSeconds = 2f;

    public override string AdName => kName;
    public override bool SupportPlatform() => true;

    public override bool Initial(string userId, IAdvertiserCallback cb, AdvertisementSetting adSetting)
    {
        if (!base.Initial(userId, cb, adSetting)) return false;
        StartCoroutine(CoStartPool());
        return true;
    }

    protected override AdUnitBase? NewAdUnit(int type, int id)
    {
        var code = GetCodeId(type, id);
        if (code.Length == 0) return new NoReadyAdUnit();
        FindGameLog.Log.Info("new ad, type:" + type + " id:" + id);
        var unit = new EditorAdUnit(this) { now = RealNow };
        unit.Initial(this, userId, code, type, id);
        return unit;
    }

    internal void Play(EditorAdUnit unit) => StartCoroutine(CoPlay(unit));

    // The "ad" is the count-down window a player sits through; closed early, it gives no reward.
    IEnumerator CoPlay(EditorAdUnit unit)
    {
        yield return null;
        bool ended = false;
        void Heard(AdState state)
        {
            if (state == AdState.Given) OnVideoComplete(unit);
            else if (state == AdState.Close && !ended)
            {
                ended = true;
                OnAdClose(unit);
            }
        }
        OnAdShow(unit);
        if (GetComponentInParent<GlobalObjects>()?.services.Get<WindowManager>().OpenWindow(AdWatchWindow.kName, AuthShenHeHelper.kGroup, true, kSeconds, (Action<AdState>)Heard) != null)
            yield break;
        // The ad is above every window. No window to show (a test without screens): the same ad, unseen.
        yield return new WaitForSecondsRealtime(kSeconds);
        OnVideoComplete(unit);
        Heard(AdState.Close);
    }
}

/// <summary>A unit of the desktop's advertiser: ready as soon as it is made.</summary>
public sealed class EditorAdUnit(EditorAdvertiser owner) : AdUnitBase
{
    public override void Initial(IAdInteractionListener listener, string userId, string codeId, int type, int id, params object[] param)
    {
        base.Initial(listener, userId, codeId, type, id, param);
        HasError = false;
        IsReady = true;
        BuildTime = now();
        listener.OnAdLoad(this);
    }

    public override bool Show()
    {
        IsReady = false;
        owner.Play(this);
        return true;
    }

    public override void Release() { }
}
