using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;

namespace EL.Resource;

/// <summary>
/// The resource manager's asset source on the engine: objects registered in code (scene-object
/// templates, clip names, text bytes) by (group, asset), and otherwise images through the engine's
/// asset store (as a sprite, or its texture when a texture is asked for). Every group counts as present.
/// </summary>
public sealed class SceneAssetSource : IAssetSource
{
    readonly Dictionary<(string, string), object> mRegistered = new();

    public SceneAssetSource(AssetStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    public AssetStore store { get; }

    public void Register(string group, string asset, object obj) => mRegistered[(group ?? string.Empty, asset ?? string.Empty)] = obj;

    public bool Unregister(string group, string asset) => mRegistered.Remove((group ?? string.Empty, asset ?? string.Empty));

    static object Shape(Sprite sprite, Type type) => type == typeof(Texture) ? sprite.Texture : sprite;

    bool IsImage(Type type) => type == typeof(object) || type == typeof(Sprite) || type == typeof(Texture);

    public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done)
    {
        if (mRegistered.TryGetValue((group, asset), out var obj)) { done(obj, null); return; }
        if (!IsImage(type) || string.IsNullOrEmpty(group) || string.IsNullOrEmpty(asset))
        {
            done(null, $"no asset {asset} in group {group}");
            return;
        }
        var load = store.LoadSpriteAsync(group, asset);
        // A load that already finished (cached, or run inline) answers at once; otherwise on the thread that finishes it.
        if (load.IsCompleted) Deliver(load, type, done);
        else load.ContinueWith(t => Deliver(t, type, done), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Deliver(Task<Sprite> t, Type type, Action<object?, string?> done)
    {
        if (t.IsCompletedSuccessfully) done(Shape(t.Result, type), null);
        else done(null, t.Exception?.GetBaseException().Message ?? "load cancelled");
    }

    public object? LoadAssetSync(string group, string asset, Type type, out string? error)
    {
        error = null;
        if (mRegistered.TryGetValue((group, asset), out var obj)) return obj;
        if (IsImage(type) && !string.IsNullOrEmpty(group) && !string.IsNullOrEmpty(asset) && store.TryGetSprite(group, asset, out var sprite, out error))
            return Shape(sprite, type);
        error ??= $"no asset {asset} in group {group}";
        return null;
    }

    public void LoadGroup(string group, Action<string?> done) => done(null);
}
