using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A short notice of up to three targets, each its text and "x" + its count (a slot of text id 0 stays empty). As
/// <see cref="ReadyStyle.Ready"/> it waits for a tap anywhere (with "tap to continue"); as
/// <see cref="ReadyStyle.Tip"/> it goes by itself after <see cref="TipsTime"/> seconds. Either way its finish
/// action runs as it goes, once.
/// </summary>
public sealed class EndlessReadyWindow : SceneWindowBase
{
    public const string kName = "EndlessReadyWindow";
    public const string kGroup = SceneLogicBase.kGroup;
    public const int kSlots = 3;
    public enum ReadyStyle { Ready = 0, Tip = 1 }

    public float TipsTime = 1f;
    Action? mFinishFunc;
    bool mFinished;
    readonly Text?[] mTextBox = new Text?[kSlots];
    Node? mPressToContinue;

    public ReadyStyle style { get; private set; }
    public IReadOnlyList<Text?> TextBox => mTextBox;
    public Node? PressToContinue => mPressToContinue;

    /// <summary>One target, in the middle slot.</summary>
    public static EndlessReadyWindow? Show(GlobalObjects? app, int textId, int count, ReadyStyle style, Action? finish) =>
        Show(app, [0, textId, 0], [0, count, 0], style, finish);

    public static EndlessReadyWindow? Show(GlobalObjects? app, int[] textIds, int[] counts, ReadyStyle style, Action? finish) =>
        app?.services.Get<WindowManager>().OpenWindow(kName, kGroup, false, textIds, counts, style, finish) as EndlessReadyWindow;

    /// <summary>The targets in the map's order; a map of more than three shows its first three.</summary>
    public static EndlessReadyWindow? Show(GlobalObjects? app, IEnumerable<KeyValuePair<int, int>> targets, ReadyStyle style, Action? finish)
    {
        var first = targets.Take(kSlots).ToList();
        return Show(app, [.. first.Select(t => t.Key)], [.. first.Select(t => t.Value)], style, finish);
    }

    public override void OnOpen(object?[] parameters)
    {
        var ids = parameters.Length > 0 && parameters[0] is int[] i ? i : [];
        var counts = parameters.Length > 1 && parameters[1] is int[] c ? c : [];
        style = parameters.Length > 2 && parameters[2] is ReadyStyle s ? s : ReadyStyle.Ready;
        mFinishFunc = parameters.Length > 3 ? parameters[3] as Action : null;
        var panel = Panel(new Vector2(960, 520), "");
        for (int slot = 0; slot < kSlots; slot++)
        {
            int id = slot < ids.Length ? ids[slot] : 0;
            if (id == 0) continue;
            int count = slot < counts.Length ? counts[slot] : 0;
            mTextBox[slot] = CodeWindows.Label(panel, "TextBox" + slot, T(id) + " x" + count, 44, FindPalette.Moon,
                new Vector2((slot - 1) * 300, 60), new Vector2(290, 120));
            mTextBox[slot]!.Wrap = true;
        }
        mPressToContinue = CodeWindows.Label(panel, "PressToContinue", T(ModeTexts.kTapToContinue), 34, FindPalette.Accent, new Vector2(0, -170), new Vector2(800, 60)).Node;
        mPressToContinue.SetActive(style == ReadyStyle.Ready);
        if (style == ReadyStyle.Ready)
        {
            var background = Node.Find("Mask")!;
            background.GetComponent<Image>()!.RaycastTarget = true;
            background.AddComponent<Button>().Clicked += Finish;
            panel.AddComponent<Button>().Clicked += Finish;
        }
        else StartCoroutine(CoTip());
    }

    IEnumerator CoTip()
    {
        yield return new WaitForSeconds(TipsTime);
        Finish();
    }

    /// <summary>A ready notice goes on the back key as on a tap; a tip waits its time.</summary>
    public override void OnBack()
    {
        if (style == ReadyStyle.Ready) Finish();
    }

    void Finish()
    {
        if (mFinished) return;
        mFinished = true;
        mFinishFunc?.Invoke();
        Close();
    }
}
