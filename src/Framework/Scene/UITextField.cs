using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace EL;

/// <summary>
/// A one-line text entry: a tap gives it the keyboard; typed characters are added, Backspace removes the
/// last one, Enter raises <see cref="Submitted"/>. Shows a placeholder while empty and a caret while it has
/// the keyboard. The text of a child "Text" shows the value. An edit ends (<see cref="Ended"/>) with Enter or
/// when a press elsewhere takes the keyboard away. A field that <see cref="selectsOnFocus"/> selects its whole text
/// when a tap gives it the keyboard: the first character typed replaces it, Backspace clears it, and a second tap
/// puts the caret after it.
/// </summary>
public sealed class UITextField : Component, IPointerClickHandler
{
    Text? mText;
    string mValue = "";

    public int maxLength { get; set; } = 32;
    public string placeholder { get; set; } = "";
    public bool focused { get; set; }
    /// <summary>Whether a tap that gives the field the keyboard selects its whole text.</summary>
    public bool selectsOnFocus { get; set; }
    /// <summary>The whole text is selected: typing replaces it.</summary>
    public bool allSelected { get; private set; }
    /// <summary>The colour of the plate behind selected text.</summary>
    public Color selectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.6f);
    Image? mSelection;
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
        allSelected = !focused && selectsOnFocus && mValue.Length > 0;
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
                else
                {
                    if (allSelected) (mValue, allSelected) = ("", false);
                    if (mValue.Length < maxLength) mValue += ch;
                    else refused++;
                }
        if (input.GetKeyDown(Key.Backspace) && mValue.Length > 0)
        {
            mValue = allSelected ? "" : mValue[..^1];
            allSelected = false;
        }
        if (typed.Length > 0 || input.GetKeyDown(Key.Backspace)) Show();
        PlaceSelection();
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
        allSelected = false;
        Show();
        Ended?.Invoke(mValue);
    }

    /// <summary>Takes the keyboard away without an end of the edit: what was typed is dropped by the caller.</summary>
    public void CancelEdit()
    {
        if (!focused) return;
        focused = false;
        allSelected = false;
        Show();
    }

    void Show()
    {
        if (mText == null) return;
        mText.Value = mValue.Length == 0 && !focused ? placeholder : mValue + (focused && !allSelected ? "|" : "");
        PlaceSelection();
    }

    /// <summary>The plate behind a selected text, as wide as the text was last drawn.</summary>
    void PlaceSelection()
    {
        if (mText == null) return;
        if (!allSelected)
        {
            mSelection?.Node.SetActive(false);
            return;
        }
        if (mSelection == null)
        {
            var node = Node.CreateUI("Selection", Node);
            node.SiblingIndex = mText.Node.SiblingIndex;
            mSelection = node.AddComponent<Image>();
            mSelection.RaycastTarget = false;
        }
        mSelection.Color = selectionColor;
        mSelection.Node.SetActive(true);
        var text = mText.Node.RectTransform!;
        var plate = mSelection.Node.RectTransform!;
        float scale = text.Rect.Width > 0 ? text.ScreenRect.Width / text.Rect.Width : 1;
        float width = mText.DrawnWidth > 0 && scale > 0 ? mText.DrawnWidth / scale : text.Rect.Width;
        plate.AnchorMin = plate.AnchorMax = text.AnchorMin;
        plate.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        plate.SizeDelta = new System.Numerics.Vector2(width + 8, text.Rect.Height * 0.8f);
        plate.AnchoredPosition = text.AnchoredPosition;
    }
}
