using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// One mark of a home-screen block: two whole numbers whose meaning belongs to the home screen and the mark's kind.
/// A view over the player record's saved form; a change marks the record for saving.
/// </summary>
public sealed class HomeMarkData
{
    public enum MarkType { Place = 0, Ghost = 1, Tree = 2 }

    readonly JsonObject mNode;
    readonly PlayerProfile mOwner;

    internal HomeMarkData(JsonObject node, PlayerProfile owner) => (mNode, mOwner) = (node, owner);

    public uint uintVal1
    {
        get => Read("uintVal1");
        set => Write("uintVal1", value);
    }

    public uint uintVal2
    {
        get => Read("uintVal2");
        set => Write("uintVal2", value);
    }

    /// <summary>The third value; none in a record written before marks kept one.</summary>
    public uint? uintVal3
    {
        get => mNode.ContainsKey("uintVal3") ? Read("uintVal3") : null;
        set { if (value is { } v) Write("uintVal3", v); }
    }

    uint Read(string name) => (uint)Math.Clamp(BagManager.Whole(mNode[name]), 0, uint.MaxValue);

    void Write(string name, uint value)
    {
        if (mNode.ContainsKey(name) && Read(name) == value) return;
        mNode[name] = value;
        mOwner.DirtyData();
    }
}

/// <summary>One home-screen block of the player record: its marks by name.</summary>
public sealed class HomeBlockData
{
    readonly JsonObject mMarks;
    readonly PlayerProfile mOwner;

    internal HomeBlockData(JsonObject node, PlayerProfile owner)
    {
        mOwner = owner;
        if (node["markMap"] is not JsonObject marks) node["markMap"] = marks = [];
        mMarks = marks;
    }

    public IEnumerable<string> markNames => mMarks.Select(m => m.Key);

    public HomeMarkData? GetMarkData(string name) => mMarks[name] is JsonObject mark ? new HomeMarkData(mark, mOwner) : null;

    /// <summary>A new mark of the name; none when the block has one of that name already.</summary>
    public HomeMarkData? NewMarkData(string name)
    {
        if (mMarks.ContainsKey(name)) return null;
        var mark = new JsonObject { ["uintVal1"] = 0u, ["uintVal2"] = 0u };
        mMarks[name] = mark;
        mOwner.DirtyData();
        return new HomeMarkData(mark, mOwner);
    }
}

/// <summary>The home-screen blocks of the player record (its "homeBlockMap").</summary>
public static class HomeBlocks
{
    public static HomeBlockData? GetBlockData(this PlayerProfile profile, string name) =>
        profile.homeBlockMap[name] is JsonObject block ? new HomeBlockData(block, profile) : null;

    /// <summary>A new block of the name; none when the record has one of that name already.</summary>
    public static HomeBlockData? NewBlockData(this PlayerProfile profile, string name)
    {
        if (profile.homeBlockMap.ContainsKey(name)) return null;
        var block = new JsonObject { ["markMap"] = new JsonObject() };
        profile.homeBlockMap[name] = block;
        profile.DirtyData();
        return new HomeBlockData(block, profile);
    }

    /// <summary>Removes the block of the name (an absent name is ignored); the record is marked either way.</summary>
    public static void RemoveBlockData(this PlayerProfile profile, string name)
    {
        profile.homeBlockMap.Remove(name);
        profile.DirtyData();
    }
}
