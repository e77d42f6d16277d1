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
/// it with a fresh placement, destroyed with it) and draw a speech bubble over it that fades with them.
/// </summary>
public abstract class LifeViewComponent : Component, ISpeechBubbleView
{
    ActorBubble? mBubble;
    float mBubbleAlpha = 1f;

    public string? agentName => Node?.HierarchyPath;
    public Vector3 localPosition { get => Node.LocalPosition; set => Node.LocalPosition = value; }
    public Node? agentTransform => Node;
    public string bubbleText => mBubble?.text ?? "";

    protected float bubbleAlpha
    {
        set
        {
            mBubbleAlpha = value;
            if (mBubble != null) mBubble.alpha = value;
        }
    }

    public void SetVisible(bool vis) => Node.SetActive(vis);

    public void SetAgentParent(Node? parent)
    {
        Node.SetParent(parent, false);
        ResetPlacement(Node);
    }

    public void DestroyAgent() => Node.Destroy();

    /// <summary>
    /// Says <paramref name="text"/> (a text key) in the bubble, or stops saying anything. The game's bubble
    /// manager times it (a short turn, a long pause, again while on screen); without one it stays up.
    /// </summary>
    public void SetBubble(string? text)
    {
        if (mBubble == null && string.IsNullOrEmpty(text)) return;
        mBubble ??= new ActorBubble(Node, 2.35f) { alpha = mBubbleAlpha };
        if (mBubble.text == (string.IsNullOrEmpty(text) ? "" : I18N.Text(text!))) return;
        mBubble.Set(text);
        GameScope.Find<SpeechBubbleManager>()?.Speech(this, string.IsNullOrEmpty(text) ? null : mBubble.text);
    }

    /// <summary>Whether the bubble shows now.</summary>
    public bool bubbleShown => mBubble?.visible ?? false;

    internal void ShowBubble(bool show)
    {
        if (mBubble != null) mBubble.visible = show;
    }

    /// <summary>Where the bubble sits in the world (the view's place when it has none).</summary>
    internal Vector3 bubblePosition => mBubble?.position ?? Node.Position;

    /// <summary>Where the bubble sits over the head, before any move that keeps it on screen.</summary>
    internal Vector3 bubbleAnchor => mBubble?.anchor ?? Node.Position;

    /// <summary>The bubble's world size (none without a bubble).</summary>
    internal Vector2 bubbleSize => mBubble?.worldSize ?? Vector2.Zero;

    /// <summary>Moves the shown bubble inside the view's world rectangle.</summary>
    internal void KeepBubbleInside(Vector2 viewMin, Vector2 viewMax) => mBubble?.KeepInside(viewMin, viewMax);

    /// <summary>Local position zero, scale one, no rotation.</summary>
    public static void ResetPlacement(Node n)
    {
        n.LocalPosition = Vector3.Zero;
        n.LocalScale = Vector3.One;
        n.LocalRotation = Quaternion.Identity;
    }
}
