using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The selected look of a dock button: while selected its mark and name show, and the button grows a little
/// (an engine tween, back again when it is deselected). Setting the state it already has does nothing.
/// </summary>
public sealed class ButtonEffect : Component
{
    public const float kSelectedScale = 1.08f, kSeconds = 0.15f;
    public Node? BgMark { get; set; }
    public Node? Btn_Name { get; set; }
    bool mSelected;

    public bool Selected
    {
        get => mSelected;
        set
        {
            if (value == mSelected) return;
            mSelected = value;
            BgMark?.SetActive(value);
            Btn_Name?.SetActive(value);
            var tweens = Engine.Tweens();
            tweens.Kill(Node);
            tweens.Scale(Node, value ? kSelectedScale : 1f, kSeconds);
        }
    }
}
