using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The object registry: every object the game grants, sells, shows or counts is named by one id.
/// For each id it keeps a type mask (one bit per object table holding a row of the id) and the
/// rows themselves. Built from the tables once per game object; the merge-item part follows the
/// configuration version of the board in play. Nothing is saved.
/// </summary>
public sealed class ObjectMan : IConfigLoadedListener
{
    /// <summary>The id of a row of a table.</summary>
    public delegate int IdGetter<T>(T row);

    readonly IEconomyTables mTables;
    readonly Func<IMergeRewardPort?> mMergeOf;
    static readonly NoMergeRewards sNoMerge = new();
    /// <summary>The merge managers as the registry asks them (item texts, the world's version, task states).</summary>
    IMergeRewardPort mMerge => mMergeOf() ?? sNoMerge;

    readonly Dictionary<int, ObjBasicConfig> mAllBasicConfig = new();
    readonly Dictionary<int, ObjWallpaperConfig> mAllWallpaperConfig = new();
    readonly Dictionary<int, ObjIslandConfig> mAllIslandConfig = new();
    readonly Dictionary<int, HomeItemConfig> mAllHomeItemConfig = new();
    readonly Dictionary<int, ObjCoinConfig> mAllCoinConfig = new();
    readonly Dictionary<int, ObjItemConfig> mAllItemConfig = new();
    readonly Dictionary<int, ObjCareerConfig> mAllCareerConfig = new();
    readonly Dictionary<int, ObjMergeItemConfig> mAllMergeItemConfig = new();
    readonly Dictionary<int, ObjPostCardConfig> mAllPostCardConfig = new();
    readonly Dictionary<int, ObjBuffConfig> mAllBuffConfig = new();
    readonly Dictionary<int, RoleConfig> mAllStudentConfig = new();
    readonly Dictionary<int, ObjDecoRewardConfig> mAllDecoRewardConfig = new();
    readonly Dictionary<int, ObjRewardVipConfig> mAllRewardVipConfig = new();
    readonly Dictionary<int, ProfileDeco> mAllProfileDeco = new();
    readonly Dictionary<int, ObjTokenConfig> mAllTokenConfig = new();
    readonly Dictionary<int, ObjCardPack> mAllCardPackConfig = new();
    readonly Dictionary<int, ObjCard> mAllCardConfig = new();
    readonly Dictionary<int, ObjCardJoker> mAllCardJokerConfig = new();

    // Keys are never removed, so the map keeps registration order for the walks.
    readonly Dictionary<int, int> mAllTypeMasks = new();
    readonly List<ObjConfigType> mAllType = new();
    readonly Dictionary<ObjConfigType, int> mCurrentConfigVersion = new();
    readonly List<int> mFreeItem = new();
    readonly Dictionary<int, ObjFullConfig> mAllFullConfig = new();

    public ObjectMan(IEconomyTables tables, IMergeRewardPort? merge = null) : this(tables, () => merge) { }

    /// <param name="merge">The merge managers' port, asked when used: they are made after the registry.</param>
    public ObjectMan(IEconomyTables tables, Func<IMergeRewardPort?> merge)
    {
        mTables = tables;
        mMergeOf = merge;
    }

    /// <summary>The registered types in registration order (never <c>Basic</c>).</summary>
    public IReadOnlyList<ObjConfigType> allTypes => mAllType;

    public void OnConfigLoaded()
    {
        _InitConfig(mAllBasicConfig, mTables.GetObjBasicConfigs(), r => r.Id, ObjConfigType.Basic);
        _InitConfig(mAllWallpaperConfig, mTables.GetObjWallpaperConfigs(), r => r.Id, ObjConfigType.Wallpaper);
        _InitConfig(mAllTokenConfig, mTables.GetObjTokenConfigs()?.Values, r => r.Id, ObjConfigType.ActivityToken);
        _InitConfig(mAllCoinConfig, mTables.GetCoinConfigs(), r => r.Id, ObjConfigType.Coin);
        _InitConfig(mAllItemConfig, mTables.GetItemConfigs(), r => r.Id, ObjConfigType.Item);
        _InitConfig(mAllPostCardConfig, mTables.GetObjPostCardConfigs(), r => r.Id, ObjConfigType.PostCard);
        _InitConfig(mAllBuffConfig, mTables.GetObjBuffConfigs(), r => r.Id, ObjConfigType.Buff);
        _InitConfig(mAllStudentConfig, mTables.GetRoleConfigs()?.Values, r => r.Id, ObjConfigType.Role);
        _InitConfig(mAllDecoRewardConfig, mTables.GetObjDecoRewardConfigs(), r => r.Id, ObjConfigType.DecoReward);
        _InitConfig(mAllRewardVipConfig, mTables.GetObjRewardVipConfigs()?.Values, r => r.Id, ObjConfigType.RewardVip);
        _InitConfig(mAllProfileDeco, mTables.GetProfileDecoConfigs()?.Values, r => r.Id, ObjConfigType.ProfileDeco);
        _InitConfig(mAllCardPackConfig, mTables.GetCardPackConfigs(), r => r.Id, ObjConfigType.CardPack);
        _InitConfig(mAllCardConfig, mTables.GetCardConfigs(), r => r.Id, ObjConfigType.Card);
        _InitConfig(mAllCardJokerConfig, mTables.GetCardJokerConfigs(), r => r.Id, ObjConfigType.CardJoker);
        // Careers are looked up by id only (their music): no id's type mask names them, and they are no registered type.
        foreach (var row in mTables.GetObjCareerConfigs() ?? [])
            mAllCareerConfig.TryAdd(row.Id, row);
        OnMergeBoardVersionUpdate(0);

        // A price of 0 without a currency is not free: such rows are simply not for sale.
        foreach (var row in mAllBasicConfig.Values)
            if (row.Price <= 0 && row.PriceType != CoinType.NoneCoin) mFreeItem.Add(row.Id);
    }

