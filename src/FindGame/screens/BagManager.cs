using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>One row of the item table: an item's kind, picture, value and, for items owned once, its default purchase state.</summary>
public sealed class BagTemplateItem
{
    /// <summary>The platform bits of <see cref="Platform"/>.</summary>
    public const uint Item_Android_Support = 1, Item_iOS_Support = 2;

    public uint ItemId;
    public int ItemTextId;
    public string ResName = "";
    public string GroupName = "";
    public int Type;
    public int SubType;
    public int Value;
    public uint ValueType;
    public int Pile;
    public int Unique;
    public int UniqueData;
    public string Data = "";
    public int DescriptionTextId;
    public uint Platform;
    public uint RequireLevel;
    /// <summary>The picture the shipped table names ("Icon"), used where it has no "ResName".</summary>
    public string Icon = "";

    public static BagTemplateItem From(JsonObject row)
    {
        static string Text(JsonObject row, string name) => row[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        return new BagTemplateItem
        {
            ItemId = (uint)SceneInfo.Int(row, "ItemId"), ItemTextId = SceneInfo.Int(row, "ItemTextId"), ResName = Text(row, "ResName"),
            GroupName = Text(row, "GroupName"), Type = SceneInfo.Int(row, "Type"), SubType = SceneInfo.Int(row, "SubType"),
            Value = SceneInfo.Int(row, "Value"), ValueType = (uint)SceneInfo.Int(row, "ValueType"), Pile = SceneInfo.Int(row, "Pile"),
            Unique = SceneInfo.Int(row, "Unique"), UniqueData = SceneInfo.Int(row, "UniqueData"), Data = Text(row, "Data"),
            DescriptionTextId = SceneInfo.Int(row, "DescriptionTextId"),
            // A row without platform bits is offered everywhere it is offered at all: the development platform.
            Platform = (uint)SceneInfo.Int(row, "Platform"), RequireLevel = (uint)SceneInfo.Int(row, "RequireLevel"), Icon = Text(row, "Icon"),
        };
    }

    /// <summary>Whether the platform offers the item: the development platform (the desktop) every item, a phone the items of its bit.</summary>
    public bool SupportPlatform(BagManager.ItemPlatform platform) => platform switch
    {
        BagManager.ItemPlatform.Editor => true,
        BagManager.ItemPlatform.Android => (Platform & Item_Android_Support) != 0,
        BagManager.ItemPlatform.IOS => (Platform & Item_iOS_Support) != 0,
        _ => false,
    };
}

/// <summary>
/// The item catalogue and the player's items by id: the currencies (fixed ids, kept by the player record's own
/// counters), ghosts (ids below 9999) and the items of the item table, each a count or, for items owned once, a
/// purchase state. A spend beyond what the player owns is refused and changes nothing.
/// </summary>
public sealed class BagManager : Singleton<BagManager>, IManagerBase
{
    public enum ItemType { Error = 0, Gold = 1, Stamina = 2, AdTicket = 3, Ghost = 4, Exp = 5, Hint = 6, Diamond = 7, Avatar = 10, CustomData = 11 }

    /// <summary>The purchase state of an item owned once.</summary>
    public enum BagState { NotExist = 0, NoAdUnlock = 1, NoPurchase = 2, Purchased = 3 }

    /// <summary>The platform the items are offered on; the desktop is the development platform.</summary>
    public enum ItemPlatform { Editor, Android, IOS, Other }

    public const uint kGold = 10000001, kStamina = 10000002, kAdTicket = 10000003, kExp = 10000004, kHint = 10000005, kDiamond = 10000006;
    public const uint kLastGhostId = 9998;
    public const string kItemTable = "Item", kItemSheet = "Item";

    readonly Dictionary<uint, BagTemplateItem> mItemMap = [];
    readonly Dictionary<int, List<BagTemplateItem>> mItemByType = [];

    /// <summary>The platform whose items the catalogue keeps (set before <see cref="Initial"/>).</summary>
    public ItemPlatform platform { get; set; } = ItemPlatform.Editor;

