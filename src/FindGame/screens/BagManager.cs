using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The player's items by id: the currencies (fixed ids), ghosts (ids below 9999) and the items of the item table.
/// Credits go to the record that keeps each kind; a spend beyond what the player owns is refused and changes nothing.
/// </summary>
public sealed class BagManager : Singleton<BagManager>, IManagerBase
{
    public enum ItemType { Error = 0, Gold = 1, Stamina = 2, AdTicket = 3, Ghost = 4, Exp = 5, Hint = 6, Diamond = 7, Avatar = 10, CustomData = 11 }

    public const uint kGold = 10000001, kStamina = 10000002, kAdTicket = 10000003, kExp = 10000004, kHint = 10000005, kDiamond = 10000006;
    public const uint kLastGhostId = 9998;
    public const string kItemTable = "Item", kItemSheet = "Item";

    JsonObject? mItems;

    public void Initial() => mItems = FindService<TableManager>()?.GetSheet(kItemTable, kItemSheet);
    public void Release() => mItems = null;

    public ItemType GetItemTypeById(uint id) => id switch
    {
        kGold => ItemType.Gold,
        kStamina => ItemType.Stamina,
        kAdTicket => ItemType.AdTicket,
        kExp => ItemType.Exp,
        kHint => ItemType.Hint,
        kDiamond => ItemType.Diamond,
        >= 1 and <= kLastGhostId => ItemType.Ghost,
        _ => mItems?[id.ToString()] is JsonObject row ? (ItemType)SceneInfo.Int(row, "Type") : ItemType.Error,
    };

    /// <summary>Whether the item table has a row of the id (only those are kept in the player's item map).</summary>
    public bool IsTableItem(uint id) => mItems?[id.ToString()] is JsonObject;

    /// <summary>The icon of the item: a picture of the shared scene pictures for the currencies, else the row's "Icon".</summary>
    public string? GetItemTypeIconById(uint id) => GetItemTypeById(id) switch
    {
        ItemType.Gold => SceneGlobalArt.kGold,
        ItemType.Exp => SceneGlobalArt.kExp,
        ItemType.Hint => SceneGlobalArt.kHintButton,
        ItemType.Stamina => SceneGlobalArt.kMoon,
        ItemType.AdTicket or ItemType.Diamond => SceneGlobalArt.kSparkle,
        _ => mItems?[id.ToString()] is JsonObject row && row["Icon"]?.GetValue<string>() is { Length: > 0 } icon ? icon : null,
    };

    /// <summary>Credits (or, with a negative count, spends) an item; false when it is refused and nothing changed.</summary>
    public bool AddItem(uint id, int count)
    {
        var player = FindService<FindPlayer>();
        var data = player?.data;
        var profile = FindService<Myself>()?.Profile;
        switch (GetItemTypeById(id))
        {
            case ItemType.Gold:
                return data?.AddGold(count) ?? false;
            case ItemType.Hint:
                return data?.AddHintFindout(count) ?? false;
            case ItemType.AdTicket:
                if (data == null || data.adTicket + count < 0) return false;
                data.adTicket += count;
                data.SetDirty();
                return true;
            case ItemType.Exp:
                if (player == null || count < 0) return false;
                player.AddExp((uint)count);
                return true;
            case ItemType.Stamina:
                return profile != null && AddStamina(profile, count);
            case ItemType.Diamond:
                if (profile == null || profile.diamond + count < 0) return false;
                profile.diamond = (uint)(profile.diamond + count);
                profile.DirtyData();
                return true;
            case ItemType.Ghost:
                return FindService<GhostManager>()?.AddGhost(id) ?? false;
            default:
                if (profile == null || !IsTableItem(id)) return false;
                long now = GetItemRawData(id) + count;
                if (now < 0) return false;
                return SetItemRawData(id, now);
        }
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

    /// <summary>The stored value of a bag item (0 when absent).</summary>
    public long GetItemRawData(uint id) =>
        FindService<Myself>()?.Profile?.itemMap[id.ToString()] is JsonValue v && v.TryGetValue(out long n) ? n : 0;

    /// <summary>Stores a bag item's value; refused for ids the item table lacks.</summary>
    public bool SetItemRawData(uint id, long value)
    {
        if (FindService<Myself>()?.Profile is not { } profile || !IsTableItem(id)) return false;
        profile.itemMap[id.ToString()] = value;
        profile.DirtyData();
        return true;
    }
}