    /// <summary>Loads the merge-item rows of the board configuration version in play.</summary>
    public void OnMergeBoardVersionUpdate(int version)
    {
        var rows = mTables.GetObjMergeItemConfigs(version, out var realVersion);
        if (mCurrentConfigVersion.TryGetValue(ObjConfigType.MergeItem, out var current) && current == realVersion) return;
        _ClearConfig(mAllMergeItemConfig, r => r.Id, ObjConfigType.MergeItem);
        _InitConfig(mAllMergeItemConfig, rows, r => r.Id, ObjConfigType.MergeItem);
        mCurrentConfigVersion[ObjConfigType.MergeItem] = realVersion;
    }

    void _InitConfig<T>(Dictionary<int, T> container, IEnumerable<T>? rows, IdGetter<T> idGetter, ObjConfigType type)
    {
        if (type != ObjConfigType.Basic && !mAllType.Contains(type)) mAllType.Add(type);
        if (rows == null) return;
        foreach (var row in rows)
        {
            var id = idGetter(row);
            if (container.ContainsKey(id))
            {
                GameLog.Economy.FormatWarning("ObjectMan::_InitConfig ----> id crash {0} {1}", typeof(T).FullName, id);
                continue;
            }
            container[id] = row;
            mAllTypeMasks[id] = (mAllTypeMasks.TryGetValue(id, out var mask) ? mask : 0) | (int)type;
        }
    }

    void _ClearConfig<T>(Dictionary<int, T> container, IdGetter<T> idGetter, ObjConfigType type)
    {
        foreach (var row in container.Values)
        {
            var id = idGetter(row);
            if (mAllTypeMasks.TryGetValue(id, out var mask)) mAllTypeMasks[id] = mask & ~(int)type;
            mAllFullConfig.Remove(id);
        }
        container.Clear();
    }

    static T? _FindConfig<T>(Dictionary<int, T> container, int id) where T : class =>
        container.TryGetValue(id, out var row) ? row : null;

    public bool IsObject(int id) => mAllTypeMasks.ContainsKey(id);

    int MaskOf(int id) => mAllTypeMasks.TryGetValue(id, out var mask) ? mask : 0;

    public bool IsType(int id, ObjConfigType typeMask) => IsType(id, (int)typeMask);

    /// <summary>Every bit of the mask is set for the id (so mask 0 holds for any id).</summary>
    public bool IsType(int id, int typeMask) => (MaskOf(id) & typeMask) == typeMask;

    public bool IsOneOfType(int id, int typeMask) => (MaskOf(id) & typeMask) != 0;

    /// <summary>The first registered type all of whose bits the id carries; <c>None</c> for an id with only a basic row.</summary>
    public ObjConfigType DeduceTypeForId(int id)
    {
        if (!mAllTypeMasks.TryGetValue(id, out var mask)) return ObjConfigType.None;
        foreach (var type in mAllType)
            if ((mask & (int)type) == (int)type) return type;
        return ObjConfigType.None;
    }

    public IEnumerable<int> WalkAllIdWithType(ObjConfigType type) => WalkAllIdWithMask((int)type);

    public IEnumerable<int> WalkAllIdWithMask(int typeMask)
    {
        foreach (var (id, mask) in mAllTypeMasks)
            if ((mask & typeMask) == typeMask) yield return id;
    }

    public IEnumerable<int> WalkAllFreeItem() => mFreeItem;

