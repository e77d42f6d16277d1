using System.Globalization;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A bar with a fill and a label showing a 64-bit value between a minimum and a maximum. A new target
/// is reached in <see cref="animTime"/> whatever the distance; the arrival callbacks run in the frame
/// after the value arrived, once per <see cref="SetProgress"/>. The label and fill are rewritten only
/// when the value rounded up to a whole number, or the maximum, changed.
/// </summary>
public class UICommonProgressBar : Component
{
    private Action? mOnAnimFinishedHandler;
    private Func<long, long, string> mFormatter = FormatterASlashB;
    private bool mShouldNotify;
    private long mMin, mMax, mTar;
    private float mCur, mSpd;
    private long mLastShowedCur = long.MinValue;
    private long mLastShowedMax = long.MaxValue;
    private float mLastFillValue = float.NaN;

    public RectTransform? container { get; set; }
    public RectTransform? fill { get; set; }
    public Text? textInd { get; set; }
    /// <summary>Added to the fill width. Only x is used: a vertical offset added at every redraw would grow the fill without end.</summary>
    public Vector2 fillOffset { get; set; }
    public float animTime { get; set; } = 1f;

    public bool IsWaitNotify => mShouldNotify;
    public float current => mCur;
    public long target => mTar;

    public void Setup(long min, long max, long cur)
    {
        mMin = min;
        mMax = max;
        mTar = Math.Min(max, Math.Max(min, cur));
        mCur = mTar;
        mShouldNotify = false;
    }

    public void ForceSetup(long min, long max, long cur)
    {
        Setup(min, max, cur);
        Redraw(mCur);
    }

    public void SetProgress(long tar)
    {
        mTar = Math.Min(mMax, Math.Max(mMin, tar));
        mSpd = animTime > 0f ? MathF.Abs(mTar - mCur) / animTime : float.PositiveInfinity;
        mShouldNotify = true;
    }

    public void SetFormatter(Func<long, long, string>? fmt) => mFormatter = fmt ?? FormatterASlashB;

    public void SetInd(string info)
    {
        if (textInd != null) textInd.Value = info;
    }

    public void RegisterNotify(Action cb) => mOnAnimFinishedHandler += cb;

    public void UnregisterNotify(Action cb) => mOnAnimFinishedHandler -= cb;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (mCur < mTar)
        {
            mCur = MathF.Min(mTar, mCur + mSpd * dt);
        }
        else if (mCur > mTar)
        {
            mCur = MathF.Max(mTar, mCur - mSpd * dt);
        }
        else if (mShouldNotify)
        {
            mShouldNotify = false;
            mOnAnimFinishedHandler?.Invoke();
        }
        Redraw(mCur);
    }

    private void Redraw(float v)
    {
        long shown = (long)MathF.Ceiling(v);
        bool same = shown == mLastShowedCur && mMax == mLastShowedMax;
        // Whole-unit steps while moving; at rest the fill shows the exact value, not the last step's.
        if (same && (v != mTar || v == mLastFillValue)) return;
        if (!same)
        {
            mLastShowedCur = shown;
            mLastShowedMax = mMax;
            // A copied bar loses its formatter with the copy's other delegates: it falls back to the default.
            if (textInd != null) textInd.Value = (mFormatter ?? FormatterASlashB)(shown, mMax);
        }
        if (fill == null || container == null) return;
        mLastFillValue = v;
        float ratio = mMin == mMax ? 0f : Math.Clamp((v - mMin) / (float)(mMax - mMin), 0f, 1f);
        fill.SizeDelta = fill.SizeDelta with { X = ratio * container.Size.X + fillOffset.X };
    }

    public static string FormatterASlashB(long cur, long max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cur, max);

    /// <summary>A count toward a goal: "3/5", and past the goal the goal itself ("5/5"), since the rest counts for nothing.</summary>
    public static string FormatterCountOfGoal(long cur, long goal) => FormatterASlashB(Math.Min(cur, goal), goal);

    public static string FormatterPercent(long cur, long max) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F0}%", Percent(cur, max));

    public static string FormatterPercentFloorToInt(long cur, long max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Floor(Percent(cur, max)));

    /// <summary>In single precision, as the label shows it; a zero maximum counts as empty.</summary>
    private static float Percent(long cur, long max) => max == 0 ? 0f : cur * 100f / max;
}
