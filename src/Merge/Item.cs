using Config;

namespace Merge;

/// <summary>A special board cell (one whose grid template only takes fitting items).</summary>
public interface IMergeGrid
{
    int gridTid { get; }
}

public sealed class MergeGrid : IMergeGrid
{
    public int gridTid { get; }
    public MergeGrid(int gridTid) { this.gridTid = gridTid; }
}

/// <summary>One item of a world: on the board, in an inventory bag, in the reward list or held off the board.</summary>
public sealed partial class Item
{
    readonly ItemComponentBase?[] _coms = new ItemComponentBase?[(int)ItemComponentType.Count];
    // Bit k set while _coms[k] holds a component, and in the second word while that component is enabled: the merge
    // check answers its questions about components from these words alone, without reaching the slots. Components
    // are put in and taken out, and enabled or disabled, only through the methods below, which keep both words.
    uint mComponentBits, mEnabledBits;
    internal int updateFrame;

    public int id { get; }
    public int tid { get; private set; }
    public MergeWorld world { get; }
    public Coord coord { get; internal set; } = Coord.None;
    /// <summary>The cell a loaded item was saved at while it waits off the board (the board had no room there);
    /// it is written back so the item returns to it once the board holds that cell again.</summary>
    public Coord savedCoord { get; internal set; } = Coord.None;
    /// <summary>The special cell the item stands on; null on a plain cell or off the board.</summary>
    public IMergeGrid? grid => parent?.GetGrid(coord.col, coord.row);
    /// <summary>The board holding the item; null in the inventory, the reward list or the unplaced pool.</summary>
    public Board? parent { get; internal set; }
    public ObjMergeItemConfig? config { get; private set; }
    public ItemComConfig comConfig { get; private set; }

    public bool isFrozen { get; private set; }
    public bool isLocked { get; private set; }
    public bool isUnderCloud { get; internal set; }
    public bool isDead { get; internal set; }
    public bool isActive => !isFrozen && !isLocked && !isUnderCloud;
    /// <summary>How fast the item's timers run: 1 normally, more beside an active Tesla.</summary>
    public int timeScale { get; internal set; } = 1;

    internal Item(MergeWorld world, int id, int tid)
    {
        this.world = world;
        this.id = id;
        this.tid = tid;
        config = world.env.GetItemMergeConfig(tid);
        comConfig = world.env.GetItemComConfig(tid);
        updateFrame = world.frame;
    }

    /// <summary>Changes the item's type in place (an eating item turning into its result).</summary>
    internal void ChangeType(int newTid)
    {
        for (int i = 0; i < _coms.Length; i++) _coms[i] = null;
        mComponentBits = mEnabledBits = 0;
        tid = newTid;
        config = world.env.GetItemMergeConfig(newTid);
        comConfig = world.env.GetItemComConfig(newTid);
        ItemComponentTable.AttachStandard(this);
    }

    public bool HasComponent(ItemComponentType type, bool includeDisable = false)
    {
        var c = _coms[(int)type];
        return c != null && (includeDisable || c.enabled);
    }

    public ItemComponentBase? GetComponent(ItemComponentType type) => _coms[(int)type];

    public T? GetItemComponent<T>() where T : ItemComponentBase
    {
        foreach (var c in _coms) if (c is T t) return t;
        return null;
    }

    public bool TryGetItemComponent<T>(out T component) where T : ItemComponentBase
    {
        foreach (var c in _coms)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }

    /// <summary>Enabled component of a class, or null.</summary>
    internal T? GetEnabled<T>() where T : ItemComponentBase
    {
        foreach (var c in _coms) if (c is T t && t.enabled) return t;
        return null;
    }

    internal void AddComponent(ItemComponentBase com)
    {
        _coms[(int)com.type] = com;
        mComponentBits |= 1u << (int)com.type;
        com.enabled = !world.IsComponentDisable(com.type);
        SetEnabledBit(com.type, com.enabled);
    }

    internal bool RemoveComponent(ItemComponentType type)
    {
        if (_coms[(int)type] == null) return false;
        _coms[(int)type] = null;
        mComponentBits &= ~(1u << (int)type);
        mEnabledBits &= ~(1u << (int)type);
        return true;
    }

    /// <summary>Bit k set while the item holds a component of kind k.</summary>
    internal uint ComponentMask => mComponentBits;

    internal void SetComponentEnabled(ItemComponentType type, bool enabled)
    {
        var c = _coms[(int)type];
        if (c == null) return;
        c.enabled = enabled;
        SetEnabledBit(type, enabled);
    }

    void SetEnabledBit(ItemComponentType type, bool enabled)
    {
        if (enabled) mEnabledBits |= 1u << (int)type;
        else mEnabledBits &= ~(1u << (int)type);
    }

    /// <summary>Bit k set while the item holds an enabled component of kind k.</summary>
    internal uint EnabledComponentMask => mEnabledBits;

    /// <summary>Sets the two board flags; raises the board's state event when they change.</summary>
    public void SetState(bool locked, bool frozen)
    {
        if (isLocked == locked && isFrozen == frozen) return;
        isLocked = locked;
        isFrozen = frozen;
        parent?.RaiseItemStateChange(this);
    }

    internal void SetStateSilently(bool locked, bool frozen) { isLocked = locked; isFrozen = frozen; }

    /// <summary>Advances every enabled component by <paramref name="milli"/> (scaled by <see cref="timeScale"/>).</summary>
    internal void Update(int milli)
    {
        if (updateFrame == world.frame || isDead) return;
        updateFrame = world.frame;
        long scaled = (long)milli * timeScale;
        int ms = scaled > int.MaxValue ? int.MaxValue : (int)scaled;
        for (int i = 0; i < _coms.Length; i++)
        {
            var c = _coms[i];
            if (c != null && c.enabled) c.Update(ms);
            if (isDead) return;
        }
    }

    /// <summary>Advances the item's timers at once, outside the world's frame (time skips, sand glasses).</summary>
    internal void Forward(int milli)
    {
        for (int i = 0; i < _coms.Length; i++)
        {
            var c = _coms[i];
            if (c != null && c.enabled) c.Update(milli);
            if (isDead) return;
        }
    }

    internal void Start()
    {
        foreach (var c in _coms) c?.OnStart();
    }

    public override string ToString() => $"Item#{id}[{tid}]@{coord}";
}
