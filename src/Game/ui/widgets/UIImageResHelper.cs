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

    /// <summary>Tags whose development overlay is hidden: none, as this build has no overlay.</summary>
    public static int cullingMask => 0;

    /// <summary>Would attach the development overlay naming the item; nothing in a shipped build.</summary>
    public static void BindFallback(Image image, int id, int tag) { }
}
