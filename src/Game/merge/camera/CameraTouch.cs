using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A gesture state of the camera touch machine: one instance per finger count, kept for the machine's life.</summary>
public abstract class CameraStateBase : FSMState<CameraTouchFSM>
{
    /// <summary>The machine running this gesture (a gesture runs only while it is current).</summary>
    public new CameraTouchFSM fsm => base.fsm ?? throw new InvalidOperationException($"{GetType().Name} is not the current gesture of a camera touch machine");
}

/// <summary>
/// Turns the fingers on the map into camera gestures: the state registered for the number of fingers
/// down runs while they stay; when a finger lifts, the state for the remaining count re-bases on the
/// current camera and fingers (no jump). <see cref="onStart"/> fires when a gesture starts from no
/// fingers, <see cref="onEnd"/> when the last finger lifts.
/// </summary>
public sealed class CameraTouchFSM : FinateStateMachine
{
    const int kMaxFingers = 9;
    readonly CameraStateBase?[] mStates = new CameraStateBase?[kMaxFingers + 1];
    readonly List<int> mTouches = [];
    readonly ITouchSource mSource;
    int mTouchUsedCount;

    public CameraTouchFSM(Camera camera, ITouchSource source)
    {
        this.camera = camera;
        mSource = source;
    }

    public Camera camera { get; }
    public Action? onStart;
    public Action? onEnd;
    public CameraStateBase? current => state as CameraStateBase;
    public int trackedCount => mTouches.Count;

    public void SetStateForTouchCount(int touchCount, CameraStateBase state) => mStates[touchCount] = state;

    /// <summary>The gesture's finger <paramref name="index"/> in the order they landed.</summary>
    public Touch GetTouch(int index)
    {
        if (index >= 0 && index < mTouches.Count && mSource.TryGetByFinger(mTouches[index], out var t)) return t;
        GameLog.Map.FormatError("CameraTouchFSM.GetTouch ----> finger not exists:{0}", index);
        return default;
    }

    bool TryTransitState()
    {
        int c = Math.Min(mTouches.Count, kMaxFingers);
        int s = c;
        while (s >= 0 && mStates[s] == null) s--;
        if (s < 0 || ReferenceEquals(mStates[s], state)) return false;
        bool wasIdle = state == null;
        mTouchUsedCount = s;
        Switch(mStates[s]);
        if (wasIdle) onStart?.Invoke();
        return true;
    }

    /// <summary>Offers a finger that just landed on the map; kept only when it changes the gesture.</summary>
    public bool OnTouchBegan(int fingerId)
    {
        if (mTouches.Count >= kMaxFingers || mTouches.Contains(fingerId)) return false;
        mTouches.Add(fingerId);
        if (TryTransitState()) return true;
        mTouches.RemoveAt(mTouches.Count - 1);
        return false;
    }

    /// <summary>Drops lifted fingers, re-chooses the gesture when one of its fingers went, then runs it.</summary>
    public void Update()
    {
        bool retrigger = false;
        for (int i = 0; i < mTouches.Count;)
        {
            if (mSource.TryGetByFinger(mTouches[i], out var t) && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) { i++; continue; }
            mTouches.RemoveAt(i);
            if (i < mTouchUsedCount) { mTouchUsedCount--; retrigger = true; }
        }
        if (retrigger && state != null)
        {
            mTouchUsedCount = 0;
            Switch(null);
            if (!TryTransitState()) onEnd?.Invoke();
        }
        else if (retrigger)
            GameLog.Map.FormatError("CameraTouchFSM._CheckTouchEnd ----> error, shouldRetrigger = true but no state, this is not right!");
        state?.Update(0f);
    }

    /// <summary>Leaves the current gesture and enters <paramref name="next"/> at once (a gesture follows the fingers, not the frame).</summary>
    void Switch(CameraStateBase? next)
    {
        TransitState(next);
        CheckTransit();
    }

    /// <summary>Empties every gesture slot and ends the current gesture (its owner is going); the fingers stay tracked.</summary>
    public void Clear()
    {
        Array.Clear(mStates);
        Reset();
    }

    /// <summary>
    /// Ends the current gesture and chooses again with the fingers still down (the scene was deactivated, or the
    /// gestures changed); <see cref="onEnd"/> when a gesture ran and none follows.
    /// </summary>
    public void Reset()
    {
        bool had = state != null;
        mTouchUsedCount = 0;
        Switch(null);
        if (!TryTransitState() && had) onEnd?.Invoke();
    }
}

/// <summary>The map's box: the area the camera's view stays inside.</summary>
public readonly record struct CameraBox(Vector2 center, Vector2 extents);

