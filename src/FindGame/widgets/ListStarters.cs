using Solvane.Engine.Scene;

namespace Solvane.FindGame.SG;

/// <summary>
/// Starts the recycling list on its object: when it starts (with <see cref="IsAutoRefill"/>) the list gets
/// <see cref="totalCount"/> entries and shows its end; <see cref="RefillCellsInitial"/> shows an entry counted from
/// the end, kept so that a screen's worth of entries (<see cref="FullScreenItems"/>) still fits before it.
/// </summary>
public sealed class InitOnStart : Component
{
    public bool IsAutoRefill { get; set; } = true;
    public int totalCount { get; set; } = -1;
    public int FullScreenItems { get; set; } = 5;

    ILoopScrollRect? List => Node.GetComponent<ScrollRectLoopModifier>();

    protected override void Start()
    {
        if (!IsAutoRefill || List is not { } list) return;
        list.totalCount = totalCount;
        list.RefillCellsFromEnd(0);
    }

    public void RefillCellsInitial(uint cellindex)
    {
        if (List is not { } list) return;
        list.totalCount = totalCount;
        int index = unchecked((int)cellindex);
        int start = index + FullScreenItems > totalCount ? totalCount - FullScreenItems : index;
        list.RefillCellsFromEnd(Math.Max(0, start));
    }

    public void RefillCells(int offset)
    {
        if (List is not { } list) return;
        list.totalCount = totalCount;
        list.RefillCells(offset);
    }
}

/// <summary>Starts a vertical recycling list on its object from its first entry, with <see cref="totalCount"/> entries.</summary>
public sealed class GreatWallInitOnStart : Component
{
    public int totalCount { get; set; } = -1;

    protected override void Start()
    {
        if (Node.GetComponent<ScrollRectLoopModifier>() is not ILoopScrollRect list) return;
        list.totalCount = totalCount;
        list.RefillCells(0);
    }
}
