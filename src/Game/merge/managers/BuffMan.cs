/*
 * Keeps the player's timed buffs as absolute end times and tells the rest of the game when the
 * list changes. BuffMan supplies BuffSet with the clock and the config rows, and passes grants,
 * landings, queries and save data through to it. Grants, landings and expiries set a dirty flag in
 * the set; CheckNotifyDirty turns that flag into one event, which BuffMan forwards to the energy
 * manager and then to the message center. A grant counts towards the end time at once, while its
 * flying seconds are tracked apart until FinishFlyingBuff takes them off.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>A read-only view of a buff.</summary>
public interface IBuff
{
    /// <summary>Game-clock seconds at which the buff ends, flying seconds included.</summary>
    long expireAt { get; }
    ObjBuffConfig? config { get; }
}

public interface IBuffConfigProvider
{
    ObjBuffConfig? GetBuffConfig(int id);
}

public static class BuffUtility
{
    /// <summary>Stands for the absence of a running buff of an id: it ended at 0.</summary>
    public sealed class DummyBuff : IBuff
    {
        public ObjBuffConfig? config { get; set; }
        public long expireAt => 0;
    }

    public static IBuff CreateDummyBuff(int id) => new DummyBuff();

    /// <summary>The effect text with "{P0}" replaced by the buff's amount; empty for a missing row.</summary>
    public static string GetBuffStateString(ObjBuffConfig? config)
    {
        if (config == null) return string.Empty;
        // A row without parameters shows "0" rather than failing on the index.
        var amount = config.IntParams.Count > 0 ? config.IntParams[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
        return I18N.Text(config.EffectText).Replace("{P0}", amount, StringComparison.Ordinal);
    }
}

/// <summary>The player's timed buffs, in grant order; one entry per id that a second grant extends.</summary>
public sealed class BuffSet
{
    public sealed class Buff : IBuff
    {
        public long expireAt { get; internal set; }
        public int id { get; internal init; }
        /// <summary>Seconds whose reward icon has not landed yet; never negative.</summary>
        public long flyingSeconds { get; internal set; }
        public ObjBuffConfig? config { get; internal init; }
    }

    /// <summary>
    /// Shared by all sets in the process, hence the lock around its use; an id without a row gets
    /// one placeholder of type None, which a query for a specific buff type skips.
    /// </summary>
    static readonly Dictionary<int, ObjBuffConfig> sEmptyConfigs = new();

    public event Action? onBuffChanged;
    readonly IBuffConfigProvider mConfigProvider;
    readonly Func<long> mNow;
    readonly List<Buff> mAllBuff = new();
    /// <summary>
    /// Set by changes and cleared by CheckNotifyDirty, so several changes between two checks raise
    /// a single event.
    /// </summary>
    bool mDirty;

    public BuffSet(IBuffConfigProvider provider, Func<long> nowSeconds)
    {
        mConfigProvider = provider;
        mNow = nowSeconds;
    }

    public IReadOnlyList<Buff> all => mAllBuff;

    ObjBuffConfig _GetBuffConfig(int id)
    {
        if (mConfigProvider.GetBuffConfig(id) is { } row) return row;
        lock (sEmptyConfigs)
        {
            if (!sEmptyConfigs.TryGetValue(id, out var empty)) sEmptyConfigs[id] = empty = new ObjBuffConfig { Id = id, Type = BuffType.None };
            return empty;
        }
    }

    Buff _CreateBuff(int id, long expireAt) => new() { id = id, expireAt = expireAt, config = _GetBuffConfig(id) };

    /// <summary>
    /// Flying seconds are not written, but expireAt already contains them, so after a reload the
    /// whole duration counts as landed.
    /// </summary>
    public void Serialize(Google.Protobuf.Collections.RepeatedField<GameNet.BuffData> list)
    {
        list.Clear();
        foreach (var b in mAllBuff) list.Add(new GameNet.BuffData { Tid = b.id, ExpireAt = b.expireAt });
    }

    /// <summary>
    /// Replaces the list without touching mDirty, so loading alone announces nothing; entries that
    /// ended in the meantime go at the next Update.
    /// </summary>
    public void Deserialize(IEnumerable<GameNet.BuffData> list)
    {
        mAllBuff.Clear();
        foreach (var d in list) mAllBuff.Add(_CreateBuff(d.Tid, d.ExpireAt));
    }

    /// <summary>
    /// Never returns null: an id without an entry gets a fresh dummy ending at 0, whose config may
    /// still be null.
    /// </summary>
    public IBuff GetBuffOrDummy(int id) =>
        (IBuff?)mAllBuff.Find(b => b.id == id) ?? new BuffUtility.DummyBuff { config = mConfigProvider.GetBuffConfig(id) };

    /// <summary>
    /// BuffType.None matches every buff. A null container only counts, and a given one is appended
    /// to, not cleared.
    /// </summary>
    public int FillBuffForBuffType(List<IBuff>? container, BuffType type, long expireAfter, bool includeFlying)
    {
        int n = 0;
        foreach (var b in mAllBuff)
        {
            if (type != BuffType.None && b.config?.Type != type) continue;
            // With expireAt 1000, 300 flying seconds and expireAfter 800, the buff counts when
            // flying is included (1000) but not otherwise (700).
            long end = includeFlying ? b.expireAt : b.expireAt - b.flyingSeconds;
            if (end <= expireAfter) continue;
            n++;
            container?.Add(b);
        }
        return n;
    }

    public Buff AddFlyingBuff(int id, long durationSeconds, GameAction reason)
    {
        GameLog.Merge.FormatDebug("BuffSet::AddFlyingBuff ----> {0}, {1}, {2}", id, durationSeconds, reason);
        var buff = mAllBuff.Find(b => b.id == id);
        // A second grant extends from the current end, not from now: a buff ending at 1200 that
        // gains 300 ends at 1500.
        if (buff != null) buff.expireAt += durationSeconds;
        else mAllBuff.Add(buff = _CreateBuff(id, mNow() + durationSeconds));
        buff.flyingSeconds += durationSeconds;
        mDirty = true;
        return buff;
    }

    public void FinishFlyingBuff(int id, long durationSeconds)
    {
        GameLog.Merge.FormatDebug("BuffSet::FinishFlyingBuff ----> {0}, {1}", id, durationSeconds);
        if (durationSeconds < 1) return;
        bool taken = false;
        foreach (var b in mAllBuff)
        {
            if (b.id != id) continue;
            // Capped at what is still in flight so flyingSeconds cannot drop below zero; landing
            // 50 with 30 in flight takes 30. expireAt stays, as the grant already added the time.
            long m = Math.Min(durationSeconds, b.flyingSeconds);
            if (m > 0) { b.flyingSeconds -= m; durationSeconds -= m; taken = true; }
            if (durationSeconds < 1) break;
        }
        if (taken) mDirty = true;
    }

    public void CheckNotifyDirty()
    {
        if (!mDirty) return;
        // Cleared before the event, so a change made by a handler sets it again and is announced
        // by a later check.
        mDirty = false;
        onBuffChanged?.Invoke();
    }

    public void Update()
    {
        long now = mNow();
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (int i = mAllBuff.Count - 1; i >= 0; i--)
        {
            var b = mAllBuff[i];
            // A buff whose end equals now is already over.
            if (b.expireAt > now) continue;
            mAllBuff.RemoveAt(i);
            mDirty = true;
            GameLog.Merge.FormatInfo("BuffSet::Update ----> expire {0}, {1}", b.id, b.expireAt);
        }
        CheckNotifyDirty();
    }

    /// <summary>
    /// Only marks the change; the next CheckNotifyDirty, normally through Update, announces it.
    /// </summary>
    public void DebugClear()
    {
        if (mAllBuff.Count > 0) mDirty = true;
        mAllBuff.Clear();
    }
}

/// <summary>
/// Owns the player's buffs: grants (the reward count is the duration in seconds), landings,
/// once-a-second expiry and the archive. Every change recomputes the energy cap and is announced
/// with <see cref="MSG.GAME_BUFF_UPDATE"/>.
/// </summary>
public sealed class BuffMan : IBuffConfigProvider, IUserDataHolder, IManagerUpdate
{
    readonly MergeManagers mManagers;
    readonly BuffSet mData;

    public BuffMan(MergeManagers managers)
    {
        mManagers = managers;
        // The clock is read on each call through the lambda, not captured once here.
        mData = new BuffSet(this, () => managers.services.clock.nowSeconds);
        mData.onBuffChanged += _OnBuffUpdate;
    }

    public BuffSet data => mData;

    void _OnBuffUpdate()
    {
        // The energy manager reacts first, so message listeners run after it has taken in the
        // change.
        mManagers.mergeEnergyMan.OnBuffChanged();
        MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().Dispatch();
    }

    public void AddFlyingBuff(int id, long durationSeconds, GameAction reason)
    {
        GameLog.Merge.FormatInfo("BuffMan::AddBuff ----> {0}, {1}", id, durationSeconds);
        mData.AddFlyingBuff(id, durationSeconds, reason);
        // Announces the grant at once instead of waiting for the next Update.
        mData.CheckNotifyDirty();
    }

    public void FinishFlyingBuff(int id, long durationSeconds)
    {
        mData.FinishFlyingBuff(id, durationSeconds);
        mData.CheckNotifyDirty();
    }

    public void Update(float dt) => mData.Update();

    public void DebugClear() => mData.DebugClear();

    public IBuff GetBuff(int bid) => mData.GetBuffOrDummy(bid);

    public int FillBuffForBuffType(List<IBuff>? container, BuffType buffType, long expireAfterTs, bool includeFlying) =>
        mData.FillBuffForBuffType(container, buffType, expireAfterTs, includeFlying);

    public int FillEnergyLimitBuff(List<IBuff>? container, bool includeFlying) =>
        FillBuffForBuffType(container, BuffType.EnergyLimit, mManagers.services.clock.nowSeconds, includeFlying);

    public ObjBuffConfig? GetBuffConfig(int id) => mManagers.services.objects.GetBuffConfig(id);

    /// <summary>
    /// A user without game data yields an empty list, which clears the buffs held so far.
    /// </summary>
    public void SetData(GameNet.User data) => mData.Deserialize(data.PlayerGameData?.MainBuff ?? (IEnumerable<GameNet.BuffData>)[]);

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        mData.Serialize(data.PlayerGameData.MainBuff);
    }
}
