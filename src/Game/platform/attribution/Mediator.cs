using EL;

namespace DataBridge;

/// <summary>An outside analytics adapter: every game event reaches it through the operation of the same name. The base ignores them all.</summary>
public class AdapterBase
{
    public virtual void OnRegister(string type, bool success) { }
    public virtual void Init() { }
    public virtual void OnResume() { }
    public virtual void OnPause() { }
    public virtual void SetUserUniqueID(string? uuid) { }
    public virtual void AdButtonClick(string ad_type, string ad_position_type, string ad_position, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void AdShow(string ad_type, string ad_position_type, string ad_position, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void LevelUp(int lev, int get_exp, string method, int aflev, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void StartPlay(string ectype_name, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void EndPlay(string ectype_name, string result, int duration, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void GetCoins(string coin_type, string method, int coin_num, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void CostCoins(string coin_type, string method, int coin_num, IReadOnlyDictionary<string, string>? otherParams) { }
    public virtual void Purchase(string content_type, string content_name, string content_id, int content_num, string payment_channel,
        string currency, bool is_success, int currency_amount, IReadOnlyDictionary<string, string>? otherParams)
    { }
    public virtual void GameInitInfo(int lev, string coin_type, int coin_left, IReadOnlyDictionary<string, string>? otherParams) { }
}

/// <summary>The running game's adapters, in the order they joined, and whether the game has initialised them.</summary>
public sealed class MediatorAdapters
{
    readonly List<AdapterBase> mAdapterList = [];
    public bool initialized { get; internal set; }
    public IReadOnlyList<AdapterBase> adapters => mAdapterList;

    /// <summary>Adds an adapter; it hears every event from then on (pause and resume only after the game's <see cref="Mediator.Init"/>).</summary>
    public void Add(AdapterBase adapter) => mAdapterList.Add(adapter ?? throw new ArgumentNullException(nameof(adapter)));
    public bool Remove(AdapterBase adapter) => mAdapterList.Remove(adapter);
}

/// <summary>
/// Fans game events out to the running game's outside analytics adapters, in list order. No adapter
/// is part of this build, so unless one is added every event reaches nobody; the calls are still made.
/// </summary>
public static class Mediator
{
    // The running game's adapter list, registered by the game's composition root.
    static MediatorAdapters adapters => GameScope.Get<MediatorAdapters>();

    static void _Dispatch(Action<AdapterBase>? action)
    {
        if (action == null) return;
        var list = adapters;
        // A copy: an adapter that joins or leaves during an event takes effect with the next one.
        foreach (var a in list.adapters.ToArray()) action(a);
    }

    public static void Init()
    {
        _Dispatch(static a => a.Init());
        adapters.initialized = true;
    }

    public static void OnResume()
    {
        if (adapters.initialized) _Dispatch(static a => a.OnResume());
    }

    public static void OnPause()
    {
        if (adapters.initialized) _Dispatch(static a => a.OnPause());
    }

    public static void OnRegister(string type, bool success) => _Dispatch(a => a.OnRegister(type, success));
    public static void SetUserUniqueID(string? uuid) => _Dispatch(a => a.SetUserUniqueID(uuid));
    public static void AdButtonClick(string ad_type, string ad_position_type, string ad_position, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.AdButtonClick(ad_type, ad_position_type, ad_position, otherParams));
    public static void AdShow(string ad_type, string ad_position_type, string ad_position, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.AdShow(ad_type, ad_position_type, ad_position, otherParams));
    public static void AdShowEnd(string ad_type, string ad_position_type, string ad_position, string result, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.AdShowEnd(ad_type, ad_position_type, ad_position, result, otherParams));
    public static void LevelUp(int lev, int get_exp, string method, int aflev, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.LevelUp(lev, get_exp, method, aflev, otherParams));
    public static void StartPlay(string ectype_name, IReadOnlyDictionary<string, string>? otherParams) => _Dispatch(a => a.StartPlay(ectype_name, otherParams));
    public static void EndPlay(string ectype_name, string result, int duration, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.EndPlay(ectype_name, result, duration, otherParams));
    public static void GetCoins(string coin_type, string method, int coin_num, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.GetCoins(coin_type, method, coin_num, otherParams));
    public static void CostCoins(string coin_type, string method, int coin_num, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.CostCoins(coin_type, method, coin_num, otherParams));
    public static void Purchase(string content_type, string content_name, string content_id, int content_num, string payment_channel,
        string currency, bool is_success, int currency_amount, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.Purchase(content_type, content_name, content_id, content_num, payment_channel, currency, is_success, currency_amount, otherParams));
    public static void GameInitInfo(int lev, string coin_type, int coin_left, IReadOnlyDictionary<string, string>? otherParams) =>
        _Dispatch(a => a.GameInitInfo(lev, coin_type, coin_left, otherParams));
}
