using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A button with a list of looks (hidden, interactable, sprite, effect colour, label key), applied by index.</summary>
public sealed class UIButtonState : Component
{
    public struct State
    {
        public bool hide;
        public bool enabled;
        public Sprite? sprite;
        public Color color;
        /// <summary>A text key; empty for none.</summary>
        public string? text;
    }

    public Button? button;
    public Image? buttonGraphic;
    public Text? buttonText;
    public TextShadow? outline;
    public TextShadow? shadow;
    public State[] state = [];

    public event Action? onClick
    {
        add { if (button != null) button.Clicked += value; }
        remove { if (button != null) button.Clicked -= value; }
    }

    public string text
    {
        get => buttonText?.Value ?? string.Empty;
        set { if (buttonText != null) buttonText.Value = value; }
    }

    public void Setup(int i, string? text = null)
    {
        var s = state[i];
        button?.Node.SetActive(!s.hide);
        buttonText?.Node.SetActive(!s.hide);
        if (s.hide) return;
        if (button != null) button.Interactable = s.enabled;
        if (buttonGraphic != null) buttonGraphic.Sprite = s.sprite;
        if (outline != null) outline.EffectColor = s.color;
        if (shadow != null) shadow.EffectColor = s.color;
        if (text != null) this.text = text;
        if (!string.IsNullOrEmpty(s.text)) this.text = I18N.Text(s.text);
    }

    /// <summary>Look 0 when <paramref name="v"/>, else look 1 (the component's own switch stays <see cref="Component.Enabled"/> through the base).</summary>
    public new void Enabled(bool v, string? text = null) => Setup(v ? 0 : 1, text);

    protected override void OnCopied(CopyContext context) => state = (State[])state.Clone();
}
