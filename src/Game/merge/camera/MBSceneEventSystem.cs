using System.Numerics;
using EL;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Turns short taps on scene objects into clicks: a finger that lands on a tappable object (one carrying
/// a scene button, <see cref="MBMeshButton"/>, on itself or above it) and lifts without moving more than
/// <see cref="kTapSlop170"/> (measured on a 170-dpi screen) clicks the nearest button that takes taps.
/// No finger that lands in a frame in which any finger is on a window is tracked.
/// </summary>
public sealed class MBSceneEventSystem : Component
{
    /// <summary>The largest move (pixels on a 170-dpi screen) that still counts as a tap.</summary>
    public const float kTapSlop170 = 5f;

    struct TouchData
    {
        public int finger;
        public Vector2 startPos;
        public Node hover;
    }

    // A few fingers at most: a list without per-frame allocation.
    readonly List<TouchData> mTracking = new(4);
    TouchEventHelper.Reader mTouches = null!;
    static readonly Func<WorldRenderer, bool> sTappable = r => FindButton(r.Node) != null;

    /// <summary>Fingers being tracked on scene objects.</summary>
    public int trackedCount => mTracking.Count;

    public void SetTouchEnable(bool enable)
    {
        Enabled = enable;
        if (!enable) mTracking.Clear();
    }

    protected override void Awake() => mTouches = TouchEventHelper.For(Engine);

    protected override void OnDisable() => mTracking.Clear();

    protected override void Update()
    {
        int n = mTouches.Count;
        if (n < 1 || Engine.MainCamera == null) return;
        bool decided = false, overUI = false;
        for (int i = 0; i < n; i++)
        {
            var t = mTouches.Get(i);
            switch (t.Phase)
            {
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    End(t);
                    break;
                case TouchPhase.Began:
                    // One finger on a window keeps every finger that lands in this frame off the scene.
                    if (!decided) { overUI = mTouches.IsAnyTouchOverUI(); decided = true; }
                    if (overUI) break;
                    if (Engine.PickWorld(t.Position, sTappable) is not { } hit) break;
                    GameLog.Map.FormatTrace("MBSceneEventSystem::Update ----> track touch {0}, ({1}, {2})", t.FingerId, t.Position.X, t.Position.Y);
                    Forget(t.FingerId);
                    mTracking.Add(new TouchData { finger = t.FingerId, startPos = t.Position, hover = hit });
                    break;
            }
        }
    }

    void End(Touch t)
    {
        int k = IndexOf(t.FingerId);
        if (k < 0) return;
        var data = mTracking[k];
        mTracking.RemoveAt(k);
        float moved = CommonUtility.ConvertDotDistanceToDpi170(Vector2.Distance(data.startPos, t.Position));
        if (moved < kTapSlop170 && Node.IsAlive(data.hover)) MBMeshButton.Tap(data.hover);
    }

    void Forget(int finger)
    {
        int k = IndexOf(finger);
        if (k >= 0) mTracking.RemoveAt(k);
    }

    int IndexOf(int finger)
    {
        for (int i = 0; i < mTracking.Count; i++) if (mTracking[i].finger == finger) return i;
        return -1;
    }

    static MBMeshButton? FindButton(Node? n)
    {
        for (; n != null; n = n.Parent)
            if (n.GetComponent<MBMeshButton>() is { interactable: true, IsActiveAndEnabled: true } b) return b;
        return null;
    }
}
