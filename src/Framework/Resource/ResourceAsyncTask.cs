namespace EL.Resource;

/// <summary>A resource load; <see cref="asset"/> is the loaded object, none while running or after a failure.</summary>
public sealed class ResourceAsyncTask : SimpleAsyncTask
{
    public ResourceAsyncTask(string group, string assetName, Type type)
    {
        this.group = group;
        this.assetName = assetName;
        this.type = type;
    }

    public string group { get; }
    public string assetName { get; }
    public Type type { get; }

    public object? asset { get; private set; }

    /// <summary>The asset as <typeparamref name="T"/>, or none when it is another kind.</summary>
    public T? GetAsset<T>() where T : class => asset as T;

    internal void Succeed(object? loaded)
    {
        asset = loaded;
        ResolveTaskSuccess();
    }

    internal void Fail(string error)
    {
        asset = null;
        ResolveTaskFail((long)GameErrorCode.Unknown, error, ErrorCodeType.GameError);
    }
}

/// <summary>
/// Where assets come from: the asset bundles of named groups, or the built-in resources shipped
/// with the application. Callbacks may come from any thread; the resource manager brings them to
/// the main thread.
/// </summary>
public interface IAssetSource
{
    /// <summary>Loads one asset; the callback gets it, or none and an error text.</summary>
    void LoadAsset(string group, string asset, Type type, Action<object?, string?> done);

    /// <summary>Loads one asset at once; none when it cannot (with the reason).</summary>
    object? LoadAssetSync(string group, string asset, Type type, out string? error);

    /// <summary>Loads a whole group; the callback gets none, or an error text.</summary>
    void LoadGroup(string group, Action<string?> done);
}

/// <summary>The default source until the host installs one: it has no assets, every load fails.</summary>
public sealed class EmptyAssetSource : IAssetSource
{
    public static readonly EmptyAssetSource Instance = new();

    public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) =>
        done(null, Missing(group, asset));

    public object? LoadAssetSync(string group, string asset, Type type, out string? error)
    {
        error = Missing(group, asset);
        return null;
    }

    public void LoadGroup(string group, Action<string?> done) => done("no asset group " + group);

    static string Missing(string group, string asset) =>
        group == ResManager.kGroupResources ? ResManager.kNotInResources : $"no asset {asset} in group {group}";
}
