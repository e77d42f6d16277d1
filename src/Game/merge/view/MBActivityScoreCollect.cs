using System.Collections;
using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The score pop of an item that counts for an event: "+N" rising over the cell (higher with the pop animation).</summary>
public sealed class MBActivityScoreCollect : Component
{
    public Text? text;
    public int score { get; private set; }
    public int animType { get; private set; }

    public void Play(int value, int anim)
    {
        score = value;
        animType = anim;
        if (text != null) text.Value = "+" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rt = text?.Node.RectTransform;
        if (rt == null) return;
        rt.AnchoredPosition = Vector2.Zero;
        Engine.Tweens().AnchoredPosition(rt, new Vector2(0, anim != 0 ? 60 : 36), 0.8f);
    }
}
