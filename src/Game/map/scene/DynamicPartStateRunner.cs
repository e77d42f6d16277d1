using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Plays state frames when they are due, merging a new frame with the waiting ones of the same part by
/// priority and due time, and tells whether any play is still running.
/// </summary>
public sealed class DynamicPartStateRunner
{
    readonly List<DynamicPartStateFrame> mFrames = [];
    float mCurrentDelay;
    int mPlayAnimationCount;

    public bool isRunning => mFrames.Count > 0 || mPlayAnimationCount > 0;
    public int waitingCount => mFrames.Count;
    public int playingCount => mPlayAnimationCount;

    public void Insert(DynamicPartStateFrame frame)
    {
        var part = frame.target?.GetComponent<MBDynamicPartBase>();
        for (int i = mFrames.Count - 1; i >= 0; i--)
        {
            var waiting = mFrames[i];
            if (!ReferenceEquals(waiting.target, frame.target) || part == null) continue;
            int a = part.GetStatePriority(frame.state), b = part.GetStatePriority(waiting.state);
            if (a >= b && waiting.delay >= frame.delay) mFrames.RemoveAt(i);
            else if (a < b && waiting.delay <= frame.delay) return;
        }
        if (mFrames.Count == 0) mCurrentDelay = 0f;
        mFrames.Add(frame);
        GameLog.Map.FormatTrace("DynamicPartStateRunner::Insert ----> {0},{1}", frame.target?.Name, mFrames.Count);
    }

    public void Update(float dt)
    {
        if (mFrames.Count == 0) return;
        mCurrentDelay += dt;
        for (int i = mFrames.Count - 1; i >= 0; i--)
        {
            if (i >= mFrames.Count) continue;
            var f = mFrames[i];
            if (f.delay > mCurrentDelay) continue;
            mFrames.RemoveAt(i);
            GameLog.Map.FormatTrace("DynamicPartStateRunner::Remove ----> {0},{1}", f.target?.Name, mFrames.Count);
            Play(f);
        }
    }

    void Play(DynamicPartStateFrame f)
    {
        var part = f.target?.GetComponent<MBDynamicPartBase>();
        if (part == null) return;
        mPlayAnimationCount++;
        GameLog.Map.FormatTrace("DynamicPartStateRunner::Play ----> {0}, {1}", part.Node.Name, mPlayAnimationCount);
        bool finished = false;
        void Finish()
        {
            // A callback runs once per request; the guard keeps the count right even if a part misbehaves.
            if (finished) return;
            finished = true;
            mPlayAnimationCount--;
            GameLog.Map.FormatTrace("DynamicPartStateRunner::FinishPlay ----> {0},{1}", part.Node.Name, mPlayAnimationCount);
        }
        // A refused request (no such state) is not counted: the part has said why.
        if (!part.TransitState(f.state, Finish, false))
        {
            finished = true;
            mPlayAnimationCount--;
        }
    }

    public void ForceImmediateApply()
    {
        mFrames.Sort((x, y) => x.delay.CompareTo(y.delay));
        foreach (var f in mFrames)
            f.target?.GetComponent<MBDynamicPartBase>()?.TransitState(f.state, null, true);
        mFrames.Clear();
    }
}
