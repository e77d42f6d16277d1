namespace SolvaneMerge;

/// <summary>
/// The server's clock as the game sees it: the device clock shifted by the whole seconds the network
/// measured between the two. Timers and stopwatches run on the device clock unchanged.
/// </summary>
public sealed class ServerTimeProvider(Func<TimeProvider> device, Func<long> biasSeconds) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => device().GetUtcNow().AddSeconds(biasSeconds());
    public override TimeZoneInfo LocalTimeZone => device().LocalTimeZone;
    public override long TimestampFrequency => device().TimestampFrequency;
    public override long GetTimestamp() => device().GetTimestamp();
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        device().CreateTimer(callback, state, dueTime, period);
}
