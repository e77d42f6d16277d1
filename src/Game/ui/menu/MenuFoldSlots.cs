using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Gives every entry of a folding column the same height, so the column's height is slots × entries.</summary>
public sealed class MenuFoldSlots : Component
{
    public float slot { get; set; } = 88f;

    protected override void Awake()
    {
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i);
            var le = c.GetComponent<LayoutElement>() ?? c.AddComponent<LayoutElement>();
            le.PreferredHeight = slot;
        }
    }
}
