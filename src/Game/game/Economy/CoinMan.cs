using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The player's balance of every currency, kept masked in memory and saved in the base data.
/// Two run-only amounts serve the display: coins still flying on screen (owned, not yet shown)
/// and held-back first-time coins (owned, kept apart from the balance until applied, spent first).
/// Every change is announced with <see cref="MSG.GAME_COIN_CHANGE"/>.
/// </summary>
public sealed class CoinMan : IConfigLoadedListener, IUserDataHolder, IUserDataInitializer, IUserDataVersionUpgrader
{
    readonly ObjectMan mObjects;
    readonly Dictionary<CoinType, int> mTypeMap = new();
    readonly Dictionary<int, CoinType> mIdMap = new();
    readonly Dictionary<CoinType, EncryptInt> mCoin = new();
    readonly Dictionary<CoinType, int> mFlyingCoin = new();
    readonly Dictionary<CoinType, int> mAllFTECoins = new();

    public CoinMan(ObjectMan objects) => mObjects = objects;

    ICoinTargetListener? mTargets;

    /// <summary>The merge managers' target manager, handed in by them when they are made.</summary>
    public ICoinTargetListener targets
    {
        get => mTargets ?? throw new InvalidOperationException("the merge managers have not handed the currencies their targets");
        set => mTargets = value;
    }

    public required IEconomyTracker tracker { get; init; }
    public ILoginGate login { get; set; } = new AlwaysLoggedIn();
    /// <summary>How a broken balance ends the game: the root hands in its game object's abort.</summary>
    public IGameAbortPort abort { get; set; } = ThrowingAbort.Instance;

    /// <summary>Called right after the object registry's: one currency per coin row, each with a zero balance.</summary>
    public void OnConfigLoaded()
    {
        foreach (var id in mObjects.WalkAllIdWithType(ObjConfigType.Coin))
        {
            var row = mObjects.GetCoinConfig(id);
            if (row == null) continue;
            mTypeMap[row.Type] = id;
            mIdMap[id] = row.Type;
            mCoin[row.Type] = new EncryptInt(0);
        }
    }

    public CoinType GetCoinTypeById(int id) => mIdMap.TryGetValue(id, out var type) ? type : CoinType.NoneCoin;

    public int GetIdByCoinType(CoinType type) => GetConfigByCoinType(type)?.Id ?? 0;

    public ObjBasicConfig? GetConfigByCoinType(CoinType type) =>
        mTypeMap.TryGetValue(type, out var id) ? mObjects.GetBasicConfig(id) : null;

    public ObjBasicConfig? GetConfigByCoinId(int id) => mObjects.GetBasicConfig(id);

    /// <summary>The image of the largest threshold the amount reaches (the first image below every threshold).</summary>
    public AssetConfig? GetImageByCount(int coinId, int count)
    {
        var row = mObjects.GetCoinConfig(coinId);
        if (row != null && row.Imgs.Count > 0)
        {
            var image = row.Imgs[0];
            for (int i = 1; i < row.ImgsAmount.Count && i < row.Imgs.Count && count >= row.ImgsAmount[i]; i++)
                image = row.Imgs[i];
            return StringConverterExt.ConvertToAssetConfig(image);
        }
        var basic = mObjects.GetBasicConfig(coinId);
        return basic == null ? null : StringConverterExt.ConvertToAssetConfig(basic.Icon);
    }

    int Held(CoinType type) => mAllFTECoins.TryGetValue(type, out var held) ? held : 0;
    int Flying(CoinType type) => mFlyingCoin.TryGetValue(type, out var flying) ? flying : 0;

    /// <summary>Balance plus held-back first-time coins; 0 for a currency without a balance.</summary>
    public BigNumber GetCoin(CoinType type) =>
        mCoin.TryGetValue(type, out var balance) ? new BigNumber((double)balance.GetValue() + Held(type)) : 0;

    /// <summary>What the counters show: the balance without the amounts still flying.</summary>
    public BigNumber GetDisplayCoin(CoinType type) =>
        mCoin.TryGetValue(type, out var balance) ? new BigNumber((double)balance.GetValue() - Flying(type) + Held(type)) : 0;

    public bool CanUseCoin(CoinType type, int amount) => GetCoin(type) >= amount;

    public void AddCoin(CoinType type, int amount, GameAction reason)
    {
        if (!mCoin.TryGetValue(type, out var balance))
        {
            GameLog.Economy.FormatWarning("CoinMan.AddCoin ----> add coin with no type {0}, {1}", type, amount);
            return;
        }
        GameLog.Economy.FormatDebug("CoinMan.AddCoin ----> add coin type {0}, {1}", type, amount);
        balance.SetValue(balance.GetValue() + amount);
        targets.OnAddCoin(type, amount, reason);
        tracker.TrackIntCoinChange(type, reason, true, amount);
        tracker.TraceUserCoin(type, balance.GetValue());
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(type);
        if (type == CoinType.Gem) tracker.TrackTransaction(reason.ToString(), amount, 0);
    }

