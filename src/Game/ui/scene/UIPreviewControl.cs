using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A preview's enabled and disabled looks: objects on or off, and each animated part's loop for the look.</summary>
public sealed class UIPreviewControl : Component
{
    public sealed class Extra
    {
        public UISkeletonGraphic? skeleton;
        public string[]? state;
    }

    public Node[] node = [];
    public UISkeletonGraphic? skeleton;
    /// <summary>Index 0 the enabled look's animation, 1 the disabled one's.</summary>
    public string[] skeletonState = ["enable", "disable"];
    public Extra[] skeletonList = [];

    public new void Enabled(bool v)
    {
        foreach (var n in node) n?.SetActive(v);
        int k = v ? 0 : 1;
        string name = skeletonState[k];
        skeleton?.SetAnimation(0, name, true);
        foreach (var e in skeletonList)
        {
            if (e.skeleton == null) continue;
            e.skeleton.SetAnimation(0, e.state is { } own && own.Length > k ? own[k] : name, true);
        }
    }
}
