using System.Numerics;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The reward icons in flight over the screen: where each one's picture is and the size it flies at.</summary>
internal static class FlyingIcons
{
    public static List<(float size, Vector3 at)> Now()
    {
        var icons = new List<UIEffectFlyIcon>();
        UIManager.Instance.GetEffectRoot().GetComponentsInChildren(icons);
        return icons.Where(f => f.Node.ActiveSelf).Select(f => (f.icon.RectTransform!.SizeDelta.X, f.icon.Position)).ToList();
    }

    /// <summary>Whether anything flies over the screen now: single icons or the pieces of a currency.</summary>
    public static bool Any()
    {
        var root = UIManager.Instance.GetEffectRoot();
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).ActiveSelf) return true;
        return false;
    }
}
