using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// An ordered list of handlers that is replaced whole on every change (compare-and-swap), so a change made
/// while the list is being run takes effect from the next run. Adding appends; removing takes out the last equal entry.
/// </summary>
public struct HandlerList<T> where T : Delegate
{
    T[]? mItems;

    public readonly T[] items => mItems ?? [];
    public readonly bool isEmpty => mItems is not { Length: > 0 };

    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        while (true)
        {
            var old = mItems;
            T[] next = old == null ? [handler] : [.. old, handler];
            if (Interlocked.CompareExchange(ref mItems, next, old) == old) return;
        }
    }

    public void Remove(T handler)
    {
        while (true)
        {
            var old = mItems;
            if (old == null) return;
            int at = Array.LastIndexOf(old, handler);
            if (at < 0) return;
            T[] next = [.. old[..at], .. old[(at + 1)..]];
            if (Interlocked.CompareExchange(ref mItems, next.Length == 0 ? null : next, old) == old) return;
        }
    }
}

/// <summary>The callbacks of a hub by name (exact, case-sensitive); an entry made at the first registration stays.</summary>
sealed class CallbackMap<TCallback> where TCallback : class, new()
{
    readonly Dictionary<string, TCallback> mMap = new(StringComparer.Ordinal);

    public TCallback GetOrAdd(string name)
    {
        lock (mMap)
        {
            if (!mMap.TryGetValue(name, out var cb)) mMap[name] = cb = new TCallback();
            return cb;
        }
    }

    public TCallback? Find(string name)
    {
        lock (mMap) return mMap.GetValueOrDefault(name);
    }
}

/// <summary>The handlers of one event name.</summary>
public sealed class EventCallback
{
    public delegate void OnEventResponseHandler(object? data);

    HandlerList<OnEventResponseHandler> mResponse;

    public OnEventResponseHandler[] EventResponse => mResponse.items;
    internal void Add(OnEventResponseHandler e) => mResponse.Add(e);
    internal void Remove(OnEventResponseHandler e) => mResponse.Remove(e);

    /// <summary>Runs the handlers as they stood when the call began, in registration order.</summary>
    public void Touch(object? data)
    {
        foreach (var h in mResponse.items) h(data);
    }
}

/// <summary>
/// A hub of named events: a sender raises a name with one data object and every handler of that name runs
/// at once, in the sender's call. The application object has one; every scene makes its own, so the events
/// of one scene never reach another.
/// </summary>
public sealed class EventHandler
{
    readonly CallbackMap<EventCallback> mEventCallbackMap = new();

    /// <summary>Appends <paramref name="e"/> under the name; the same handler registered twice runs twice.</summary>
    public void RegisterJsonEvent(string EventName, EventCallback.OnEventResponseHandler e) => mEventCallbackMap.GetOrAdd(EventName).Add(e);

    /// <summary>Removes the last registration of <paramref name="e"/> under the name; an unknown name is logged.</summary>
    public void UnregisterJsonEvent(string EventName, EventCallback.OnEventResponseHandler e)
    {
        if (mEventCallbackMap.Find(EventName) is { } cb) cb.Remove(e);
        else FindGameLog.Log.Warning("Failed to Unregister Event:" + EventName);
    }

    /// <summary>
    /// Runs the handlers of the name with <paramref name="data"/>. A throwing handler ends this delivery (the
    /// handlers after it are skipped this once). Where listener failures are thrown (tests and development
    /// builds) the sender gets the exception; a shipped game logs it as an error and the sender goes on.
    /// </summary>
    public void ExecuteEvent(string EventName, object? data)
    {
        if (mEventCallbackMap.Find(EventName) is not { } cb) return;
        try
        {
            cb.Touch(data);
        }
        catch (Exception ex) when (!ListenerFailures.Current.rethrow)
        {
            FindGameLog.Log.Error(ex.Message + "  msg:" + EventName + "\n" + ex.StackTrace);
        }
    }
}

