using System.Numerics;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The error and message boxes of the shell, drawn on the hall's top layer: a dimmed screen, a
/// panel with the text and the code, and one or two buttons. Closing by any button runs the
/// box's close action; the retry button runs the retry action instead when there is one.
/// </summary>
public sealed class HallErrorBox(Node layer) : IGameUIStandIn
{
    readonly List<Node> mOpen = [];

    public int openCount => mOpen.Count;

    public bool IsAllowPopUpShow => mOpen.Count == 0;

    public void CloseAll() { } // the boxes are not windows that close-all may close

    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close)
    {
        string text = string.IsNullOrEmpty(noticeKey) ? ErrorText(errorCode) : TextOf(noticeKey);
        if (errorCode != 0)
            text += $"\n(code {errorCode})";
        if (retry != null)
            Open(text, ("Retry", retry), ("Close", close));
        else
            Open(text, ("OK", close));
    }

    public void ShowTopMessageBox(string key, Action? confirm) => Open(TextOf(key), ("OK", confirm));

    /// <summary>Presses the first button of the newest box (tests and keyboard).</summary>
    public bool PressFirst()
    {
        if (mOpen.Count == 0) return false;
        mOpen[^1].GetComponentInChildren<Button>()?.Click();
        return true;
    }

    static string ErrorText(long code)
    {
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "#E{0}", code);
        if (I18N.HasText(key)) return I18N.Text(key);
        return I18N.HasText("#TipError") ? I18N.Text("#TipError") + " - " + code : "Something went wrong - " + code;
    }

    static string TextOf(string key) => I18N.HasText(key) ? I18N.Text(key) : key.TrimStart('#');

    void Open(string message, params (string label, Action? action)[] buttons)
    {
        var root = Node.CreateUI("ShellMessageBox", layer);
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = HallColors.Dim;

        var panel = Node.CreateUI("Panel", root);
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 520), Vector2.Zero);
        panel.AddComponent<Image>().Color = HallColors.Panel;

        var body = Node.CreateUI("Text", panel);
        body.RectTransform!.Stretch(40, 160, 40, 40);
        var text = body.AddComponent<Text>();
        text.Value = message;
        text.FontSize = 40;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = HallColors.PanelText;

        float width = 320, gap = 40;
        float x0 = -(buttons.Length - 1) * (width + gap) / 2;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, action) = buttons[i];
            var b = Node.CreateUI(label, panel);
            b.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(width, 100), new Vector2(x0 + i * (width + gap), 90));
            var img = b.AddComponent<Image>();
            img.Color = HallColors.Button;
            var button = b.AddComponent<Button>();
            button.TargetGraphic = img;
            var labelNode = Node.CreateUI("Label", b);
            labelNode.RectTransform!.Stretch();
            var labelText = labelNode.AddComponent<Text>();
            labelText.Value = label;
            labelText.FontSize = 40;
            labelText.Alignment = TextAlignment.MiddleCenter;
            labelText.Color = Solvane.Engine.Color.White;
            button.Clicked += () =>
            {
                if (!mOpen.Remove(root)) return;
                root.Destroy();
                action?.Invoke();
            };
        }
        mOpen.Add(root);
    }
}
