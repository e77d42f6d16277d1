using Solvane.Engine.Services;

namespace EL;

/// <summary>
/// Listener list shared by the message bases. Registration order is kept, a handler added twice
/// runs twice, and removing takes away one registration equal by target and method.
/// The list is copied on change, so a dispatch walks the listeners as they were when it began:
/// a listener removed during a dispatch still runs in it, one added during it runs from the next.
/// A listener that throws does not stop the dispatch: the remaining listeners still run, and once it
/// ends the failures go where the game's <see cref="ListenerFailures"/> sends them (logged in a
/// shipped game, thrown to the sender in tests and development builds).
/// </summary>
public abstract class MessageListeners<THandler> : IMessageListeners where THandler : Delegate
{
    THandler[] mHandlers = Array.Empty<THandler>();

    public int listenerCount => mHandlers.Length;

    public void AddListener(THandler handler)
    {
        if (handler == null) return;
        var old = mHandlers;
        var next = new THandler[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = handler;
        mHandlers = next;
    }

    /// <summary>Removes the latest registration equal to <paramref name="handler"/>; nothing when absent.</summary>
    public void RemoveListener(THandler handler)
    {
        if (handler == null) return;
        var old = mHandlers;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(handler)) continue;
            if (old.Length == 1) { mHandlers = Array.Empty<THandler>(); return; }
            var next = new THandler[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            mHandlers = next;
            return;
        }
    }

    public void RemoveAllListeners() => mHandlers = Array.Empty<THandler>();

    /// <summary>
    /// Adds <paramref name="handler"/> and returns the handle that removes it again (once, however
    /// often it is disposed): <c>lifetime.Own(MessageCenter.Get&lt;MSG.X&gt;().Subscribe(OnX))</c>.
    /// </summary>
    public IDisposable Subscribe(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        AddListener(handler);
        return new Subscription(this, handler);
    }

    /// <summary>
    /// Adds <paramref name="handler"/> until <paramref name="lifetime"/> ends (a component's
    /// <c>Lifetime</c> ends when it is destroyed): <c>MessageCenter.Get&lt;MSG.X&gt;().Subscribe(OnX, Lifetime)</c>.
    /// </summary>
    public void Subscribe(THandler handler, Lifetime lifetime)
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        lifetime.Own(Subscribe(handler));
    }

    sealed class Subscription(MessageListeners<THandler> owner, THandler handler) : IDisposable
    {
        MessageListeners<THandler>? mOwner = owner;

        public void Dispose()
        {
            var o = mOwner;
            mOwner = null;
            o?.RemoveListener(handler);
        }
    }

    /// <summary>The listeners at this moment; never changed in place.</summary>
    protected THandler[] Snapshot() => mHandlers;

    /// <summary>Records a listener's exception of the dispatch under way.</summary>
    protected static void Collect(ref List<Exception>? failures, Exception e) => (failures ??= new List<Exception>(1)).Add(e);

    /// <summary>Hands the failures of a finished dispatch on: logged, or thrown to the sender (one as itself, several together).</summary>
    protected void ReportListenerFailures(List<Exception>? failures)
    {
        if (failures == null) return;
        if (ListenerFailures.Current.rethrow) ListenerFailures.Throw(failures, "listeners of " + GetType().Name);
        foreach (var e in failures)
            FrameworkLog.Framework.Here().FormatError("listener of {0} failed: {1}", GetType().Name, e);
    }
}

/// <summary>
/// Where the exception of a bus listener goes once its dispatch has ended. A shipped game logs it and goes on;
/// tests and development builds throw it to the code that dispatched, so a fault is not lost in the log.
/// A game's composition root (or a test) registers the one it wants (the desktop program throws under --dev), the
/// build's own (<see cref="ForThisBuild"/>: a debug build throws) among the framework's defaults
/// (<see cref="FrameworkServices.RegisterDefaults"/>).
/// </summary>
public sealed class ListenerFailures
{
    /// <summary>Throw to the sender (true) or log (false).</summary>
    public bool rethrow { get; init; }

    public static readonly ListenerFailures Logged = new() { rethrow = false };
    public static readonly ListenerFailures Thrown = new() { rethrow = true };

    /// <summary>What this build does: a debug build throws, a release build logs.</summary>
#if DEBUG
    public static readonly ListenerFailures ForThisBuild = Thrown;
#else
    public static readonly ListenerFailures ForThisBuild = Logged;
#endif

