using Config;

namespace Merge;

/// <summary>One component of an item. Timed components advance in <see cref="Update"/>.</summary>
public abstract partial class ItemComponentBase
{
    public Item item { get; }
    public abstract ItemComponentType type { get; }
    public bool enabled { get; internal set; } = true;

    protected ItemComponentBase(Item item) { this.item = item; }

    internal virtual void Update(int milli) { }
    /// <summary>Called once the item is fully built or read back.</summary>
    internal virtual void OnStart() { }

    protected static int Sec(int seconds) => seconds <= 0 ? 0 : (int)Math.Min((long)seconds * 1000, int.MaxValue);
    protected static int AddSat(int a, int b) { long s = (long)a + b; return s > int.MaxValue ? int.MaxValue : (int)s; }
}
