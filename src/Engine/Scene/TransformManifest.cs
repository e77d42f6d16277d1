namespace Solvane.Engine.Scene;

/// <summary>
/// A lazily filled lookup of the descendants of one root node: by name (breadth first, so the shallower of
/// two equal names wins; a name may be a '/' path tried at every visited node) and by child index, with
/// nested manifests for sub-trees. Found names are cached; a cached node that was destroyed is searched again.
/// </summary>
public sealed class TransformManifest
{
    public sealed class ManifestItem(Node transform)
    {
        public Node transform { get; } = transform;
        public MBTransformManifest? child { get; set; }
    }

    /// <summary>A manifest without a root: every lookup finds nothing.</summary>
    public static readonly TransformManifest sEmptyManifest = new(null);

    readonly Node? mTransform;
    readonly Dictionary<string, ManifestItem> mManifestByName = new(StringComparer.Ordinal);
    readonly List<ManifestItem?> mManifestByIndex = new();
    readonly Queue<Node> mBFSQueue = new();

    public TransformManifest(Node? trans) => mTransform = trans;

    public Node? root => mTransform;

    public Node? GetTransform(string name, string? pathHint = null) => _FindByName(name, pathHint)?.transform;
    public Node? GetTransform(int index) => _FindByIndex(index)?.transform;
    public TransformManifest GetManifest(string name, string? pathHint = null) => Nested(_FindByName(name, pathHint));
    public TransformManifest GetManifest(int index) => Nested(_FindByIndex(index));

    static TransformManifest Nested(ManifestItem? item)
    {
        if (item == null) return sEmptyManifest;
        item.child ??= MBTransformManifest.GetOrCreate(item.transform);
        return item.child.GetInnerManifest();
    }

    ManifestItem? _FindByName(string name, string? pathHint)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (mManifestByName.TryGetValue(name, out var cached))
        {
            if (Node.IsAlive(cached.transform)) return cached;
            mManifestByName.Remove(name);
        }
        if (mTransform == null) return null;
        Node? found = string.IsNullOrEmpty(pathHint) ? null : mTransform.Find(pathHint);
        if (found == null)
        {
            mBFSQueue.Clear();
            mBFSQueue.Enqueue(mTransform);
            while (mBFSQueue.Count > 0)
            {
                var node = mBFSQueue.Dequeue();
                found = node.Find(name);
                if (found != null) break;
                for (int i = 0; i < node.ChildCount; i++) mBFSQueue.Enqueue(node.GetChild(i));
            }
            mBFSQueue.Clear();
        }
        if (found == null) return null;
        var item = new ManifestItem(found);
        mManifestByName[name] = item;
        return item;
    }

    ManifestItem? _FindByIndex(int idx)
    {
        if (idx < 0) return null;
        if (idx < mManifestByIndex.Count && mManifestByIndex[idx] is { } cached) return cached;
        if (mTransform == null || idx >= mTransform.ChildCount) return null;
        while (mManifestByIndex.Count <= idx) mManifestByIndex.Add(null);
        var item = new ManifestItem(mTransform.GetChild(idx));
        mManifestByIndex[idx] = item;
        return item;
    }
}

/// <summary>The component that owns the <see cref="TransformManifest"/> of its node and looks paths up through nested manifests.</summary>
public class MBTransformManifest : Component
{
    TransformManifest? mInnerManifest;

    public static MBTransformManifest GetOrCreate(Node go) => go.GetComponent<MBTransformManifest>() ?? go.AddComponent<MBTransformManifest>();

    public TransformManifest GetInnerManifest() => mInnerManifest ??= new TransformManifest(Node);

    public Node? GetTransform(string name, string? pathHint = null) => GetInnerManifest().GetTransform(name, pathHint);
    public Node? GetTransform(int index) => GetInnerManifest().GetTransform(index);
    public TransformManifest GetManifest(string name, string? pathHint = null) => GetInnerManifest().GetManifest(name, pathHint);
    public TransformManifest GetManifest(int index) => GetInnerManifest().GetManifest(index);

    /// <summary>Each name but the last picks a nested manifest, the last a node; the node's <typeparamref name="T"/>, when it has one.</summary>
    public bool FindEx<T>(out T? target, params string[] path) where T : class
    {
        target = null;
        if (FindNode(path) is not { } node) return false;
        target = node.GetComponent<T>();
        return target != null;
    }

    public bool FindEx(out Node? target, params string[] path)
    {
        target = FindNode(path);
        return target != null;
    }

    Node? FindNode(string[] path)
    {
        if (path.Length == 0) return null;
        var manifest = GetInnerManifest();
        for (int i = 0; i < path.Length - 1; i++) manifest = manifest.GetManifest(path[i], string.Empty);
        return manifest.GetTransform(path[^1], string.Empty);
    }

    /// <summary>Adds <paramref name="onClick"/> to the button at the path; the button, or none.</summary>
    public UI.Button? AddButton(Action onClick, params string[] path)
    {
        if (!FindEx<UI.Button>(out var button, path)) return null;
        button!.Clicked += onClick;
        return button;
    }

    protected override void OnCopied(CopyContext context) => mInnerManifest = null;
}