    /// <summary>
    /// Spends held-back first-time coins first, then the balance. A short balance answers false and
    /// changes nothing; callers check <see cref="CanUseCoin"/> and show their own message. A negative
    /// amount is a caller bug and aborts the game: nothing is spent.
    /// </summary>
    public bool UseCoin(CoinType type, int amount, GameAction reason)
    {
        if (!mCoin.TryGetValue(type, out var balance))
        {
            GameLog.Economy.FormatWarning("CoinMan::UseCoin ----> non-coin type used for {0}, {1}", amount, reason);
            return false;
        }
        if (amount < 0)
        {
            GameLog.Economy.FormatError("CoinMan::UseCoin ----> negative value provided {0}, {1}, {2}", type, amount, reason);
            abort.Abort(I18N.GameErrorText((long)GameErrorCode.CoinError), (long)GameErrorCode.CoinError);
            return false;
        }
        var held = Held(type);
        var need = amount - held;
        if (need <= 0)
        {
            if (held != 0) mAllFTECoins[type] = held - amount;
            MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(type);
            return true;
        }
        if (balance.GetValue() < need) return false;
        if (held != 0) mAllFTECoins[type] = 0;
        balance.SetValue(balance.GetValue() - need);
        tracker.TrackIntCoinChange(type, reason, false, need);
        tracker.TraceUserCoin(type, balance.GetValue());
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(type);
        if (type == CoinType.Gem) tracker.TrackTransaction(reason.ToString(), 0, need);
        targets.OnUseCoin(type, need, reason);
        return true;
    }

    /// <summary>Raises the balance now and holds the amount back from display until <see cref="FinishFlyCoin"/>.</summary>
    public void AddFlyCoin(CoinType type, int amount, GameAction reason)
    {
        mFlyingCoin[type] = Flying(type) + amount;
        AddCoin(type, amount, reason);
        GameLog.Economy.FormatDebug("CoinMan.AddFlyCoin ----> fly coin add {0} {1}:{2}", reason, type, amount);
    }

    /// <summary>Shows <paramref name="amount"/> held back; never more than is held, so the counters never show more than the balance.</summary>
    public void FinishFlyCoin(CoinType type, int amount)
    {
        int flying = Flying(type);
        if (amount > flying)
            GameLog.Economy.Here().FormatWarning("{0} lands {1} with only {2} held back", type, amount, flying);
        mFlyingCoin[type] = Math.Max(0, flying - amount);
        GameLog.Economy.FormatDebug("CoinMan.AddFlyCoin ----> fly coin finish {0}:{1}", type, amount);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(type);
    }

    public void AddFTECoin(CoinType type, int count)
    {
        mAllFTECoins[type] = Held(type) + count;
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(type);
        GameLog.Economy.FormatDebug("CoinMan.AddFTECoin ----> add fte coin {0} x {1}", type, count);
    }

    public void ApplyFTECoin(CoinType type)
    {
        var held = Held(type);
        if (held < 1) return;
        mAllFTECoins.Remove(type);
        AddCoin(type, held, GameAction.FTE);
        GameLog.Economy.FormatDebug("CoinMan.AddFTECoin ----> apply fte coin {0} x {1}", type, held);
    }

    /// <summary>The row's price; the type does not change it.</summary>
    public BigNumber CalculateFinalPrice(ObjBasicConfig? config, ObjConfigType type) => config == null ? 0 : config.Price;

    // ---- archive ----

    /// <summary>Writes every balance into the base data; stored currencies this run does not know stay as they are.</summary>
    public void FillData(GameNet.User data)
    {
        data.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        foreach (var (type, balance) in mCoin)
            data.PlayerBaseData.Coins[(int)type] = balance.GetValue();
    }

    /// <summary>Every balance to 0, then the stored ones; a stored currency the tables lack keeps its balance.</summary>
    public void SetData(GameNet.User data)
    {
        foreach (var balance in mCoin.Values) balance.SetValue(0);
        var coins = data.PlayerBaseData?.Coins;
        if (coins == null) return;
        foreach (var (type, value) in coins)
        {
            if (mCoin.TryGetValue((CoinType)type, out var balance)) balance.SetValue(value);
            else mCoin[(CoinType)type] = new EncryptInt(value);
        }
    }

    /// <summary>A new player starts with each coin row's <c>initCount</c>.</summary>
    public void InitUserData()
    {
        foreach (var id in mObjects.WalkAllIdWithType(ObjConfigType.Coin))
        {
            var row = mObjects.GetCoinConfig(id);
            if (row == null) continue;
            if (mCoin.TryGetValue(row.Type, out var balance)) balance.SetValue(row.InitCount);
            else mCoin[row.Type] = new EncryptInt(row.InitCount);
            var (type, count) = (row.Type, row.InitCount);
            login.ExecuteAfterLogin(() => tracker.TrackIntCoinChange(type, GameAction.Init, true, count));
        }
    }

    public void OnDataVersionUpgrade(GameNet.User src, GameNet.User dst) { }
}