    public ObjBasicConfig? GetBasicConfig(int id) => _FindConfig(mAllBasicConfig, id);
    public HomeItemConfig? GetHomeItemConfig(int id) => _FindConfig(mAllHomeItemConfig, id);
    public ObjWallpaperConfig? GetWallpaperConfig(int id) => _FindConfig(mAllWallpaperConfig, id);
    public ObjIslandConfig? GetIslandConfig(int id) => _FindConfig(mAllIslandConfig, id);
    public ObjItemConfig? GetItemConfig(int id) => _FindConfig(mAllItemConfig, id);
    public ObjMergeItemConfig? GetMergeItemConfig(int id) => _FindConfig(mAllMergeItemConfig, id);
    public ObjPostCardConfig? GetPostCardConfig(int id) => _FindConfig(mAllPostCardConfig, id);
    public ObjBuffConfig? GetBuffConfig(int id) => _FindConfig(mAllBuffConfig, id);
    public RoleConfig? GetRoleConfig(int id) => _FindConfig(mAllStudentConfig, id);
    public ObjDecoRewardConfig? GetDecoRewardConfig(int id) => _FindConfig(mAllDecoRewardConfig, id);
    public ObjRewardVipConfig? GetRewardVipConfig(int id) => _FindConfig(mAllRewardVipConfig, id);
    public ObjCoinConfig? GetCoinConfig(int id) => _FindConfig(mAllCoinConfig, id);
    public ObjCareerConfig? GetCareerConfig(int id) => _FindConfig(mAllCareerConfig, id);
    public ObjTokenConfig? GetTokenConfig(int id) => _FindConfig(mAllTokenConfig, id);
    public ObjCardPack? GetCardPackConfig(int id) => _FindConfig(mAllCardPackConfig, id);
    public ObjCard? GetCardConfig(int id) => _FindConfig(mAllCardConfig, id);
    public ObjCardJoker? GetCardJokerConfig(int id) => _FindConfig(mAllCardJokerConfig, id);

    public ObjFullConfig GetFullConfig(int id)
    {
        if (!mAllFullConfig.TryGetValue(id, out var full))
            mAllFullConfig[id] = full = new ObjFullConfig(id, this);
        return full;
    }

    public string GetItemDesc(int id) => GetItemRewardDesc(id, 1);

    public string GetItemRewardDesc(int id, int count)
    {
        var basic = GetBasicConfig(id);
        if (basic == null) return string.Empty;
        return IsType(id, ObjConfigType.MergeItem) ? mMerge.FormatMergeItemDesc(id, basic.Desc, count) : I18N.Text(basic.Desc);
    }

    /// <summary>
    /// Where the object is obtained: "#MergeOrder" while an unfinished order rewards it, "#CommonDecoShop"
    /// for decorations, else nothing. An order rewards the object when one of its reward texts names
    /// the id itself (not merely contains its digits).
    /// </summary>
    public string GetObjectGetMethod(int id)
    {
        foreach (var order in mTables.GetMergeOrderConfigs(mMerge.worldConfigVersion, out _))
        {
            if (!RewardsName(order, id)) continue;
            if (mMerge.GetTaskState(order.Id) < kTaskFinished) return I18N.Text("#MergeOrder");
            break;
        }
        return IsType(id, ObjConfigType.Deco) ? I18N.Text("#CommonDecoShop") : string.Empty;
    }

    const int kTaskFinished = 3;

    static bool RewardsName(MergeOrderConfig order, int id)
    {
        foreach (var text in order.Rewards)
            if (StringConverterExt.ConvertToRewardConfig(text)?.Id == id) return true;
        return false;
    }
}

/// <summary>All rows of one id, each null where the id has no row in that table.</summary>
public sealed class ObjFullConfig
{
    public readonly int id;
    public readonly ObjBasicConfig? basicConfig;
    public readonly RoleConfig? roleConfig;
    public readonly HomeItemConfig? homeItemConfig;
    public readonly ObjWallpaperConfig? wallpaperConfig;
    public readonly ObjIslandConfig? islandConfig;
    public readonly ObjItemConfig? itemConfig;
    public readonly ObjMergeItemConfig? mergeItemConfig;
    public readonly ObjPostCardConfig? postCardConfig;
    public readonly ObjBuffConfig? buffConfig;
    public readonly ObjDecoRewardConfig? decoRewardConfig;
    public readonly ObjRewardVipConfig? rewardVipConfig;

    public ObjFullConfig(int id, ObjectMan objMan)
    {
        this.id = id;
        basicConfig = objMan.GetBasicConfig(id);
        roleConfig = objMan.GetRoleConfig(id);
        homeItemConfig = objMan.GetHomeItemConfig(id);
        wallpaperConfig = objMan.GetWallpaperConfig(id);
        islandConfig = objMan.GetIslandConfig(id);
        itemConfig = objMan.GetItemConfig(id);
        mergeItemConfig = objMan.GetMergeItemConfig(id);
        postCardConfig = objMan.GetPostCardConfig(id);
        buffConfig = objMan.GetBuffConfig(id);
        decoRewardConfig = objMan.GetDecoRewardConfig(id);
        rewardVipConfig = objMan.GetRewardVipConfig(id);
    }

    public override string ToString() => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
