using System.Numerics;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A camera's pose: projection, size, world position and rotation, field of view (kept, never applied).</summary>
public sealed class CameraMetrics
{
    public bool isOrthoGraphic = true;
    public float orthographicSize;
    public Vector3 worldPos;
    public Quaternion worldRot = Quaternion.Identity;
    public float fov;

    public CameraMetrics From(Camera camera)
    {
        isOrthoGraphic = true;
        orthographicSize = camera.OrthographicSize;
        worldPos = camera.Node.Position;
        worldRot = camera.Node.Rotation;
        fov = 0f;
        return this;
    }

    public CameraMetrics From(CameraMetrics other)
    {
        isOrthoGraphic = other.isOrthoGraphic;
        orthographicSize = other.orthographicSize;
        worldPos = other.worldPos;
        worldRot = other.worldRot;
        fov = other.fov;
        return this;
    }

    /// <summary>Puts the camera at this pose at once.</summary>
    public void To(Camera camera)
    {
        camera.Node.Position = worldPos;
        camera.Node.Rotation = worldRot;
        camera.OrthographicSize = orthographicSize;
    }

    /// <summary>Moves the camera to this position and rotation in <paramref name="seconds"/> through its animation; at once without one.</summary>
    public void To(Camera camera, CameraAnimation? anim, float seconds)
    {
        if (anim != null) anim.TransitTo(worldPos, worldRot, seconds, null);
        else To(camera);
    }

    /// <summary>Moves the camera to this position and rotation at a speed, capped in time, through its animation; at once without one.</summary>
    public void ToMaxTime(Camera camera, CameraAnimation? anim, float speed, float seconds)
    {
        if (anim != null) anim.TransitToMaxTime(worldPos, worldRot, speed, seconds, null);
        else To(camera);
    }
}

/// <summary>
/// Moves its camera from where it is to a target pose: position and size linearly, rotation spherically, over a time
/// given or following from a speed. The finish callback hears true when the target is reached, false when the move
/// is stopped or replaced. Its owner steps it once a frame; poses can be saved on a stack and gone back to.
/// </summary>
public sealed class CameraAnimation
{
    public const float kFinishAmount = 1.1f;
    const float kIdle = 2f;
    const float kDefaultSpeed = 10f;
    const float kDefaultMaxSeconds = 0.5f;

    readonly Camera mCamera;
    readonly Stack<CameraMetrics> mMetricsStack = new();
    readonly CameraMetrics mAnimFrom = new(), mAnimTo = new();
    float mAnimAmount = kIdle;
    float mAmountPerSec;
    Action<bool>? mCurrentFinishCB;
    bool mEnabled = true;

    public CameraAnimation(Camera camera) => mCamera = camera;

    /// <summary>Samples in the space of the camera's parent.</summary>
    public bool useLocalSpace;
    public Camera cachedCamera => mCamera;
    public CameraMetrics target => mAnimTo;
    public bool isAnimating => mAnimAmount < 1f;
    /// <summary>A move is under way, or one that ended at once has not yet reported.</summary>
    public bool isRunning => isAnimating || mCurrentFinishCB != null && mEnabled;

