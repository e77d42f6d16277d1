using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>An image with a list of looks (shown, sprite, colour), applied by index; a look without a sprite of its own keeps the picture and sets its colour.</summary>
public sealed class UIImageState : Component
{
    public struct State
    {
        public bool enabled;
        public Sprite? sprite;
        public Color color;
    }

    public Image? image;
    public State[] state = [];

    public void Setup(int i)
    {
        var s = state[i];
        if (image == null) return;
        image.Enabled = s.enabled;
        if (!s.enabled) return;
        if (s.sprite != null) image.Sprite = s.sprite;
        image.Color = s.color;
    }

    public new void Enabled(bool v) => Setup(v ? 0 : 1);

    protected override void OnCopied(CopyContext context) => state = (State[])state.Clone();
}
