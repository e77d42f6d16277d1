namespace Config;

/// <summary>An asset reference: the group it ships in and the asset's name.</summary>
public sealed class AssetConfig
{
    public string? Group;
    public string? Asset;
    public string? mKey;

    /// <summary>The stored key, or "Group:Asset" built once and kept; setting it stores the given text.</summary>
    public string Key
    {
        get
        {
            if (string.IsNullOrEmpty(mKey)) mKey = string.Format("{0}:{1}", Group, Asset);
            return mKey;
        }
        set => mKey = value;
    }

    public override string ToString() => Key;
}

/// <summary>A style bonus: the style id and what it adds.</summary>
public sealed class StyleAddConfig
{
    public int Id;
    public int Add;
}

/// <summary>A reward of a table text: object id and count.</summary>
public sealed class RewardConfig
{
    public int Id;
    public int Count;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", Id, Count);
}

/// <summary>A board cell of a layout: the item in it and the item's state.</summary>
public sealed class MergeGridItem
{
    public int Id;
    public int State;
}

/// <summary>A tutorial requirement: its kind, value and extra value.</summary>
public sealed class GuideMergeRequire
{
    public GuideMergeRequireType Type;
    public int Value;
    public int Extra;
}
