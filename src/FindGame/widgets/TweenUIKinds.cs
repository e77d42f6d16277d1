using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The alpha of a UI element: its group alpha when it has a group, else its graphic's alpha.</summary>
public sealed class TweenAlpha : Tween<float>
{
    CanvasGroup? mGroup;
    Graphic? mGraphic;
    float mAlpha = 1f;

    public TweenAlpha()
    {
        from = 1f;
        to = 1f;
    }

    public override float value
    {
        get => mAlpha;
        set
        {
            mAlpha = value;
            if ((mGroup ??= GetComponent<CanvasGroup>()) is { } group) group.Alpha = value;
            else if ((mGraphic ??= GetComponent<Graphic>()) is { } graphic) graphic.Alpha = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = TweenMath.Lerp(from, to, factor);

    public static TweenAlpha Begin(Node go, float from, float to, float duration, float delay) => BeginFromTo<TweenAlpha>(go, from, to, duration, delay);
}

/// <summary>The turn of an object about its facing axis, in degrees (a UI element's picture spins in its plane).</summary>
public sealed class TweenRotation : Tween<float>
{
    float mAngle;

    public override float value
    {
        get => mAngle;
        set
        {
            mAngle = value;
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = TweenMath.Lerp(from, to, factor);

    public static TweenRotation Begin(Node go, float from, float to, float duration, float delay) => BeginFromTo<TweenRotation>(go, from, to, duration, delay);
}

/// <summary>The local scale of an object.</summary>
public sealed class TweenScale : Tween<Vector3>
{
    public TweenScale()
    {
        from = Vector3.One;
        to = Vector3.One;
    }

    public override Vector3 value { get => Node.LocalScale; set => Node.LocalScale = value; }
    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.Lerp(from, to, factor);

    public static TweenScale Begin(Node go, Vector3 from, Vector3 to, float duration, float delay) => BeginFromTo<TweenScale>(go, from, to, duration, delay);
}

/// <summary>The position of an object: a UI element's anchored position (z kept aside), else its local position.</summary>
public sealed class TweenPosition : Tween<Vector3>
{
    public override Vector3 value
    {
        get => Node.RectTransform is { } rt ? new Vector3(rt.AnchoredPosition, Node.LocalPosition.Z) : Node.LocalPosition;
        set
        {
            if (Node.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(value.X, value.Y);
            else Node.LocalPosition = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector3.Lerp(from, to, factor);
}

/// <summary>The tint of a UI element's graphic; its alpha stays with the element's alpha tween.</summary>
public sealed class TweenColor : Tween<Color>
{
    Graphic? mGraphic;

    public TweenColor()
    {
        from = Color.White;
        to = Color.White;
    }

    public override Color value
    {
        get => (mGraphic ??= GetComponent<Graphic>())?.Color ?? Color.White;
        set
        {
            if ((mGraphic ??= GetComponent<Graphic>()) is { } g) g.Color = value.WithAlpha(g.Color.A);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);
}
