namespace Merge;

public static partial class ItemUtility
{
    /// <summary>Text keys of the tags a runtime name gets for a bubble and for a frozen item.</summary>
    public const string BubbleTagKey = "#MergeItemTagBubble", FrozenTagKey = "#MergeItemTagFrozen";
    /// <summary>The description of a frozen item: how it thaws, in place of what the thawed item does.</summary>
    public const string FrozenDescKey = "#MergeItemDescFrozen";
    public const string LevelTextKey = "#CommonLevelNum";
    public const string SpawnSoundEvent = "Spawn";

    /// <summary>Localised name, or the id as text when the type is unknown.</summary>
    public static string GetItemShortName(this IMergeEnvironment env, int tid)
    {
        var basic = env.GetItemConfig(tid);
        return basic == null || string.IsNullOrEmpty(basic.Name) ? tid.ToString() : env.GetText(basic.Name);
    }

    /// <summary>The name with the bubble and frozen tags appended when they apply.</summary>
    public static string GetItemRuntimeShortName(Item item)
    {
        var env = item.world.env;
        var name = env.GetItemShortName(item.tid);
        if (IsInBubble(item)) name += env.GetText(BubbleTagKey);
        if (item.isFrozen) name += env.GetText(FrozenTagKey);
        return name;
    }

    public static string GetItemLevelStr(this IMergeEnvironment env, int tid) => env.FormatText(LevelTextKey, Math.Max(1, env.GetItemLevel(tid)));

    /// <summary>A description key's text with its placeholder filled for a count.</summary>
    public static string FormatMergeItemDesc(this IMergeEnvironment env, int tid, string descKey, int count) => env.FormatText(descKey, count, env.GetItemShortName(tid));

    /// <summary>The item's description for its state: how a frozen item thaws, else its type's, filled with what it can still give.</summary>
    public static string GetItemDesc(Item item)
    {
        var env = item.world.env;
        if (item.isFrozen) return env.FormatText(FrozenDescKey, env.GetItemShortName(item.tid));
        var basic = env.GetItemConfig(item.tid);
        return basic == null || string.IsNullOrEmpty(basic.Desc) ? "" : env.FormatMergeItemDesc(item.tid, basic.Desc, GetItemUsableCount(item));
    }

    /// <summary>The sound event of a source's spawn and its configured sound (null without one).</summary>
    public static (string eventName, string? audio) GetSourceSpawnSound(this IMergeEnvironment env, int tid)
    {
        var snd = env.GetItemComConfig(tid).clickSourceConfig?.SpawnSnd;
        return (SpawnSoundEvent, string.IsNullOrEmpty(snd) ? null : snd);
    }

    /// <summary>Records that an item of the type was shown: the category's show count rises to its level.</summary>
    public static void SetItemShowInCategory(this IMergeEnvironment env, int tid)
    {
        var cat = env.GetCategoryByItem(tid);
        if (cat != null)
        {
            var map = env.GetGlobalData().CategoryShowCount;
            int level = env.GetItemLevel(tid);
            if (level > map.GetValueOrDefault(cat.Id)) map[cat.Id] = level;
        }
        env.OnItemShowInView(tid);
    }
}
