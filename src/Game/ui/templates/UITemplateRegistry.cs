using EL.Resource;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Window and widget templates built in code, registered under their (group, path). The factories are
/// code and the same for every game; a template is built on first request in each game and kept by
/// that game (its built nodes never cross into another game's engine); instances are copies of it.
/// </summary>
public static class UITemplateRegistry
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string group, string path), Func<Node>> sFactories = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string group, string path), Func<int, string?>> sVariantRules = new();

    /// <summary>The templates one game has built.</summary>
    private sealed class Built
    {
        public readonly Dictionary<(string group, string path), Node> nodes = new();
        /// <summary>Numbered paths a variant rule pointed at another template, in this game.</summary>
        public readonly Dictionary<(string group, string path), string> aliases = new();
    }

    private static Dictionary<(string group, string path), Node> built => EL.GameScope.State<Built>().nodes;

    /// <summary>Registers (or replaces) the factory of a template; the running game drops what it built from the old one.</summary>
    public static void Register(string group, string path, Func<Node> factory)
    {
        sFactories[(group, path)] = factory;
        if (EL.GameScope.FindState<Built>() is { } b && b.nodes.Remove((group, path), out var old))
            old.Destroy();
    }

    public static void Register(UIResource res, Func<Node> factory) => Register(res.templateGroup, res.templatePath, factory);

    /// <summary>A template is registered under (group, path), or a variant rule pointed the path at one in the running game.</summary>
    public static bool Has(string group, string path) =>
        sFactories.ContainsKey((group, path)) || (EL.GameScope.FindState<Built>()?.aliases.ContainsKey((group, path)) ?? false);

    /// <summary>
    /// Registers the rule that picks a window's template for an instance number without a numbered template of its
    /// own: the path of another template of the window's group (the one the instance's kind draws with), or null for
    /// the unnumbered one. The rule is asked at every selection, about the running game's instances.
    /// </summary>
    public static void RegisterVariantRule(UIResource res, Func<int, string?> templateOf) =>
        sVariantRules[(res.templateGroup, PlainPath(res))] = templateOf;

    /// <summary>
    /// Picks variant <paramref name="n"/> of a window: the numbered template when one is registered or may be
    /// loaded as an asset; a window drawn in code without a numbered template of its own keeps its unnumbered
    /// one (the same for every event instance), and the shared window descriptor is left on it.
    /// </summary>
    public static void SelectVariant(UIResourceIdSuffix res, int n)
    {
        string plain = PlainPath(res);
        string numbered = n == 0 ? plain : plain[..^UIResource.TemplateExtension.Length] + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + UIResource.TemplateExtension;
        if (n != 0 && !Has(res.templateGroup, numbered) && sVariantRules.TryGetValue((res.templateGroup, plain), out var rule)
            && rule(n) is { } kindPath && Has(res.templateGroup, kindPath))
        {
            EL.GameScope.State<Built>().aliases[(res.templateGroup, numbered)] = kindPath;
            res.Suffix(n);
            return;
        }
        if (n != 0 && !Has(res.templateGroup, numbered) && Has(res.templateGroup, plain))
        {
            res.ClearSuffix();
            return;
        }
        res.Suffix(n);
    }

    /// <summary>The path of a window's unnumbered template, whichever variant it has selected.</summary>
    public static string PlainPath(UIResource res)
    {
        if (res is not UIResourceIdSuffix { suffix: not 0 } s) return res.templatePath;
        string numbered = s.suffix.ToString(System.Globalization.CultureInfo.InvariantCulture) + UIResource.TemplateExtension;
        return s.templatePath.EndsWith(numbered, StringComparison.Ordinal) ? s.templatePath[..^numbered.Length] + UIResource.TemplateExtension : s.templatePath;
    }

    /// <summary>The running game's template of (group, path), built on first use; null when nothing is registered.</summary>
    public static Node? Get(string group, string path)
    {
        if (EL.GameScope.FindState<Built>() is { } b && b.aliases.TryGetValue((group, path), out var alias)) path = alias;
        var nodes = built;
        if (nodes.TryGetValue((group, path), out var node) && !node.IsDestroyed)
            return node;
        if (!sFactories.TryGetValue((group, path), out var factory))
            return null;
        node = factory();
        nodes[(group, path)] = node;
        return node;
    }

    /// <summary>Whether the running game has built its template of (group, path) already.</summary>
    public static bool IsBuilt(string group, string path) => built.TryGetValue((group, path), out var node) && !node.IsDestroyed;

    /// <summary>Forgets every template the running game built (factories stay registered).</summary>
    public static void ClearBuilt()
    {
        if (EL.GameScope.FindState<Built>() is not { } b) return;
        foreach (var n in b.nodes.Values)
            n.Destroy();
        b.nodes.Clear();
    }
}

/// <summary>Loads a window template; the answer may come at once or on a later frame.</summary>
public interface IUITemplateLoader
{
    /// <summary>Calls <paramref name="done"/> once with the template, or with null and an error text.</summary>
    void Load(string group, string path, Action<Node?, string?> done);
}

/// <summary>
/// Serves code-built templates from <see cref="UITemplateRegistry"/> at once; any other template is
/// asked of the resource manager and answered when its load task ends.
/// </summary>
public sealed class UIAssetTemplateLoader : IUITemplateLoader
{
    public void Load(string group, string path, Action<Node?, string?> done)
    {
        var node = UITemplateRegistry.Get(group, path);
        if (node != null)
        {
            done(node, null);
            return;
        }
        ResManager.LoadAsset<Node>(group, path).OnFinish(t =>
        {
            var task = (ResourceAsyncTask)t;
            var template = task.GetAsset<Node>();
            done(template, template == null ? task.error ?? $"{path}@{group} is not a template" : null);
        });
    }
}
