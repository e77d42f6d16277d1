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
        store.LoadSpriteAsync(group, asset).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) done(Shape(t.Result, type), null);
            else done(null, t.Exception?.GetBaseException().Message ?? "load cancelled");
        }, TaskScheduler.Default);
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
