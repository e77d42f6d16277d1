namespace EL;

/// <summary>
/// Listener list shared by the message bases. Registration order is kept, a handler added twice
/// runs twice, and removing takes away one registration equal by target and method.
/// The list is copied on change, so a dispatch walks the listeners as they were when it began:
/// a listener removed during a dispatch still runs in it, one added during it runs from the next.
/// A listener that throws is logged and the remaining listeners still run.
/// </summary>
public abstract class MessageListeners<THandler> where THandler : Delegate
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

    /// <summary>The listeners at this moment; never changed in place.</summary>
    protected THandler[] Snapshot() => mHandlers;

    protected void ReportListenerFailure(Exception e) =>
        FrameworkLog.Framework.FormatError("MessageBase.Dispatch ----> listener of {0} failed: {1}", GetType().Name, e);
}

/// <summary>A bus message without payload.</summary>
public abstract class MessageBase : MessageListeners<Action>
{
    public void Dispatch()
    {
        var handlers = Snapshot();
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { ReportListenerFailure(e); }
        }
    }
}

/// <summary>A bus message with one payload.</summary>
public abstract class MessageBase<T> : MessageListeners<Action<T>>
{
    public void Dispatch(T value)
    {
        var handlers = Snapshot();
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](value); }
            catch (Exception e) { ReportListenerFailure(e); }
        }
    }
}

/// <summary>A bus message with two payloads.</summary>
public abstract class MessageBase<T1, T2> : MessageListeners<Action<T1, T2>>
{
    public void Dispatch(T1 first, T2 second)
    {
        var handlers = Snapshot();
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](first, second); }
            catch (Exception e) { ReportListenerFailure(e); }
        }
    }
}

/// <summary>Hands out the one instance of each message class, made on first use.</summary>
public static class MessageCenter
{
    public static T Get<T>() where T : class, new() => Holder<T>.sInstance;

    static class Holder<T> where T : class, new()
    {
        internal static readonly T sInstance = new();
    }
}
