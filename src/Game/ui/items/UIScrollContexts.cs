namespace SolvaneMerge;

/// <summary>Selection shared by a scroll list and its cells.</summary>
public interface ICommonScrollRectContext
{
    int SelectedIndex { get; set; }
    Action<int>? OnCellSelected { get; set; }
}

/// <summary>Selection shared by a scroll grid and its cells.</summary>
public interface ICommonScrollGridContext
{
    int SelectedIndex { get; set; }
    Action<int>? OnCellSelected { get; set; }
}

/// <summary>The context windows hand to a scroll list: a plain store of what the list asks.</summary>
public class UICommonScrollRectDefaultContext : ICommonScrollRectContext
{
    public int SelectedIndex { get; set; } = -1;
    public Action<int>? OnCellSelected { get; set; }
    /// <summary>Scroll direction of the list (the list widget's own value).</summary>
    public int ScrollDirection { get; set; }
    public Func<(float, float)>? GetScrollSize { get; set; }
}

/// <summary>The context windows hand to a scroll grid: a plain store of what the grid asks.</summary>
public class UICommonScrollGridDefaultContext : ICommonScrollGridContext
{
    public int SelectedIndex { get; set; } = -1;
    public Action<int>? OnCellSelected { get; set; }
    public Func<float>? GetStartAxisSpacing { get; set; }
    public Func<float>? GetCellSize { get; set; }
    public int ScrollDirection { get; set; }
    public Func<(float, float)>? GetScrollSize { get; set; }
    public Solvane.Engine.Scene.Node? CellTemplate { get; set; }
    public Func<int>? GetGroupCount { get; set; }
}
