/*
 * Builds up a stock of outputs as time passes, up to config.Limit, and offers it to the board on
 * each Update while the item is on one. Production stops once totalOutput reaches AutoVanishTime.
 */
using Config;

namespace Merge;

/// <summary>Produces items by itself over time and places them beside itself.</summary>
public sealed partial class ItemAutoSourceComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.AutoSouce;
    public ComMergeAutoSourceConfig config { get; }
    public int itemCount { get; internal set; }
    public int outputMilli { get; internal set; }
    public int totalOutput { get; internal set; }
    public int outputWholeMilli => Sec(config.OutputTime);
    /// <summary>
    /// AutoVanishTime is compared with a count of outputs, not a time; below 1 the source is never
    /// spent.
    /// </summary>
    public bool isSpent => config.AutoVanishTime >= 1 && totalOutput >= config.AutoVanishTime;
    public bool isOutputing => !isSpent && itemCount < config.Limit;

    internal ItemAutoSourceComponent(Item item, ComMergeAutoSourceConfig config) : base(item)
    {
        this.config = config;
        // Starts partly advanced: OutputTime 60 and FirstOutputTime 10 start at 50 s, so the first
        // output takes 10 s.
        outputMilli = Sec(Math.Max(0, config.OutputTime - config.FirstOutputTime));
    }

    internal override void Update(int milli)
    {
        if (isOutputing)
        {
            int whole = outputWholeMilli;
            if (whole <= 0) itemCount = config.Limit;
            else
            {
                long acc = (long)outputMilli + milli;
                long made = acc / whole;
                // With whole 1000, 400 stored and 2700 passed, 3 are made and 100 ms kept;
                // reaching the limit drops the remainder.
                if (itemCount + made >= config.Limit) { itemCount = config.Limit; outputMilli = 0; }
                else { itemCount += (int)made; outputMilli = (int)(acc % whole); }
            }
        }
        if (itemCount > 0 && item.parent != null) item.parent.PlaceAutoOutputs(this);
    }

    /// <summary>Finishes the running output step at once.</summary>
    internal void FinishStep()
    {
        if (!isOutputing) return;
        itemCount++;
        outputMilli = 0;
        if (itemCount >= config.Limit) itemCount = config.Limit;
    }
}
