using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Times the speech bubbles of the map's walkers: a bubble shows for <see cref="defaultShowTime"/> seconds, hides
/// for <see cref="defaultCD"/> seconds and shows again only while its walker is on screen (else it waits another
/// pause). A new text shows at once; the same text again changes nothing; no text, or a walker gone, ends its
/// bubble. One bubble per walker, so two walkers of one kind each keep their own. A shown bubble that would cross an
/// edge of the view is moved inside it; while the map is shown alone (theater mode) every bubble is put away. It lives on the hall's node for the whole run and steps late in each frame.
/// </summary>
public sealed class SpeechBubbleManager : Component
{
    public const float defaultShowTime = 2f, defaultCD = 10f;

    sealed class SpeechData(LifeViewComponent view)
    {
        public readonly LifeViewComponent view = view;
        public float displayTime = -1, cd = -1;
        /// <summary>Put away while the map is shown alone; its turn goes on meanwhile.</summary>
        public bool held;
    }

    readonly List<SpeechData> mSpeechDataList = [];

    /// <summary>Whether a walker is on the screen for its bubble to come back; <see cref="ShouldShow"/> by default.</summary>
    public Func<LifeViewComponent, bool> isOnScreen { get; set; }

    /// <summary>The world rectangle the screen shows (none without a camera); the main camera's view by default.</summary>
    public Func<(Vector2 min, Vector2 max)?> viewRect { get; set; }

    /// <summary>
    /// Whether the bubbles are put away: while the map is shown alone (a decoration previewed in its slot, with the
    /// windows' layers hidden), no character speaks over it. The window manager's theater mode by default.
    /// </summary>
    public Func<bool> isHidden { get; set; }

    public SpeechBubbleManager()
    {
        isOnScreen = ShouldShow;
        viewRect = MainCameraView;
        isHidden = () => UIManager.HasInstance && UIManager.Instance.IsTheaterMode();
    }

    public int count => mSpeechDataList.Count;

    /// <summary><paramref name="view"/> says <paramref name="text"/> (already shown by the view), or stops saying anything.</summary>
    public void Speech(LifeViewComponent view, string? text)
    {
        int i = mSpeechDataList.FindIndex(d => ReferenceEquals(d.view, view));
        if (string.IsNullOrEmpty(text))
        {
            if (i >= 0) mSpeechDataList.RemoveAt(i);
            return;
        }
        var data = i >= 0 ? mSpeechDataList[i] : new SpeechData(view);
        if (i < 0) mSpeechDataList.Add(data);
        _Pop(data);
    }

    /// <summary>Forgets every bubble (the views keep theirs as they are).</summary>
    public void Shutdown() => mSpeechDataList.Clear();

    static void _Pop(SpeechData data)
    {
        data.displayTime = defaultShowTime;
        data.cd = -1;
        data.view.ShowBubble(true);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        bool hidden = isHidden();
        for (int i = mSpeechDataList.Count - 1; i >= 0; i--)
        {
            var data = mSpeechDataList[i];
            if (!Node.IsAlive(data.view.Node))
            {
                mSpeechDataList.RemoveAt(i);
                continue;
            }
            if (data.displayTime > 0)
            {
                data.displayTime -= dt;
                if (data.displayTime <= 0)
                {
                    data.cd = defaultCD;
                    data.view.ShowBubble(false);
                }
            }
            else if (data.cd > 0)
            {
                data.cd -= dt;
                if (data.cd <= 0)
                {
                    if (isOnScreen(data.view)) _Pop(data);
                    else data.cd = defaultCD;
                }
            }
            if (hidden)
            {
                if (data.view.bubbleShown) data.view.ShowBubble(false);
                data.held = true;
                continue;
            }
            // Back from the map shown alone: a bubble whose time is still running shows for the rest of it.
            if (data.held)
            {
                data.held = false;
                if (data.displayTime > 0) data.view.ShowBubble(true);
            }
            if (data.view.bubbleShown && viewRect() is { } view) data.view.KeepBubbleInside(view.min, view.max);
        }
    }

    /// <summary>
    /// How far a rectangle from <paramref name="rMin"/> to <paramref name="rMax"/> around <paramref name="position"/>
    /// must move to lie inside the container from <paramref name="cMin"/> to <paramref name="cMax"/>: each edge that
    /// sticks out pulls it back by the excess, every test against the unmoved place, so a rectangle wider than the
    /// container gets both corrections.
    /// </summary>
    public static Vector2 Adjust(Vector2 rMin, Vector2 rMax, Vector2 position, Vector2 cMin, Vector2 cMax)
    {
        var shift = Vector2.Zero;
        if (position.X + rMax.X > cMax.X) shift.X -= position.X + rMax.X - cMax.X;
        if (position.X + rMin.X < cMin.X) shift.X += cMin.X - (position.X + rMin.X);
        if (position.Y + rMax.Y > cMax.Y) shift.Y -= position.Y + rMax.Y - cMax.Y;
        if (position.Y + rMin.Y < cMin.Y) shift.Y += cMin.Y - (position.Y + rMin.Y);
        return shift;
    }

    (Vector2 min, Vector2 max)? MainCameraView()
    {
        if (Engine.MainCamera is not { IsActiveAndEnabled: true } camera) return null;
        var s = Engine.Screen;
        var a = camera.ScreenToWorld(Vector2.Zero);
        var b = camera.ScreenToWorld(new Vector2(s.Width, s.Height));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Whether the bounds of the walker's current animation, shrunk to half their size around their centre, reach
    /// into the view's world rectangle: a walker only just in at an edge does not bring its bubble back. A view
    /// without animation bounds counts by its head point.
    /// </summary>
    public bool ShouldShow(LifeViewComponent view)
    {
        if (viewRect() is not { } rect) return false;
        var b = new Bounds2D();
        (view as IAnimator2DAgent)?.GetAnimationWorldBounds(ref b);
        Vector2 c, e;
        if (b.extents == Vector3.Zero)
        {
            var head = view.bubbleAnchor;
            (c, e) = (new Vector2(head.X, head.Y), Vector2.Zero);
        }
        else (c, e) = (new Vector2(b.center.X, b.center.Y), new Vector2(b.extents.X, b.extents.Y) * 0.5f);
        return c.X + e.X >= rect.min.X && c.X - e.X <= rect.max.X && c.Y + e.Y >= rect.min.Y && c.Y - e.Y <= rect.max.Y;
    }
}
