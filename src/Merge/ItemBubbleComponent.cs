using Config;

namespace Merge;

/// <summary>A bubble around an item: broken with gems, or it dies after two minutes on a board.</summary>
public sealed partial class ItemBubbleComponent : ItemComponentBase
{
    public const int LifeMilli = 120_000;
    public override ItemComponentType type => ItemComponentType.Bubble;
    public int life { get; internal set; }
    public int lifeLeftMilli => Math.Max(0, LifeMilli - life);
    public int breakCost => item.world.env.IsBubbleGuidePassed() ? Math.Max(0, item.config?.BubblePrice ?? 0) : 0;

    internal ItemBubbleComponent(Item item) : base(item) { }

    internal override void Update(int milli)
    {
        if (item.parent == null || !item.world.env.IsBubbleGuidePassed()) return;
        life = AddSat(life, milli);
        if (life >= LifeMilli) { life = LifeMilli; item.parent.QueueBubbleTimeout(item); }
    }

    /// <summary>Pays the break cost in gems (reason <c>BreakBubble</c>) and frees the item.</summary>
    public bool BreakBubble()
    {
        var board = item.parent;
        if (board == null || item.isDead) return false;
        int cost = breakCost;
        var env = item.world.env;
        if (cost > 0)
        {
            if (!env.CanUseCurrency(MergeCurrency.Gem, cost)) return false;
            env.UseCurrency(MergeCurrency.Gem, cost, GameAction.BreakBubble);
        }
        board.FreeBubble(item);
        return true;
    }
}