    /// <summary>
    /// Throws the failures of one finished dispatch to its sender: a single one as itself (its stack kept),
    /// several together, the message naming <paramref name="who"/> ("listeners of X").
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void Throw(IReadOnlyList<Exception> failures, string who)
    {
        if (failures.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        throw new AggregateException($"{failures.Count} {who} failed", failures);
    }

    /// <summary>The running game's choice, which its composition root registered.</summary>
    public static ListenerFailures Current => GameScope.Get<ListenerFailures>();
}

/// <summary>A bus message without payload.</summary>
public abstract class MessageBase : MessageListeners<Action>
{
    public void Dispatch()
    {
        var handlers = Snapshot();
        List<Exception>? failures = null;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Collect(ref failures, e); }
        }
        ReportListenerFailures(failures);
    }
}

/// <summary>A bus message with one payload.</summary>
public abstract class MessageBase<T> : MessageListeners<Action<T>>
{
    public void Dispatch(T value)
    {
        var handlers = Snapshot();
        List<Exception>? failures = null;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](value); }
            catch (Exception e) { Collect(ref failures, e); }
        }
        ReportListenerFailures(failures);
    }
}

/// <summary>A bus message with two payloads.</summary>
public abstract class MessageBase<T1, T2> : MessageListeners<Action<T1, T2>>
{
    public void Dispatch(T1 first, T2 second)
    {
        var handlers = Snapshot();
        List<Exception>? failures = null;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](first, second); }
            catch (Exception e) { Collect(ref failures, e); }
        }
        ReportListenerFailures(failures);
    }
}

/// <summary>Any message's listener list, seen without its handler type (to tell what still listens).</summary>
public interface IMessageListeners
{
    int listenerCount { get; }
}

/// <summary>
/// Hands out the one instance of each message class of the running game (its <see cref="GameScope"/>),
/// made on first use. Two games in one process have separate buses.
/// </summary>
public static class MessageCenter
{
    public static T Get<T>() where T : class, new() => Registry.Get<T>();

    // The registry last found on this thread and the scope it was found for: a frame asks for many
    // messages of one game, so the scope lookup runs only when the game changes. A game's registry is
    // made once and never replaced, so the pair cannot go stale.
    [ThreadStatic] static ServiceScope? tScope;
    [ThreadStatic] static MessageRegistry? tRegistry;

    /// <summary>The running game's message registry, made with the game's scope when first asked for.</summary>
    public static MessageRegistry Registry
    {
        get
        {
            var scope = GameScope.Current;
            var registry = tRegistry;
            if (registry != null && ReferenceEquals(scope, tScope)) return registry;
            registry = scope.State<MessageRegistry>();
            tScope = scope;
            tRegistry = registry;
            return registry;
        }
    }
}

/// <summary>
/// The message instances of one game. A lookup is an index into an array by a number fixed per
/// message class, so dispatching through <see cref="MessageCenter"/> stays allocation-free.
/// </summary>
public sealed class MessageRegistry
{
    static int sNextSlot;

    static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref sNextSlot) - 1;
    }

    object?[] mMessages = new object?[64];
    readonly object mLock = new();

    public T Get<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var messages = Volatile.Read(ref mMessages);
        if ((uint)slot < (uint)messages.Length && messages[slot] is T found) return found;
        return Add<T>(slot);
    }

    /// <summary>How many listeners each message made so far has (messages without listeners included).</summary>
    public IReadOnlyDictionary<string, int> ListenerCounts()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var m in Volatile.Read(ref mMessages))
            if (m is IMessageListeners l)
                counts[m.GetType().FullName ?? m.GetType().Name] = l.listenerCount;
        return counts;
    }

    T Add<T>(int slot) where T : class, new()
    {
        lock (mLock)
        {
            var messages = mMessages;
            if ((uint)slot < (uint)messages.Length && messages[slot] is T found) return found;
            // Copied, so a reader on another thread never sees a half-filled array.
            var next = new object?[Math.Max(messages.Length, (slot + 1) * 2)];
            Array.Copy(messages, next, messages.Length);
            var message = new T();
            next[slot] = message;
            Volatile.Write(ref mMessages, next);
            return message;
        }
    }
}
