namespace SolvaneMerge;

/// <summary>
/// The game clock: virtual time that runs <see cref="Constant.kGameVirtualTimeScale"/> times
/// faster than the device clock from a base moment, drives day light and similar effects, and
/// can be paused and resumed smoothly (the rate blends between 0 and 1 instead of jumping).
/// </summary>
public sealed class GameTimeMan
{
    /// <summary>Where game time starts counting.</summary>
    public static readonly DateTime kDefaultBase = new(2020, 6, 1, 11, 0, 0, DateTimeKind.Utc);

    readonly TimeProvider mDevice;
    long mBaseMilli;
    double mPausedRealMilli; // real milliseconds during which the clock stood still
    float mRate = 1f;        // current speed of the clock, 0 (paused) .. 1 (running)
    float mTargetRate = 1f;
    float mBlendSpeed;       // rate change per second while blending

    /// <param name="device">The device clock: the game's one clock, handed in by the root.</param>
    public GameTimeMan(TimeProvider device)
    {
        ArgumentNullException.ThrowIfNull(device);
        mDevice = device;
        SetBaseTime(kDefaultBase);
    }

    /// <summary>Added to every game time read, in game milliseconds (debug and tests).</summary>
    public long biasMilli { get; set; }

    public bool isPaused => mTargetRate == 0f;

    /// <summary>Told true when a smooth pause or resume starts and false when it ends or the rate is set at once (day light follows faster meanwhile).</summary>
    public Action<bool>? onFastUpdate { get; set; }

    public void SetBaseTime(DateTime utc)
    {
        mBaseMilli = new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        mPausedRealMilli = 0;
    }

    /// <summary>Slows the clock to a stop over <paramref name="blendSeconds"/> (at once when 0).</summary>
    public void Pause(float blendSeconds = 0f) => BlendTo(0f, blendSeconds);

    /// <summary>Brings the clock back to full speed over <paramref name="blendSeconds"/>.</summary>
    public void Resume(float blendSeconds = 0f) => BlendTo(1f, blendSeconds);

    void BlendTo(float rate, float seconds)
    {
        mTargetRate = rate;
        if (seconds <= 0f)
        {
            mRate = rate;
            mBlendSpeed = 0f;
        }
        else
        {
            mBlendSpeed = 1f / seconds;
        }
        onFastUpdate?.Invoke(seconds > 0f && mRate != mTargetRate);
    }

    /// <summary>Advances the pause and resume blend by one frame.</summary>
    public void Update(float dt)
    {
        if (dt <= 0f) return;
        // Average of the rate at the start and end of the frame: exact for a linear blend.
        float start = mRate;
        if (mRate != mTargetRate)
        {
            float step = mBlendSpeed * dt;
            mRate = mRate < mTargetRate ? Math.Min(mTargetRate, mRate + step) : Math.Max(mTargetRate, mRate - step);
            if (mRate == mTargetRate) onFastUpdate?.Invoke(false);
        }
        float mean = (start + mRate) * 0.5f;
        mPausedRealMilli += (1.0 - mean) * dt * 1000.0;
    }

    /// <summary>Game milliseconds for the current device time; never below 0.</summary>
    public long GetGameMilli()
    {
        double real = mDevice.GetUtcNow().ToUnixTimeMilliseconds() - mBaseMilli - mPausedRealMilli;
        double game = real * Constant.kGameVirtualTimeScale + biasMilli;
        return game <= 0 ? 0 : (long)game;
    }

    /// <summary>Time of day of the game clock, 0 at midnight up to (not including) 1.</summary>
    public float GetGameTimeOfDay01() =>
        (GetGameMilli() % Constant.kGameVirtualDayMilli) / (float)Constant.kGameVirtualDayMilli;
}