/// <summary>Camera range helpers.</summary>
public static class CameraUtility
{
    /// <summary>The camera centres at which the whole view stays in the box: min and max per axis (min above max when the box is smaller than the view).</summary>
    public static (Vector2 min, Vector2 max) CalculateCameraRange(float size, float aspect, CameraBox box)
    {
        float h = size, w = size * aspect;
        return (new Vector2(box.center.X - box.extents.X + w, box.center.Y - box.extents.Y + h),
                new Vector2(box.center.X + box.extents.X - w, box.center.Y + box.extents.Y - h));
    }

    /// <summary>Min when below min, else max when above max (min is tested first, so an inverted range gives min only below it).</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}

/// <summary>One-finger pan of an orthographic camera inside the map's box, with a rubber band past its edges.</summary>
public class CameraOrthoMove : CameraStateBase
{
    public const float kRubber = 0.55f;
    protected float mScreenToWorldScale;
    protected Vector2 mMax, mMin;
    protected Vector3 mCameraStart3DPos;
    protected readonly CameraBox mViewRange;
    protected Vector2 mFingerStartPos;

    public CameraOrthoMove(CameraBox targetRange) => mViewRange = targetRange;

    public Vector2 rangeMin => mMin;
    public Vector2 rangeMax => mMax;

    public static float RubberDelta(float over, float view)
    {
        float sign = over >= 0f ? 1f : -1f;
        return sign * (1f - 1f / (MathF.Abs(over) * kRubber / view + 1f)) * view;
    }

    protected float _GetCameraSize() => fsm.camera.OrthographicSize;

    protected void _SetCameraSize(float size)
    {
        fsm.camera.OrthographicSize = size;
        _UpdateMoveRange();
    }

    protected void _UpdateMoveRange()
    {
        var cam = fsm.camera;
        mScreenToWorldScale = cam.UnitsPerPixel;
        (mMin, mMax) = CameraUtility.CalculateCameraRange(cam.OrthographicSize, cam.Aspect, mViewRange);
    }

    protected void _BeginMove(Vector2 screenPos)
    {
        mCameraStart3DPos = fsm.camera.Node.Position;
        mFingerStartPos = screenPos;
        _UpdateMoveRange();
    }

    protected void _UpdateMove(Vector2 screenPos)
    {
        var cam = fsm.camera;
        float dx = -(screenPos.X - mFingerStartPos.X) * mScreenToWorldScale;
        float dy = -(screenPos.Y - mFingerStartPos.Y) * mScreenToWorldScale;
        var target = mCameraStart3DPos + new Vector3(dx, dy, 0f);
        float cx = CameraUtility.Clamp(target.X, mMin.X, mMax.X);
        float cy = CameraUtility.Clamp(target.Y, mMin.Y, mMax.Y);
        float x = target.X, y = target.Y;
        if (Vector2.Distance(new Vector2(cx, cy), new Vector2(target.X, target.Y)) >= 0.00001f)
        {
            if (cx - target.X != 0f) x = cx - RubberDelta(cx - target.X, 2f * cam.OrthographicSize * cam.Aspect);
            if (cy - target.Y != 0f) y = cy - RubberDelta(cy - target.Y, 2f * cam.OrthographicSize);
        }
        cam.Node.Position = new Vector3(x, y, target.Z);
    }

    public override void OnEnter() => _BeginMove(fsm.GetTouch(0).Position);
    public override void Update(float dt) => _UpdateMove(fsm.GetTouch(0).Position);
}

/// <summary>Two-finger pinch: the size follows the fingers' distance within the limits, the midpoint pans.</summary>
public sealed class CameraOrthoZoomMoveState(float minSize, float maxSize, CameraBox targetRange) : CameraOrthoMove(targetRange)
{
    float mStartFingerDist;
    float mStartCameraSize;

    public override void OnEnter()
    {
        Vector2 p0 = fsm.GetTouch(0).Position, p1 = fsm.GetTouch(1).Position;
        mStartFingerDist = Vector2.Distance(p0, p1);
        mStartCameraSize = _GetCameraSize();
        _BeginMove((p0 + p1) * 0.5f);
    }

    public override void Update(float dt)
    {
        Vector2 p0 = fsm.GetTouch(0).Position, p1 = fsm.GetTouch(1).Position;
        float d = MathF.Max(Vector2.Distance(p0, p1), 0.01f);
        _SetCameraSize(PinchSize(mStartFingerDist, d, mStartCameraSize, minSize, maxSize));
        _UpdateMove((p0 + p1) * 0.5f);
    }

    /// <summary>Capped at the maximum first, then floored at the minimum.</summary>
    public static float PinchSize(float startDist, float dist, float startSize, float minSize, float maxSize) =>
        MathF.Max(MathF.Min(startDist / MathF.Max(dist, 0.01f) * startSize, maxSize), minSize);
}

