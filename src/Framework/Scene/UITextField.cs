using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace EL;

/// <summary>
/// A one-line text entry: a tap gives it the keyboard; typed characters are added, Backspace removes the
/// last one, Enter raises <see cref="Submitted"/>. Shows a placeholder while empty and a caret while it has
/// the keyboard. The text of a child "Text" shows the value. An edit ends (<see cref="Ended"/>) with Enter or
/// when a press elsewhere takes the keyboard away.
/// </summary>
public sealed class UITextField : Component, IPointerClickHandler
{
    Text? mText;
    string mValue = "";

    public int maxLength { get; set; } = 32;
    public string placeholder { get; set; } = "";
    public bool focused { get; set; }
    public event Action? Submitted;
    /// <summary>The text after every change, typed or set.</summary>
    public event Action<string>? ValueChanged;
    /// <summary>The text when an edit ends: Enter, or the keyboard lost to a press elsewhere.</summary>
    public event Action<string>? Ended;
    /// <summary>Typed characters the field turned away because it already held <see cref="maxLength"/>: how many, once per frame.</summary>
    public event Action<int>? Refused;

    public string value
    {
        get => mValue;
        set
        {
            var before = mValue;
            mValue = value.Length > maxLength ? value[..maxLength] : value;
            Show();
            if (mValue != before) ValueChanged?.Invoke(mValue);
        }
    }

    // A value set before the field woke (a field built inactive and filled at once) is drawn now.
    protected override void Awake()
    {
        mText = Node.Find("Text")?.GetComponent<Text>();
        Show();
    }

    public void OnPointerClick(PointerEventData e)
    {
        focused = true;
        Show();
    }

    protected override void Update()
    {
        if (!focused) return;
        var input = Engine.Input;
        if (input.GetButtonDown(PointerButton.Left) && Node.RectTransform is { } rt && !rt.ContainsScreenPoint(input.PointerPosition))
        {
            EndEdit();
            return;
        }
        var typed = input.TextThisFrame;
        var before = mValue;
        int refused = 0;
        if (typed.Length > 0)
            foreach (var ch in typed)
                if (char.IsControl(ch)) continue;
                else if (mValue.Length < maxLength) mValue += ch;
                else refused++;
        if (input.GetKeyDown(Key.Backspace) && mValue.Length > 0) mValue = mValue[..^1];
        if (typed.Length > 0 || input.GetKeyDown(Key.Backspace)) Show();
        if (mValue != before) ValueChanged?.Invoke(mValue);
        if (refused > 0) Refused?.Invoke(refused);
        if (input.GetKeyDown(Key.Enter))
        {
            Submitted?.Invoke();
            EndEdit();
        }
    }

    /// <summary>Takes the keyboard away and reports the end of the edit.</summary>
    public void EndEdit()
    {
        if (!focused) return;
        focused = false;
        Show();
        Ended?.Invoke(mValue);
    }

    /// <summary>Takes the keyboard away without an end of the edit: what was typed is dropped by the caller.</summary>
    public void CancelEdit()
    {
        if (!focused) return;
        focused = false;
        Show();
    }

    void Show()
    {
        if (mText == null) return;
        mText.Value = mValue.Length == 0 && !focused ? placeholder : mValue + (focused ? "|" : "");
    }
}
