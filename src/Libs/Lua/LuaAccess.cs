using System.Reflection;
using EL;
using QuorvelGame.LuaModule.Runtime.Interfaces;

namespace QuorvelGame.LuaModule.Runtime.Interfaces
{
    /// <summary>An embedded Lua environment as native code uses it.</summary>
    public interface ILuaEnvironment
    {
        ILuaTable Global { get; }
        IReadOnlyList<object?> DoString(byte[] chunk, string chunkName);
        IReadOnlyList<object?> DoString(string chunk, string chunkName);
        void Tick();
        void GC();
        ILuaTable NewTable();
    }

    public interface ILuaTable
    {
        ILuaTable? GetTable(object key);
        bool GetTable(object key, out ILuaTable? table);
        ILuaFunction? GetFunction(object key);
        bool GetFunction(object key, out ILuaFunction? function);
        T? GetVal<T>(object key);
        bool GetVal<T>(object key, out T? value);
        IEnumerable<object> GetAllKeys();
        void SetVal<T>(object key, T value);
        void SetMetaTable(ILuaTable metaTable);
    }

    public interface ILuaFunction
    {
        IReadOnlyList<object?> Call(params object?[] args);
        /// <summary>A method call: the first argument is the instance.</summary>
        IReadOnlyList<object?> InstCall(params object?[] args);
    }

    public interface ILuaPlugin
    {
        string Name { get; }
        void OnInit();
        void Tick();
        void OnDispose();
    }
}

namespace QuorvelGame.LuaModule.Runtime
{
    /// <summary>
    /// The running game's handle on its Lua environment: set once by whoever provides the runtime, then
    /// read by the framework's windows and Lua manager. A read-only view onto the game's services.
    /// </summary>
    public static class LuaAccessManager
    {
        sealed class Slot
        {
            public bool mInitialized;
            public ILuaEnvironment? s_mEnv;
        }

        static Slot S => GameScope.State<Slot>();

        /// <summary>Stores the environment; after a first call further calls keep the first environment.</summary>
        public static void Init(ILuaEnvironment env)
        {
            var s = S;
            if (s.mInitialized) return;
            s.s_mEnv = env ?? throw new ArgumentNullException(nameof(env));
            s.mInitialized = true;
        }

        public static ILuaEnvironment? Environment => GameScope.FindState<Slot>()?.s_mEnv;

        public static ILuaEnvironment CheckEnv(string methodName) =>
            Environment ?? throw new NullReferenceException("The current lua environment is null ,current function name is \"" + methodName + "\" .");

        public static ILuaTable NewLuaTable() => CheckEnv("NewLuaTable").NewTable();

        public static ILuaTable GetGlobal() => CheckEnv("GetGlobal").Global;

        /// <summary>The global table of that name, or none.</summary>
        public static ILuaTable? GetGlobalTable(string name)
        {
            var env = CheckEnv("func name : GetGlobalTable argument name : " + name + " .");
            return env.Global.GetTable(name, out var table) ? table : null;
        }

        /// <summary>The global function of that name, or none.</summary>
        public static ILuaFunction? GetGlobalFunction(string name)
        {
            var env = CheckEnv("func name : GetGlobalFunction argument name : " + name + " .");
            return env.Global.GetFunction(name, out var function) ? function : null;
        }
    }

    /// <summary>Makes the Lua plug-in by its class's full name, from the application's main code module.</summary>
    public static class LuaPluginCreateFactory
    {
        /// <summary>From the application's entry module.</summary>
        public static ILuaPlugin Create(string typeFullName) =>
            Create(typeFullName, Assembly.GetEntryAssembly() ?? throw new TypeLoadException("there is no main code module to take the plug-in \"" + typeFullName + "\" from"));

        /// <summary>
        /// The class of that full name in <paramref name="mainModule"/>, made without arguments and
        /// initialised. Only plug-in classes are made: a name of any other class is refused like an unknown one.
        /// </summary>
        public static ILuaPlugin Create(string typeFullName, Assembly mainModule)
        {
            var type = mainModule.GetTypes().FirstOrDefault(t => t.FullName == typeFullName);
            if (type == null || !typeof(ILuaPlugin).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                throw new TypeLoadException("no Lua plug-in class \"" + typeFullName + "\" in " + mainModule.GetName().Name);
            var plugin = (ILuaPlugin)Activator.CreateInstance(type)!;
            plugin.OnInit();
            return plugin;
        }
    }
}
