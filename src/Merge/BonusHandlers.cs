/*
 * Delivers merge, spawn or unfreeze, and dispose events to pluggable handlers, each event kind
 * with its own context and handler interface. A BonusHandlerList holds the board's own handlers;
 * Run joins them with those the global callback adds, sorts by priority and hands each to the
 * caller's delegate. Context setters are internal, so handlers in other assemblies can only read
 * them.
 */
namespace Merge;

public interface IBonusHandler
{
    /// <summary>Lower runs first.</summary>
    int priority { get; }
    void OnRegister();
    void OnUnRegister();
}

public sealed class MergeBonusContext
{
    public Board board { get; internal set; } = null!;
    public Item src { get; internal set; } = null!;
    public Item dst { get; internal set; } = null!;
    public Item result { get; internal set; } = null!;
}

public sealed class SpawnOrUnfrozenBonusContext
{
    public Board board { get; internal set; } = null!;
    public Item result { get; internal set; } = null!;
    public ItemSpawnContext spawnContext { get; internal set; }
    /// <summary>Energy the spawn cost (0 for free spawns and unfreezing).</summary>
    public int energyCost { get; internal set; }
    public bool isUnfrozen { get; internal set; }
}

public sealed class DisposeBonusContext
{
    public Board board { get; internal set; } = null!;
    public Item item { get; internal set; } = null!;
    public ItemDeadType deadType { get; internal set; }
}

public interface IMergeBonusHandler : IBonusHandler { void Process(MergeBonusContext context); }
public interface ISpawnBonusHandler : IBonusHandler { void Process(SpawnOrUnfrozenBonusContext context); }
public interface IDisposeBonusHandler : IBonusHandler { void Process(DisposeBonusContext context); }

/// <summary>A board's own handlers of one kind plus the game's global ones, run in priority order
/// (equal priority: own handlers first, then in registration order).</summary>
public sealed class BonusHandlerList<T> where T : class, IBonusHandler
{
    readonly List<T> _own = new();
    readonly List<T> _run = new();
    readonly Action<List<T>> _fillGlobal;

    internal BonusHandlerList(Action<List<T>> fillGlobal) { _fillGlobal = fillGlobal; }

    public IReadOnlyList<T> own => _own;

    public void Register(T handler)
    {
        // A handler already in the list is ignored, so OnRegister is not repeated until it has
        // been removed.
        if (_own.Contains(handler)) return;
        _own.Add(handler);
        handler.OnRegister();
    }

    public bool UnRegister(T handler)
    {
        if (!_own.Remove(handler)) return false;
        handler.OnUnRegister();
        return true;
    }

    internal void Run(Action<T> process)
    {
        _run.Clear();
        // Own handlers must go in before the global ones, since the sort below keeps insertion
        // order on ties.
        _run.AddRange(_own);
        _fillGlobal(_run);
        if (_run.Count == 0) return;
        // Insertion sort keeps equal priorities in order and allocates nothing.
        for (int i = 1; i < _run.Count; i++)
        {
            var h = _run[i];
            int j = i - 1;
            // The strict comparison leaves ties alone: own 5, own 1, global 1 becomes own 1,
            // global 1, own 5.
            while (j >= 0 && _run[j].priority > h.priority) { _run[j + 1] = _run[j]; j--; }
            _run[j + 1] = h;
        }
        // Iterates the merged copy, so registering or unregistering an own handler during
        // processing only affects later runs.
        for (int i = 0; i < _run.Count; i++) process(_run[i]);
    }
}
