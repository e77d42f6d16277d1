using System.Collections;
using QuorvelGame.LuaModule.Runtime.Interfaces;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// What the scripts may hand to the host: a script function becomes a host callback only through a converter
/// registered here, for one of the delegate shapes below (any other is refused), and a script object with
/// "MoveNext" (and "Current") runs as a resumable step through <see cref="CoroutineAdapter"/>. A script error inside
/// a converted callback is logged with the script's class and the host goes on.
/// </summary>
public static class ScriptPreCode
{
    public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string errorMsg);
    public delegate void LogCallback(string condition, string stackTrace, FindLogType type);
    public delegate void LowMemoryCallback();
    /// <summary>A window's scene object is gone.</summary>
    public delegate void WindowHandler(Node window);
    /// <summary>A window was made in, or closed from, a window stack.</summary>
    public delegate void WindowInStackHandler(Node window, WindowStack stack);
    /// <summary>A window stack was made, lost its first window or was released.</summary>
    public delegate void WindowStackHandler(WindowStack stack);

    /// <summary>Registers the converters for every delegate shape the host hands to scripts.</summary>
    public static void PreCode(ScriptDelegates delegates)
    {
        delegates.Register<AdvertisingIdCallback>((call, owner) => (id, enabled, error) => call(owner, id, enabled, error));
        delegates.Register<LogCallback>((call, owner) => (condition, stack, type) => call(owner, condition, stack, (int)type));
        delegates.Register<LowMemoryCallback>((call, owner) => () => call(owner));
        delegates.Register<WindowHandler>((call, owner) => window => call(owner, ScriptNodes.Of(delegates.environment, window)));
        delegates.Register<WindowInStackHandler>((call, owner) => (window, stack) => call(owner, ScriptNodes.Of(delegates.environment, window), Of(delegates.environment, stack)));
        delegates.Register<WindowStackHandler>((call, owner) => stack => call(owner, Of(delegates.environment, stack)));
        delegates.Register<Func<int, int, int>>((call, owner) => (a, b) => Convert.ToInt32(call(owner, a, b) ?? 0));
    }

    /// <summary>What a script sees of a window stack: whether it is the top one, and its root object.</summary>
    static ILuaTable Of(ILuaEnvironment env, WindowStack stack)
    {
        var t = env.NewTable();
        t.SetVal("isTop", stack.isTop);
        t.SetVal("root", ScriptNodes.Of(env, stack.root));
        return t;
    }
}

/// <summary>The converters from script functions to host delegates of one script run.</summary>
public sealed class ScriptDelegates(ILuaEnvironment environment)
{
    /// <summary>Calls the script function with the arguments (errors logged under the owner's name) and gives its first result.</summary>
    public delegate object? ScriptCall(string owner, params object?[] args);

    readonly Dictionary<Type, Func<ILuaFunction, string, Delegate>> mConverters = [];
    internal ILuaEnvironment environment { get; } = environment;

    public void Register<T>(Func<ScriptCall, string, T> wrap) where T : Delegate =>
        mConverters[typeof(T)] = (function, owner) => wrap((who, args) => ScriptClass.Guard(() => function.Call(args), who), owner);

    public bool IsRegistered(Type type) => mConverters.ContainsKey(type);

    /// <summary>
    /// The host delegate for a script function, or none (logged) when the value is no function or its shape has no
    /// converter. <paramref name="owner"/> names the script in its error reports.
    /// </summary>
    public T? ToDelegate<T>(object? value, string owner) where T : Delegate
    {
        if (value is not ILuaFunction function)
        {
            FindGameLog.Log.Error("Not a script function for " + typeof(T).Name + ": " + owner);
            return null;
        }
        if (!mConverters.TryGetValue(typeof(T), out var convert))
        {
            FindGameLog.Log.Error("No converter for the delegate " + typeof(T).FullName + " (" + owner + ")");
            return null;
        }
        return (T)convert(function, owner);
    }
}

/// <summary>
/// A script object as a resumable step: each step calls its "MoveNext" (true goes on), and what the step waits for
/// is its "Current" (a number of seconds of scaled game time, or nothing for one frame). A failing script ends it.
/// </summary>
public sealed class CoroutineAdapter(IScriptClassInterface script) : IEnumerator
{
    object? mCurrent;

    public object? Current => mCurrent;

    public bool MoveNext()
    {
        if (script.CallInstanceFunction("MoveNext") is not true) return false;
        mCurrent = script.GetPropertyValue("Current") switch
        {
            double seconds when seconds > 0 => new Solvane.Engine.Coroutines.WaitForSeconds((float)seconds),
            _ => null,
        };
        return true;
    }

    public void Reset() => script.CallInstanceFunction("Reset");
}