    public void Initial()
    {
        mItemMap.Clear();
        mItemByType.Clear();
        foreach (var (_, row) in GetService<TableManager>().GetSheet(kItemTable, kItemSheet) ?? [])
            if (row is JsonObject o) AddItem(BagTemplateItem.From(o));
    }

    public void Release() { }

    /// <summary>Adds a definition the platform offers; a later one of the same id replaces the earlier.</summary>
    public void AddItem(BagTemplateItem item)
    {
        if (!item.SupportPlatform(platform)) return;
        mItemMap[item.ItemId] = item;
        if (!mItemByType.TryGetValue(item.Type, out var list)) mItemByType[item.Type] = list = [];
        list.Add(item);
    }

    public BagTemplateItem? GetItem(uint itemId) => mItemMap.GetValueOrDefault(itemId);
    public IReadOnlyList<BagTemplateItem>? GetItemListByType(int type) => mItemByType.GetValueOrDefault(type);

    public ItemType GetItemTypeById(uint id) => CurrencyType(id) switch
    {
        not ItemType.Error and var currency => currency,
        _ when id is >= 1 and <= kLastGhostId => ItemType.Ghost,
        _ => GetItem(id) is { } item ? (ItemType)item.Type : ItemType.Error,
    };

    /// <summary>The kind of a currency's fixed id; Error for any other id.</summary>
    static ItemType CurrencyType(uint id) => id switch
    {
        kGold => ItemType.Gold,
        kStamina => ItemType.Stamina,
        kAdTicket => ItemType.AdTicket,
        kExp => ItemType.Exp,
        kHint => ItemType.Hint,
        kDiamond => ItemType.Diamond,
        _ => ItemType.Error,
    };

    /// <summary>Whether the item table has a row of the id.</summary>
    public bool IsTableItem(uint id) => mItemMap.ContainsKey(id);

    /// <summary>The icon of the item: a picture of the shared scene pictures for the currencies, else the row's picture.</summary>
    public string? GetItemTypeIconById(uint id) =>
        IconOf(GetItemTypeById(id)) ?? (GetItem(id) is { } item ? (item.ResName.Length > 0 ? item.ResName : item.Icon.Length > 0 ? item.Icon : null) : null);

    /// <summary>The picture of a currency: the one the player's bar and the shop show it with; none for any other kind.</summary>
    public static string? IconOf(ItemType type) => type switch
    {
        ItemType.Gold => SceneGlobalArt.kGold,
        ItemType.Exp => SceneGlobalArt.kExp,
        ItemType.Hint => SceneGlobalArt.kHintButton,
        ItemType.Stamina => ModeArt.kStamina,
        ItemType.AdTicket => SceneGlobalArt.kTicket,
        ItemType.Diamond => SceneGlobalArt.kDiamond,
        _ => null,
    };

    /// <summary>The picture of a currency by its fixed id; none for any other id.</summary>
    public static string? CurrencyIcon(uint id) => IconOf(CurrencyType(id));

    /// <summary>What the player holds of an item: the record's counter for a currency, else the bag's count or state (0 when none).</summary>
    public int GetItemCount(uint itemId)
    {
        var data = GetService<FindPlayer>().data;
        var profile = GetService<Myself>().Profile;
        return itemId switch
        {
            kGold => (int)Math.Clamp(data?.gold ?? 0, int.MinValue, int.MaxValue),
            kStamina => (int)(profile?.stamina ?? 0),
            kAdTicket => data?.adTicket ?? 0,
            kExp => (int)Math.Min(data?.exp ?? 0, int.MaxValue),
            kHint => data?.hintFindout ?? 0,
            kDiamond => (int)Math.Min(profile?.diamond ?? 0, int.MaxValue),
            _ => (int)Math.Clamp(GetItemRawData(itemId), int.MinValue, int.MaxValue),
        };
    }

    /// <summary>
    /// The purchase state of an item owned once (<see cref="BagState.NotExist"/> for other items): the stored state,
    /// any unknown stored value counting as <see cref="BagState.NoAdUnlock"/>; without one the row's default, where an
    /// ad unlock is a purchase for a player who never sees ads.
    /// </summary>
    public BagState GetItemState(uint itemId)
    {
        if (GetItem(itemId) is not { Unique: 1 } item) return BagState.NotExist;
        int stored = GetItemCount(itemId);
        if (stored is 1 or 2 or 3) return (BagState)stored;
        if (stored != 0) return BagState.NoAdUnlock;
        var state = (BagState)item.UniqueData;
        return state == BagState.NoAdUnlock && GetService<FindPlayer>().data.infiniteAdTicket == true ? BagState.NoPurchase : state;
    }

