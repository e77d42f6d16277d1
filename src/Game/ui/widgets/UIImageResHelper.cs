using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Hooks item views call after setting an item picture; they do nothing in a shipped build.</summary>
public static class UIImageResHelper
{
    public enum Tag
    {
        None = 0,
        BoardItem = 1,
    }

    /// <summary>Tags whose development overlay is hidden: the game's <see cref="UIImageResOverlay"/>, none by default.</summary>
    public static int cullingMask => EL.GameScope.Get<UIImageResOverlay>().cullingMask;

    /// <summary>Would attach the development overlay naming the item; nothing in a shipped build.</summary>
    public static void BindFallback(Image image, int id, int tag) { }
}

/// <summary>Development overlay settings of one game's item pictures.</summary>
public sealed class UIImageResOverlay
{
    public int cullingMask { get; set; }
}
