using EL;
using Microsoft.Extensions.Logging;

namespace SolvaneMerge;

/// <summary>
/// Keeps, in test builds that send no analytics, the signed-in account's id and uid and the game's error log
/// lines from then on, so a tester's report names the account it happened to. Elsewhere it stays idle.
/// </summary>
public sealed class DebugLogUploaderManager : IDisposable
{
    /// <summary>The most error lines kept; the oldest go first.</summary>
    public const int kMaxLines = 500;

    readonly Func<bool> mIsTestBuild;
    readonly Queue<string> mLines = new();
    readonly object mGate = new();
    ErrorEventLoggerProvider? mHook;

    /// <param name="isTestBuild">Whether this is a test build with analytics off.</param>
    public DebugLogUploaderManager(Func<bool> isTestBuild) => mIsTestBuild = isTestBuild;

    public string? zxId { get; private set; }
    public ulong uid { get; private set; }
    public bool isCollecting => mHook != null;

    /// <summary>The error lines kept since collecting started, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (mGate) return mLines.ToArray();
    }

    /// <summary>Takes the account that signed in and starts collecting error lines, in a test build with analytics off only.</summary>
    public void TryInit(string zxId, ulong uid)
    {
        if (!mIsTestBuild()) return;
        this.zxId = zxId;
        this.uid = uid;
        if (mHook != null || GameScope.Find<ILoggerFactory>() is not { } factory) return;
        mHook = new ErrorEventLoggerProvider(factory, (msg, _, _) =>
        {
            lock (mGate)
            {
                mLines.Enqueue(msg);
                while (mLines.Count > kMaxLines) mLines.Dequeue();
            }
        });
        factory.AddProvider(mHook);
    }

    public void Dispose() => mHook?.Detach();
}