/// <summary>The handlers of one deferred message name.</summary>
public sealed class MessageCallback
{
    public delegate void OnMessageResponseHandler(JsonNode? data);

    HandlerList<OnMessageResponseHandler> mResponse;

    public OnMessageResponseHandler[] MessageResponse => mResponse.items;
    public bool hasHandlers => !mResponse.isEmpty;
    internal void Add(OnMessageResponseHandler e) => mResponse.Add(e);
    internal void Remove(OnMessageResponseHandler e) => mResponse.Remove(e);

    public void Touch(JsonNode? jd)
    {
        foreach (var h in mResponse.items) h(jd);
    }
}

/// <summary>A queued message.</summary>
public sealed record MessageItem(string Name, JsonNode? Data);

/// <summary>
/// A deferred hub for messages with JSON data: messages are queued and delivered together once per frame,
/// in sending order, by a routine on the application object.
/// </summary>
public sealed class MsgHandler
{
    readonly CallbackMap<MessageCallback> mMessageCallbackMap = new();
    readonly object mBufferLock = new();
    List<MessageItem> mMessageBuffer = [];
    bool mQuit;

    Solvane.Engine.Scene.Component? mHost;

    /// <summary>Starts the delivery routine on <paramref name="host"/>; it lives as long as that component.</summary>
    public void Initial(Solvane.Engine.Scene.Component host)
    {
        mHost = host;
        host.StartCoroutine(CoDeliver());
    }

    /// <summary>The delivery routine ends after its next pass.</summary>
    public void Release() => mQuit = true;

    public void RegisterJsonMessage(string messageName, MessageCallback.OnMessageResponseHandler e) => mMessageCallbackMap.GetOrAdd(messageName).Add(e);

    public void UnregisterJsonMessage(string messageName, MessageCallback.OnMessageResponseHandler e)
    {
        if (mMessageCallbackMap.Find(messageName) is { } cb) cb.Remove(e);
        else FindGameLog.Log.Warning("Failed to Unregister Message:" + messageName);
    }

    /// <summary>Queues a message for the next pass.</summary>
    public void SendMessage(string messageName, JsonNode? data)
    {
        lock (mBufferLock) mMessageBuffer.Add(new MessageItem(messageName, data));
    }

    public static JsonObject MsgData(string key, int value) => new() { [key] = value };
    public static JsonObject MsgData(string key, float value) => new() { [key] = value };
    public static JsonObject MsgData(string key, string value) => new() { [key] = value };
    public static JsonObject MsgData(string key, bool value) => new() { [key] = value };

    System.Collections.IEnumerator CoDeliver()
    {
        while (true)
        {
            yield return null;
            try
            {
                DeliverPass();
            }
            catch when (!mQuit && mHost != null)
            {
                // The failure ends this routine on its way to the engine; the next frame's messages still go out.
                mHost.StartCoroutine(CoDeliver());
                throw;
            }
            if (mQuit) yield break;
        }
    }

    /// <summary>
    /// One pass: every queued message goes to the handlers of its name; a message without handlers is dropped.
    /// A message sent by a handler during the pass waits for the next pass, so a pass always ends. A throwing
    /// handler ends its message's delivery and the pass goes on with the next message; a shipped game logs each
    /// failure as an error, while tests and development builds throw the pass's failures together once it ends.
    /// </summary>
    internal void DeliverPass()
    {
        List<MessageItem> buffer;
        lock (mBufferLock)
        {
            buffer = mMessageBuffer;
            mMessageBuffer = [];
        }
        var report = ListenerFailures.Current;
        List<Exception>? failures = null;
        foreach (var item in buffer)
        {
            if (mMessageCallbackMap.Find(item.Name) is not { hasHandlers: true } cb) continue;
            try
            {
                cb.Touch(item.Data);
            }
            catch (Exception ex)
            {
                if (report.rethrow) (failures ??= []).Add(ex);
                else FindGameLog.Log.Error(ex.Message + ",  msg:" + item.Name);
            }
        }
        if (failures != null) ListenerFailures.Throw(failures, "message handlers");
    }
}
