using System.Collections;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A colour cut: the screen fades to a colour, an action runs while it is covered, and it fades back.
/// Open arguments: [0] the colour, [1] the action run when covered, [2] the action run at the end.
/// </summary>
public class UIFadeCut : UIBase
{
    public float duration = 1f;
    private Image mMask = null!;

    protected override void OnCreate() => mMask = Node.FindComponent<Image>("Mask");

    protected override void OnPreOpen(object?[] items)
    {
        var color = items.Length > 0 && items[0] is Color c ? c : Color.Black;
        var before = items.Length > 1 ? items[1] as Action : null;
        var after = items.Length > 2 ? items[2] as Action : null;
        StopAllCoroutines();
        mMask.Enabled = false;
        StartCoroutine(CoFade(color, before, after));
    }

    private IEnumerator CoFade(Color color, Action? before, Action? after)
    {
        mMask.Enabled = true;
        mMask.Color = color.WithAlpha(0);
        yield return Fade(0, 1);
        before?.Invoke();
        yield return Fade(1, 0);
        Close();
        after?.Invoke();
    }

    // Real time, so a paused or slowed game still fades.
    private IEnumerator Fade(float from, float to)
    {
        for (float t = 0; t < duration; t += Time.UnscaledDeltaTime)
        {
            mMask.Alpha = from + (to - from) * (t / duration);
            yield return null;
        }
        mMask.Alpha = to;
    }
}
