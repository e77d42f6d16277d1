namespace QX4.AppUpdater;

/// <summary>
/// The game's way to the Android runtime: classes found by name, objects made by constructors, fields
/// and methods reached by name. The default, <see cref="NoAndroidBridge"/>, stands for every platform
/// without that runtime (this desktop build): each call fails with <see cref="PlatformNotSupportedException"/>.
/// An Android host registers its own bridge with the game's services.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The application's package name.</summary>
    string PackageName { get; }
    /// <summary>The engine's current activity.</summary>
    object CurrentActivity { get; }
    int GetStaticInt(string className, string field);
    string GetStaticString(string className, string field);
    object New(string className, params object?[] args);
    object? Call(object target, string method, params object?[] args);
    object? CallStatic(string className, string method, params object?[] args);
    /// <summary>Whether a class of that name can be opened.</summary>
    bool HasClass(string className) => false;
    /// <summary>
    /// An object implementing the Android interface <paramref name="interfaceName"/> whose one method
    /// <paramref name="method"/> hands its text argument to <paramref name="onCall"/> (on whatever thread calls it).
    /// </summary>
    object Proxy(string interfaceName, string method, Action<string> onCall) => throw new PlatformNotSupportedException("this platform has no Android runtime");
}

public sealed class NoAndroidBridge : IAndroidBridge
{
    static PlatformNotSupportedException None() => new("this platform has no Android runtime");
    public string PackageName => throw None();
    public object CurrentActivity => throw None();
    public int GetStaticInt(string className, string field) => throw None();
    public string GetStaticString(string className, string field) => throw None();
    public object New(string className, params object?[] args) => throw None();
    public object? Call(object target, string method, params object?[] args) => throw None();
    public object? CallStatic(string className, string method, params object?[] args) => throw None();
}
