using EL;

namespace Merge;

public static partial class ItemUtility
{
    /// <summary>Text keys of the tags a runtime name gets for a bubble and for a frozen item.</summary>
    public const string BubbleTagKey = "#MergeItemTagBubble", FrozenTagKey = "#MergeItemTagFrozen";
    public const string LevelTextKey = "#CommonLevelNum";
    public const string SpawnSoundEvent = "Spawn";

    /// <summary>Localised name, or the id as text when the type is unknown.</summary>
    public static string GetItemShortName(int tid)
    {
        var basic = Env.Instance.GetItemConfig(tid);
        return basic == null || string.IsNullOrEmpty(basic.Name) ? tid.ToString() : I18N.Text(basic.Name);
    }

    /// <summary>The name with the bubble and frozen tags appended when they apply.</summary>
    public static string GetItemRuntimeShortName(Item item)
    {
        var name = GetItemShortName(item.tid);
        if (IsInBubble(item)) name += I18N.Text(BubbleTagKey);
        if (item.isFrozen) name += I18N.Text(FrozenTagKey);
        return name;
    }

    public static string GetItemLevelStr(int tid) => I18N.FormatText(LevelTextKey, Math.Max(1, GetItemLevel(tid)));

    /// <summary>A description key's text with its placeholder filled for a count.</summary>
    public static string FormatMergeItemDesc(int tid, string descKey, int count) => I18N.FormatText(descKey, count, GetItemShortName(tid));

    /// <summary>The type's description, filled with what the item can still give.</summary>
    public static string GetItemDesc(Item item)
    {
        var basic = Env.Instance.GetItemConfig(item.tid);
        return basic == null || string.IsNullOrEmpty(basic.Desc) ? "" : FormatMergeItemDesc(item.tid, basic.Desc, GetItemUsableCount(item));
    }

    /// <summary>The sound event of a source's spawn and its configured sound (null without one).</summary>
    public static (string eventName, string? audio) GetSourceSpawnSound(int tid)
    {
        var snd = Env.Instance.GetItemComConfig(tid).clickSourceConfig?.SpawnSnd;
        return (SpawnSoundEvent, string.IsNullOrEmpty(snd) ? null : snd);
    }

    /// <summary>Records that an item of the type was shown: the category's show count rises to its level.</summary>
    public static void SetItemShowInCategory(int tid)
    {
        var env = Env.Instance;
        var cat = env.GetCategoryByItem(tid);
        if (cat != null)
        {
            var map = env.GetGlobalData().CategoryShowCount;
            int level = GetItemLevel(tid);
            if (level > map.GetValueOrDefault(cat.Id)) map[cat.Id] = level;
        }
        env.OnItemShowInView(tid);
    }

    public static bool IsNeededByTopBarOrder(int tid) => Env.Instance.IsOrderItem(tid);
}
