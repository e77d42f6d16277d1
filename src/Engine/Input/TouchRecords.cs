using System.Numerics;

namespace Solvane.Engine.Input;

/// <summary>
/// Touches built from the mouse, as a device without a touch screen reports them: the left button is
/// finger 0, and holding M while the button is down adds finger 1 mirrored through the screen centre, so
/// two-finger gestures (pinch) can be played with one mouse. A released finger is reported for exactly one
/// more frame, in phase ended. Positions are screen pixels (origin bottom-left, y up).
/// </summary>
public sealed class TouchRecords : ITouchSource
{
    readonly Touch[] mTouches = new Touch[2];
    int mCount = 1;
    bool mJustOver;

    public TouchRecords() => mTouches[0] = new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Ended);

    /// <summary>Touches this frame: the built records while finger 0 is down or just lifted, else 0.</summary>
    public int Count => mTouches[0].Phase != TouchPhase.Ended || mJustOver ? mCount : 0;

    /// <summary>The records built so far: finger 0, and finger 1 while the second finger is simulated.</summary>
    public ReadOnlySpan<Touch> Records => mTouches.AsSpan(0, mCount);

    /// <summary>Built from the mouse, so always there.</summary>
    public bool TouchSupported => true;

    /// <summary>Where the second finger's steps are written (the game hands in its trace log); nothing by default.</summary>
    public Action<string>? trace { get; set; }

    /// <summary>The pivot the second finger mirrors the first through.</summary>
    public Vector2 MultiTouchPivot { get; private set; }

    public Touch Get(int index)
    {
        if ((uint)index >= (uint)mCount) throw new ArgumentOutOfRangeException(nameof(index));
        return mTouches[index];
    }

    /// <summary>The first touch of this frame with that finger id; false and an all-zero record when none has it.</summary>
    public bool TryGetByFinger(int fingerId, out Touch touch)
    {
        int n = Count;
        for (int i = 0; i < n; i++)
            if (mTouches[i].FingerId == fingerId) { touch = mTouches[i]; return true; }
        touch = default;
        return false;
    }

    /// <summary>Builds this frame's records from the input state; the engine calls it once per frame after input.</summary>
    public void Update(InputSystem input, Screen screen)
    {
        mJustOver = false;
        var pos = input.PointerPosition;
        if (input.GetButton(PointerButton.Left) || input.GetButtonDown(PointerButton.Left))
        {
            var phase = input.GetButtonDown(PointerButton.Left) && mTouches[0].Phase == TouchPhase.Ended ? TouchPhase.Began : TouchPhase.Moved;
            mTouches[0] = new Touch(0, pos, phase == TouchPhase.Began ? Vector2.Zero : input.PointerDelta, phase);
        }
        else
        {
            if (mTouches[0].Phase == TouchPhase.Ended) return;
            mTouches[0] = mTouches[0] with { Phase = TouchPhase.Ended, Position = pos };
            mJustOver = true;
        }

        bool held = input.GetKey(Key.M);
        if (!held && mCount == 2)
        {
            if (mTouches[1].Phase == TouchPhase.Ended)
            {
                mCount = 1;
                trace?.Invoke("TouchEventHelper ----> End Simulate multitouch");
            }
            else
            {
                mTouches[1] = mTouches[1] with { Phase = TouchPhase.Ended };
                trace?.Invoke("TouchEventHelper ----> PreEnd Simulate multitouch");
            }
        }
        else if (held && mTouches[0].Phase != TouchPhase.Ended && (mCount == 1 || mTouches[1].Phase == TouchPhase.Ended))
        {
            mCount = 2;
            MultiTouchPivot = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
            mTouches[1] = new Touch(1, 2f * MultiTouchPivot - mTouches[0].Position, Vector2.Zero, TouchPhase.Began);
            trace?.Invoke("TouchEventHelper ----> Enter Simulate multitouch");
        }
        else if (mCount == 2)
        {
            mTouches[1] = new Touch(1, 2f * MultiTouchPivot - mTouches[0].Position, -mTouches[0].DeltaPosition, mTouches[0].Phase);
            trace?.Invoke("TouchEventHelper ----> Update Simulate multitouch");
        }
    }
}
