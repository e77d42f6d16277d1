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

    /// <summary>Tags whose development overlay is hidden.</summary>
    public static int cullingMask;

    /// <summary>Would attach the development overlay naming the item; nothing in a shipped build.</summary>
    public static void BindFallback(Image image, int id, int tag) { }
}
