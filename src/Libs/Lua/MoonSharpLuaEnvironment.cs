using System.Text;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Loaders;
using QuorvelGame.Framework.Lua;
using QuorvelGame.LuaModule.Runtime.Interfaces;

namespace QuorvelGame.LuaModule.Runtime;

/// <summary>
/// A Lua environment on MoonSharp, a managed Lua interpreter, in its soft sandbox: scripts get the
/// base functions, strings, tables, maths, metatables, errors, coroutines and the clock, and nothing that
/// reaches files, processes, the network or the host's classes (no io, os.execute, load, dofile,
/// require or precompiled chunks). "print" goes to the "LUA" logger.
/// </summary>
public sealed class MoonSharpLuaEnvironment : ILuaEnvironment
{
    const string kDumpHeader = "MoonSharp_dump_b64::";
    static readonly UTF8Encoding sStrict = new(false, true);
    readonly Script mScript;

    public MoonSharpLuaEnvironment()
    {
        mScript = new Script(CoreModules.Preset_SoftSandbox);
        mScript.Options.ScriptLoader = new FileRefusingLoader();
        mScript.Options.DebugPrint = s => LuaLogger.LogDebug(s);
        Global = new Table_(this, mScript.Globals);
    }

    public ILuaTable Global { get; }

    /// <summary>Runs a chunk of Lua source given as UTF-8 bytes.</summary>
    public IReadOnlyList<object?> DoString(byte[] chunk, string chunkName)
    {
        string text;
        try { text = sStrict.GetString(chunk); }
        catch (DecoderFallbackException) { throw new ScriptRuntimeException("the chunk \"" + chunkName + "\" is not Lua source text"); }
        return DoString(text, chunkName);
    }

    /// <summary>Runs a chunk of Lua source; an error of the chunk raises <see cref="InterpreterException"/> with Lua's message.</summary>
    public IReadOnlyList<object?> DoString(string chunk, string chunkName)
    {
        if (chunk.StartsWith(kDumpHeader, StringComparison.Ordinal))
            throw new ScriptRuntimeException("the chunk \"" + chunkName + "\" is precompiled: only source text is run");
        return Results(mScript.DoString(chunk, null, chunkName));
    }

    /// <summary>Nothing waits between frames in this runtime.</summary>
    public void Tick() { }

    /// <summary>Lua values live on the managed heap, collected with it.</summary>
    public void GC() { }

    public ILuaTable NewTable() => new Table_(this, new Table(mScript));

    IReadOnlyList<object?> Results(DynValue v) =>
        v.Type == DataType.Tuple ? [.. v.Tuple.Select(ToNative)] : v.IsVoid() ? [] : [ToNative(v)];

    object? ToNative(DynValue v) => v.Type switch
    {
        DataType.Nil or DataType.Void => null,
        DataType.Table => new Table_(this, v.Table),
        DataType.Function => new Function_(this, v.Function),
        _ => v.ToObject(),
    };

    DynValue ToLua(object? value) => value switch
    {
        null => DynValue.Nil,
        Table_ t => DynValue.NewTable(t.table),
        Function_ f => DynValue.NewClosure(f.closure),
        _ => DynValue.FromObject(mScript, value),
    };

    sealed class Table_(MoonSharpLuaEnvironment env, Table table) : ILuaTable
    {
        public readonly Table table = table;

        DynValue At(object key) => table.Get(env.ToLua(key));

        public ILuaTable? GetTable(object key) => GetTable(key, out var t) ? t : null;

        public bool GetTable(object key, out ILuaTable? result)
        {
            var v = At(key);
            result = v.Type == DataType.Table ? new Table_(env, v.Table) : null;
            return result != null;
        }

        public ILuaFunction? GetFunction(object key) => GetFunction(key, out var f) ? f : null;

        public bool GetFunction(object key, out ILuaFunction? result)
        {
            var v = At(key);
            result = v.Type == DataType.Function ? new Function_(env, v.Function) : null;
            return result != null;
        }

        public T? GetVal<T>(object key) => GetVal<T>(key, out var value) ? value : default;

        public bool GetVal<T>(object key, out T? value)
        {
            var v = At(key);
            value = default;
            if (v.IsNil()) return false;
            if (env.ToNative(v) is T direct) { value = direct; return true; }
            try
            {
                value = v.ToObject<T>();
                return true;
            }
            catch (Exception e) when (e is ScriptRuntimeException or InvalidCastException or FormatException or OverflowException)
            {
                return false;
            }
        }

        public IEnumerable<object> GetAllKeys() => [.. table.Keys.Select(k => env.ToNative(k)!)];

        public void SetVal<T>(object key, T value) => table.Set(env.ToLua(key), env.ToLua(value));

        public void SetMetaTable(ILuaTable metaTable) => table.MetaTable = ((Table_)metaTable).table;
    }

    sealed class Function_(MoonSharpLuaEnvironment env, Closure closure) : ILuaFunction
    {
        public readonly Closure closure = closure;

        public IReadOnlyList<object?> Call(params object?[] args) => env.Results(closure.Call([.. args.Select(env.ToLua)]));

        public IReadOnlyList<object?> InstCall(params object?[] args) => Call(args);
    }

    /// <summary>Scripts load no files.</summary>
    sealed class FileRefusingLoader : ScriptLoaderBase
    {
        public override object LoadFile(string file, Table globalContext) =>
            throw new ScriptRuntimeException("scripts cannot load files (\"" + file + "\")");

        public override bool ScriptFileExists(string name) => false;
    }
}
