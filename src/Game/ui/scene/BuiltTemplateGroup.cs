using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// An asset group whose templates the game builds in code, served in front of the resource manager's other sources:
/// each asset is built once per game on its first load, and every other group goes to the source that served it before.
/// </summary>
public abstract class BuiltTemplateGroup : IAssetSource
{
    readonly IAssetSource mOthers;
    readonly string mGroup;
    readonly Dictionary<string, Node> mBuilt = new(StringComparer.Ordinal);

    protected BuiltTemplateGroup(IAssetSource? others, string group)
    {
        mOthers = others ?? EmptyAssetSource.Instance;
        mGroup = group;
    }

    /// <summary>Serves a group from the running game's resource manager, in front of what it served before (once).</summary>
    protected static T InstallInto<T>(ResourceManager res, Func<IAssetSource, T> make) where T : BuiltTemplateGroup
    {
        if (res.bundleSource is T known) return known;
        var source = make(res.bundleSource);
        res.bundleSource = source;
        return source;
    }

    /// <summary>The id in an asset named "{prefix}{id}{extension}" (a whole positive number), or none.</summary>
    protected static bool TryIdOf(string asset, string prefix, string extension, out int id)
    {
        id = 0;
        return asset.StartsWith(prefix, StringComparison.Ordinal) && asset.EndsWith(extension, StringComparison.Ordinal)
            && int.TryParse(asset.AsSpan(prefix.Length, asset.Length - prefix.Length - extension.Length),
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id)
            && id > 0;
    }

    /// <summary>A template's root: it fills the node it is loaded under and takes no taps.</summary>
    protected static Node StretchedRoot(string name)
    {
        var root = Node.CreateUI(name);
        root.RectTransform!.Stretch();
        root.AddComponent<Solvane.Engine.UI.CanvasGroup>().BlocksRaycasts = false;
        return root;
    }

    /// <summary>An animation track's keys, as (time, value) pairs.</summary>
    protected static Keyframe[] Keys(params (float t, float v)[] keys) => Array.ConvertAll(keys, k => new Keyframe(k.t, k.v));

    /// <summary>The template of an asset of the group, or none with the reason.</summary>
    protected abstract Node? Build(string asset, out string? error);

    public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done)
    {
        if (group != mGroup) { mOthers.LoadAsset(group, asset, type, done); return; }
        var node = Get(asset, out var error);
        done(node, error);
    }

    public object? LoadAssetSync(string group, string asset, Type type, out string? error)
    {
        if (group != mGroup) return mOthers.LoadAssetSync(group, asset, type, out error);
        return Get(asset, out error);
    }

    public void LoadGroup(string group, Action<string?> done)
    {
        if (group != mGroup) mOthers.LoadGroup(group, done);
        else done(null);
    }

    Node? Get(string asset, out string? error)
    {
        error = null;
        if (mBuilt.TryGetValue(asset, out var known) && Node.IsAlive(known)) return known;
        var node = Build(asset, out error);
        if (node != null) mBuilt[asset] = node;
        return node;
    }
}
