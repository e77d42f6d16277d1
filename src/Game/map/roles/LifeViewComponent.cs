using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// What the role views made by the role factory share: they are the actor's node (shown, hidden, re-parented onto
/// it with a fresh placement, destroyed with it) and say a line in a speech bubble the game's bubble manager shows
/// over them in the lowest window layer, faded with them.
/// </summary>
public abstract class LifeViewComponent : Component, ISpeechBubbleView
{
    string mBubbleText = "";
    // The hall's bubble manager shows this view's lines; the view takes it when it is made.
    readonly SpeechBubbleManager mBubbles = GameScope.Get<SpeechBubbleManager>();

    public string? agentName => Node?.HierarchyPath;
    public Vector3 localPosition { get => Node.LocalPosition; set => Node.LocalPosition = value; }
    public Node? agentTransform => Node;

    /// <summary>The line the view says now (localised; empty when it says nothing).</summary>
    public string bubbleText => mBubbleText;

    /// <summary>How opaque the bubble draws (the view's fade).</summary>
    public float bubbleOpacity { get; private set; } = 1f;

    protected float bubbleAlpha { set => bubbleOpacity = value; }

    public void SetVisible(bool vis) => Node.SetActive(vis);

    public void SetAgentParent(Node? parent)
    {
        Node.SetParent(parent, false);
        ResetPlacement(Node);
    }

    public void DestroyAgent() => Node.Destroy();

    /// <summary>
    /// Says <paramref name="text"/> (a text key) in the bubble, or stops saying anything. The game's bubble
    /// manager shows and times it (a short turn, a long pause, again while on screen).
    /// </summary>
    public void SetBubble(string? text)
    {
        var said = string.IsNullOrEmpty(text) ? "" : I18N.Text(text!);
        if (said == mBubbleText) return;
        mBubbleText = said;
        mBubbles.Speech(this, said.Length == 0 ? null : said);
    }

    /// <summary>The bubble on show now, if any.</summary>
    public Node? shownBubble => mBubbles.BubbleOf(this);

    /// <summary>Whether the bubble shows now.</summary>
    public bool bubbleShown => shownBubble != null;

    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void ResetPlacement(Node n)
    {
        n.LocalPosition = Vector3.Zero;
        n.LocalScale = Vector3.One;
        n.LocalRotation = Quaternion.Identity;
    }
}