    /// <summary>Off, the camera stays where it is; a pending callback waits for the next step after it is on again.</summary>
    public bool enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (!value) mAnimAmount = kFinishAmount;
        }
    }

    /// <summary>Ends the move where the last step put the camera; its callback hears false.</summary>
    public void Stop()
    {
        mAnimAmount = kIdle;
        var cb = mCurrentFinishCB;
        mCurrentFinishCB = null;
        cb?.Invoke(false);
    }

    /// <summary>To a position and rotation in <paramref name="sec"/> seconds (negative: 10 units or 360 degrees a second).</summary>
    public void TransitTo(Vector3 worldPos, Quaternion worldRot, float sec, Action<bool>? finishCB)
    {
        BeginFrom(worldPos, worldRot, mCamera.OrthographicSize);
        Start(sec);
        mCurrentFinishCB = finishCB;
    }

    /// <summary>To a whole pose (size included) at <paramref name="speed"/> units a second (negative: 10), taking at most <paramref name="maxSec"/> (negative: 0.5; 0: at once).</summary>
    public float TransitToMaxTime(CameraMetrics to, float speed, float maxSec, Action<bool>? finishCB)
    {
        BeginFrom(to.worldPos, to.worldRot, to.orthographicSize);
        mAnimTo.From(to);
        float time = Duration(speed, maxSec, capAtZero: true);
        Start(time);
        mCurrentFinishCB = finishCB;
        return time;
    }

    /// <summary>To a position and rotation at <paramref name="speed"/> units a second (negative: 10), taking at most <paramref name="maxSec"/> (negative: 0.5; 0: no cap).</summary>
    public float TransitToMaxTime(Vector3 worldPos, Quaternion worldRot, float speed, float maxSec, Action<bool>? finishCB)
    {
        BeginFrom(worldPos, worldRot, mCamera.OrthographicSize);
        float time = Duration(speed, maxSec, capAtZero: false);
        Start(time);
        mCurrentFinishCB = finishCB;
        return time;
    }

    /// <summary>To a position and size at a speed, capped in time; the rotation stays.</summary>
    public float TransitToMaxTime(Camera camera, Vector3 to, float size, float speed, float maxTime, Action<bool>? finishCB = null)
    {
        var pose = Snapshot(new CameraMetrics());
        pose.worldPos = to;
        pose.orthographicSize = size;
        return TransitToMaxTime(pose, speed, maxTime, finishCB);
    }

    public void PushMetrics()
    {
        GameLog.Map.FormatTrace("CameraAnimation.PushMetrics ----> for camera {0}", mCamera.Node.Name);
        mMetricsStack.Push(Snapshot(new CameraMetrics()));
    }

    public void PopMetricsImmediately()
    {
        GameLog.Map.FormatTrace("CameraAnimation.PopMetricsImmediately ----> for camera {0}", mCamera.Node.Name);
        if (mMetricsStack.TryPop(out var m)) m.To(mCamera);
        else GameLog.Map.FormatWarning("CameraAnimation.PopMetricsImmediately ----> not paired because stack empty:{0}", mCamera.Node.Name);
    }

    /// <summary>Back to the last saved position and rotation in <paramref name="seconds"/>; the size stays as it is.</summary>
    public void PopMetrics(float seconds)
    {
        GameLog.Map.FormatTrace("CameraAnimation.PopMetrics ----> for camera {0}", mCamera.Node.Name);
        if (mMetricsStack.TryPop(out var m)) m.To(mCamera, this, seconds);
        else GameLog.Map.FormatWarning("CameraAnimation.PopMetrics ----> not paired because stack empty:{0}", mCamera.Node.Name);
    }

    /// <summary>One frame: advances the move, then reports a finished one.</summary>
    public void Update(float dt)
    {
        if (!mEnabled) return;
        if (mAnimAmount < 1f)
        {
            mAnimAmount += mAmountPerSec * dt;
            Sample(mAnimAmount);
            if (mAnimAmount < 1f) return;
        }
        if (mCurrentFinishCB is { } cb)
        {
            GameLog.Map.Trace("CameraAnimation.Update ----> Invoke finish cb!");
            mCurrentFinishCB = null;
            cb(true);
        }
    }

    /// <summary>
    /// The camera's pose, or while a move runs the pose it is heading for: what is saved or moved on from then is
    /// where the camera is going, not a point halfway.
    /// </summary>
    public CameraMetrics Snapshot(CameraMetrics into) => isAnimating ? into.From(mAnimTo) : into.From(mCamera);

    /// <summary>A new move from the camera's pose (a running move's target): the running one's callback hears false.</summary>
    void BeginFrom(Vector3 worldPos, Quaternion worldRot, float size)
    {
        var old = mCurrentFinishCB;
        mCurrentFinishCB = null;
        old?.Invoke(false);
        Snapshot(mAnimFrom);
        mAnimTo.From(mAnimFrom);
        mAnimTo.worldPos = worldPos;
        mAnimTo.worldRot = worldRot;
        mAnimTo.orthographicSize = size;
    }

    float Duration(float speed, float maxSec, bool capAtZero)
    {
        float distance = Vector3.Distance(mAnimTo.worldPos, mAnimFrom.worldPos);
        if (speed < 0f) speed = kDefaultSpeed;
        float time = distance / speed;
        if (maxSec < 0f) maxSec = kDefaultMaxSeconds;
        if (time > maxSec && (capAtZero ? maxSec >= 0f : maxSec > 0f)) time = maxSec;
        return time;
    }

    void Start(float s)
    {
        float distance = Vector3.Distance(mAnimFrom.worldPos, mAnimTo.worldPos);
        float posTime = s == 0f || distance <= 1e-5f ? 0f : s < 0f ? distance / kDefaultSpeed : s;
        float angle = AngleDegrees(mAnimFrom.worldRot, mAnimTo.worldRot);
        float rotTime = s == 0f || angle <= 1e-5f ? 0f : s < 0f ? angle / 360f : s;
        float duration = MathF.Max(posTime, rotTime);
        if (duration <= 0f)
        {
            mAnimAmount = kFinishAmount;
            Sample(1f);
        }
        else
        {
            mAnimAmount = 0f;
            mAmountPerSec = 1f / duration;
        }
    }

    static float AngleDegrees(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(Quaternion.Conjugate(from) * to);
        float w = Math.Clamp(MathF.Abs(d.W), 0f, 1f);
        return 2f * MathF.Acos(w) * (180f / MathF.PI);
    }

    void Sample(float a)
    {
        float k = Math.Clamp(a, 0f, 1f);
        var pos = a >= 1f ? mAnimTo.worldPos : Vector3.Lerp(mAnimFrom.worldPos, mAnimTo.worldPos, k);
        var rot = a >= 1f ? mAnimTo.worldRot : Quaternion.Slerp(mAnimFrom.worldRot, mAnimTo.worldRot, a);
        var node = mCamera.Node;
        if (useLocalSpace && node.Parent is { } parent)
        {
            node.LocalPosition = parent.InverseTransformPoint(pos);
            node.LocalRotation = Quaternion.Concatenate(rot, Quaternion.Inverse(parent.Rotation));
        }
        else
        {
            node.Position = pos;
            node.Rotation = rot;
        }
        mCamera.OrthographicSize = a >= 1f ? mAnimTo.orthographicSize : mAnimFrom.orthographicSize + (mAnimTo.orthographicSize - mAnimFrom.orthographicSize) * k;
    }
}