    /// <summary>Sets the purchase state of an item owned once; the default state and <see cref="BagState.NotExist"/> are kept as no entry.</summary>
    public bool SetItemState(uint itemId, BagState state)
    {
        if (GetItem(itemId) is not { Unique: 1 } item || GetService<Myself>().Profile is not { } profile)
        {
            FindGameLog.Log.Error("Item is Not unique: " + itemId);
            return false;
        }
        var key = Key(itemId);
        if (state == BagState.NotExist || (int)state == item.UniqueData)
        {
            if (profile.itemMap.Remove(key)) profile.DirtyData();
        }
        else if (GetItemRawData(itemId) != (long)state)
        {
            profile.itemMap[key] = (long)state;
            profile.DirtyData();
        }
        return true;
    }

    /// <summary>Credits (or, with a negative count, spends) an item; false when it is refused and nothing changed.</summary>
    public bool AddItem(uint id, int count)
    {
        var data = GetService<FindPlayer>().data;
        var profile = GetService<Myself>().Profile;
        switch (GetItemTypeById(id))
        {
            case ItemType.Gold:
                // Gold is credited with the place it comes from (FindPlayer.AddGold), so the followers hear of it.
                FindGameLog.Log.Error("Do not use this function to add gold coins!!!");
                return false;
            case ItemType.Hint:
                return data?.AddHintFindout(count) ?? false;
            case ItemType.AdTicket:
                return data?.AddAdTicket(count) ?? false;
            case ItemType.Exp:
                // Experience from the bag rises through the levels quietly: no level-award window, no report.
                if (data == null) return false;
                if (count > 0) data.AddExp((uint)count);
                return true;
            case ItemType.Stamina:
                // The player's uncapped change: endless stamina takes and gives nothing; a gain restarts the refill's count.
                return profile != null && profile.AddStamina(count, DateTimeUtil.GetTimeStamp());
            case ItemType.Diamond:
                if (profile == null || profile.diamond + count < 0) return false;
                profile.diamond = (uint)(profile.diamond + count);
                profile.DirtyData();
                return true;
        }
        if (GetItem(id) is { Unique: 1 })
        {
            if (count != 1) FindGameLog.Log.Warning("Item State error:" + id + " count:" + count);
            return SetItemState(id, BagState.Purchased);
        }
        if (profile == null) return false;
        long held = GetItemRawData(id), now = held + count;
        if (now < 0) return false;
        profile.itemMap[Key(id)] = now;
        profile.DirtyData();
        return true;
    }

    /// <summary>Stamina up or down; with infinite stamina a spend always succeeds and takes nothing.</summary>
    public static bool AddStamina(PlayerProfile profile, int delta)
    {
        if (delta < 0 && profile.infiniteStamina) return true;
        if (profile.stamina + delta < 0) return false;
        profile.stamina += delta;
        profile.DirtyData();
        return true;
    }

    static string Key(uint id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored value of a bag item (0 when absent).</summary>
    public long GetItemRawData(uint id) => Whole(GetService<Myself>().Profile?.itemMap[Key(id)]);

    /// <summary>A stored whole number, whether it was read from the save (a JSON number) or put there in this run as int or long.</summary>
    internal static long Whole(JsonNode? node) =>
        node is not JsonValue v ? 0 : v.TryGetValue(out long l) ? l : v.TryGetValue(out int i) ? i : v.TryGetValue(out uint u) ? u : 0;

    /// <summary>Stores a bag item's value; refused for ids the item table lacks.</summary>
    public bool SetItemRawData(uint id, long value)
    {
        if (GetService<Myself>().Profile is not { } profile || !IsTableItem(id)) return false;
        profile.itemMap[Key(id)] = value;
        profile.DirtyData();
        return true;
    }
}
