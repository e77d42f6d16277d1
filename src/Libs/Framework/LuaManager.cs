using EL;
using QuorvelGame.LoggerModule.Runtime;
using QuorvelGame.LuaModule.Runtime.Interfaces;

namespace QuorvelGame.Framework.Lua;

/// <summary>
/// The framework module that ticks the Lua plug-in once every <see cref="GCInterval"/> seconds of game
/// time (a paused game pauses it; the excess of a long frame is dropped). The interval belongs to the
/// running game and is shared by its managers.
/// </summary>
public sealed class LuaManager : FrameworkModule
{
    sealed class Settings
    {
        public float GCInterval = 10f;
    }

    ILuaPlugin? luaPlugin;
    float gcTime;

    public static float GCInterval => GameScope.State<Settings>().GCInterval;

    public void SetLuaPlugin(ILuaPlugin plugin) => luaPlugin = plugin;

    public void SetGCInterval(float interval) => GameScope.State<Settings>().GCInterval = interval;

    protected internal override void Init() { }

    protected internal override void Update(float elapseTime, float realElapseTime)
    {
        if (luaPlugin == null) return;
        gcTime += elapseTime;
        if (gcTime < GCInterval) return;
        luaPlugin.Tick();
        gcTime = 0;
    }

    protected internal override void LateUpdate() { }

    protected internal override void Shutdown() { }
}

/// <summary>The logging entry for Lua scripts: the "LUA" logger.</summary>
public static class LuaLogger
{
    public static void LogDebug(object? message) => Logger()?.Debug(message);
    public static void LogWarn(object? message) => Logger()?.Warn(message);
    public static void LogError(object? message) => Logger()?.Error(message);

    // Fetched once per game and kept, as every class of the libraries holds its logger.
    sealed class Holder
    {
        public LazyLogger logger = new("LUA");
    }

    static ILogger? Logger() => GameScope.HasCurrent ? GameScope.State<Holder>().logger.Value : null;
}
