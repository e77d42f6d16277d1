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

/// <summary>A speech bubble drawn over an actor's view (not mirrored with it, faded with it).</summary>
sealed class ActorBubble
{
    readonly WorldLabel mLabel;
    readonly ShapeRenderer mBack;
    readonly SortingGroup mGroup;
    readonly Node mOwner;
    readonly float mHeight;

    public ActorBubble(Node owner, float height)
    {
        mOwner = owner;
        mHeight = height;
        var root = new Node("Bubble", owner) { LocalPosition = new Vector3(0f, height, 0f) };
        mGroup = root.AddComponent<SortingGroup>();
        mGroup.SortingLayer = MapSorting.Labels;
        var back = new Node("Back", root);
        mBack = back.AddComponent<ShapeRenderer>();
        mBack.Size = new Vector2(2.4f, 0.5f);
        mBack.Color = new Color(1f, 1f, 1f, 0.92f);
        mBack.OutlinePixels = 1.5f;
        mBack.OutlineColor = new Color(0.15f, 0.15f, 0.2f);
        var text = new Node("Text", root);
        mLabel = text.AddComponent<WorldLabel>();
        mLabel.Height = 0.3f;
        mLabel.Color = new Color(0.15f, 0.15f, 0.2f);
        Set(null);
    }

    public string text => mLabel.Text;

    public float alpha { set => mGroup.Alpha = value; }

    /// <summary>Says <paramref name="key"/>'s text and shows the bubble; none empties and hides it.</summary>
    public void Set(string? key)
    {
        bool show = !string.IsNullOrEmpty(key);
        mLabel.Text = show ? I18N.Text(key!) : "";
        mGroup.Node.SetActive(show);
        if (show) mBack.Size = new Vector2(MathF.Max(1.2f, mLabel.Text.Length * 0.19f + 0.4f), 0.5f);
    }

    /// <summary>Shown or hidden with its text kept (the bubble's turns on and off screen).</summary>
    public bool visible
    {
        get => mGroup.Node.ActiveSelf;
        set => mGroup.Node.SetActive(value && mLabel.Text.Length > 0);
    }

    /// <summary>Where the bubble is, in the world.</summary>
    public Vector3 position => mGroup.Node.Position;

    /// <summary>Where the bubble sits over the head, in the world, before any move that keeps it on screen.</summary>
    public Vector3 anchor => mOwner.TransformPoint(new Vector3(0f, mHeight, 0f));

    /// <summary>The bubble's width and height in the world.</summary>
    public Vector2 worldSize
    {
        get
        {
            var scale = mGroup.Node.LossyScale;
            return mBack.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    /// <summary>Puts the bubble over the head, moved by as much as it takes to stay inside the view's world rectangle.</summary>
    public void KeepInside(Vector2 viewMin, Vector2 viewMax)
    {
        var at = anchor;
        var half = worldSize * 0.5f;
        var shift = SpeechBubbleManager.Adjust(-half, half, new Vector2(at.X, at.Y), viewMin, viewMax);
        mGroup.Node.Position = new Vector3(at.X + shift.X, at.Y + shift.Y, at.Z);
    }
}
