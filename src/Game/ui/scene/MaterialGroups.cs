/*
 * Holds look settings at a root and passes them to the renderers below. MBFlatRendererRoot records
 * keywords, passes and properties with a dirty flag for each kind and writes them in Update.
 * MBMutableMaterialRoot keeps one material per numbered group; its MBMutableMaterial children
 * register when enabled and receive it at once from SetMaterial or, if they joined later, in the
 * next Update. The two meet when a child swaps its materials: it marks its renderers dirty at the
 * flat root, which then puts its keywords and properties on them again.
 */
using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// Keeps shader keywords, pass switches and shared properties applied to every renderer below it, also to renderers
/// added later or whose material changed (marked dirty). Changes land in the next frame.
/// </summary>
public sealed class MBFlatRendererRoot : Component
{
    List<WorldRenderer> mAllRenderer = new();
    HashSet<WorldRenderer> mDirtyRenderer = new();
    MaterialPropertyBlock? mPropertyBlock;
    /// <summary>
    /// Names switched off stay here as false, because ApplyKeywords must also turn a keyword off on
    /// materials that have it on.
    /// </summary>
    Dictionary<string, bool> mKeyWords = new();
    Dictionary<string, bool> mPassEnableState = new();
    bool mIsPropertyBlockDirty, mIsKeywordsDirty, mIsPassEnableStateDirty;

    public IReadOnlyList<WorldRenderer> renderers => mAllRenderer;

    public void EnableKeywords(string k, bool v) { mKeyWords[k] = v; mIsKeywordsDirty = true; }
    public void EnableShaderPass(string passLightMode, bool enable) { mPassEnableState[passLightMode] = enable; mIsPassEnableStateDirty = true; }

    public void SetMaterialTexture(string k, Texture? v)
    {
        (mPropertyBlock ??= new MaterialPropertyBlock()).SetTexture(k, v);
        mIsPropertyBlockDirty = true;
    }

    public void SetMaterialFloat(string k, float v)
    {
        (mPropertyBlock ??= new MaterialPropertyBlock()).SetFloat(k, v);
        mIsPropertyBlockDirty = true;
    }

    public void AddRenderer(WorldRenderer rend)
    {
        // Keeps each renderer in the list once; a repeated call does not mark it dirty either.
        if (mAllRenderer.Contains(rend)) return;
        mAllRenderer.Add(rend);
        mDirtyRenderer.Add(rend);
    }

    public void RemoveRenderer(WorldRenderer rend)
    {
        mAllRenderer.Remove(rend);
        mDirtyRenderer.Remove(rend);
    }

    public void SetRendererDirty(WorldRenderer rend)
    {
        // Renderers this root does not hold are ignored, so the dirty set stays within its own
        // list.
        if (mAllRenderer.Contains(rend)) mDirtyRenderer.Add(rend);
    }

    static void SubtreeRenderers(Node t, List<WorldRenderer> into) => t.GetComponentsInChildren(into, includeInactive: true);

    /// <summary>
    /// Registers the renderers of a subtree, inactive ones included, with the root found from t
    /// upwards, or does nothing without one. Objects attached after Start need this call.
    /// </summary>
    public static void AddNewRenderers(Node t)
    {
        if (t.GetComponentInParent<MBFlatRendererRoot>() is not { } root) return;
        var list = new List<WorldRenderer>();
        SubtreeRenderers(t, list);
        foreach (var r in list) root.AddRenderer(r);
    }

    /// <summary>
    /// To be called when materials below t were replaced, since a new material does not carry the
    /// keywords set on the old one.
    /// </summary>
    public static void AddDirtyRenderer(Node t)
    {
        if (t.GetComponentInParent<MBFlatRendererRoot>() is not { } root) return;
        var list = new List<WorldRenderer>();
        SubtreeRenderers(t, list);
        foreach (var r in list) root.SetRendererDirty(r);
    }

    protected override void Start() => AddNewRenderers(Node);

    protected override void Update()
    {
        if (mDirtyRenderer.Count > 0)
        {
            foreach (var r in mDirtyRenderer)
            {
                if (!Component.IsAlive(r)) continue;
                // A kind whose flag is set is skipped here, because the walk below writes it to
                // the whole list anyway.
                if (!mIsKeywordsDirty) ApplyKeywords(r);
                if (!mIsPropertyBlockDirty) ApplyBlock(r);
            }
            mDirtyRenderer.Clear();
        }
        if (mIsPropertyBlockDirty) { Walk(ApplyBlock); mIsPropertyBlockDirty = false; }
        if (mIsKeywordsDirty) { Walk(ApplyKeywords); mIsKeywordsDirty = false; }
        if (mIsPassEnableStateDirty) { Walk(ApplyPasses); mIsPassEnableStateDirty = false; }
    }

    void Walk(Action<WorldRenderer> apply)
    {
        // Goes backwards so that destroyed renderers can be dropped from the list on the way.
        for (int i = mAllRenderer.Count - 1; i >= 0; i--)
        {
            if (!Component.IsAlive(mAllRenderer[i])) { mAllRenderer.RemoveAt(i); continue; }
            apply(mAllRenderer[i]);
        }
    }

    void ApplyKeywords(WorldRenderer r)
    {
        foreach (var m in r.Materials)
            foreach (var (k, on) in mKeyWords)
                if (on) m.EnableKeyword(k); else m.DisableKeyword(k);
    }

    void ApplyBlock(WorldRenderer r)
    {
        if (mPropertyBlock != null) r.SetPropertyBlock(mPropertyBlock);
    }

    void ApplyPasses(WorldRenderer r)
    {
        foreach (var m in r.Materials)
            foreach (var (k, on) in mPassEnableState) m.SetShaderPassEnabled(k, on);
    }

    protected override void OnCopied(CopyContext context)
    {
        // The copy manages its own subtree, with the same settings, applied from its first frame.
        mAllRenderer = new();
        mDirtyRenderer = new();
        mKeyWords = new(mKeyWords);
        mPassEnableState = new(mPassEnableState);
        if (mPropertyBlock != null) { var b = new MaterialPropertyBlock(); b.CopyFrom(mPropertyBlock); mPropertyBlock = b; }
        // Raised only where there is something to apply; the copy's renderers are registered by
        // its own Start.
        mIsKeywordsDirty = mKeyWords.Count > 0;
        mIsPassEnableStateDirty = mPassEnableState.Count > 0;
        mIsPropertyBlockDirty = mPropertyBlock != null;
    }
}

/// <summary>A subtree whose renderers all take the material of one numbered group from the root above.</summary>
public sealed class MBMutableMaterial : Component
{
    public int mGroup;
    public MBMutableMaterialRoot? mParent;
    /// <summary>
    /// True when the parent was given, by a preset field or SetParent, and not found by the search
    /// in OnEnable. A given parent is kept through disabling.
    /// </summary>
    bool mPredefinedParent;
    List<WorldRenderer>? mCachedRenderers;
    int mLastMaterialInstanceId;

    public int group { get => mGroup; set => mGroup = value; }
    /// <summary>The last fade-out copy made (for tests and tools).</summary>
    public Node? lastFadeClone { get; private set; }

    protected override void Awake()
    {
        mPredefinedParent = mParent != null;
        MBDebug.SetDebugAction(Node, "FadeOutUp", () => PlayFadeAnim(new Vector3(0, -1, 0)));
        MBDebug.SetDebugAction(Node, "FadeOutLeft", () => PlayFadeAnim(new Vector3(-1, 0, 0)));
    }

    protected override void OnEnable()
    {
        // The search begins at the parent node, so a root on this same node is not found.
        mParent ??= Node.Parent?.GetComponentInParent<MBMutableMaterialRoot>();
        mParent?.AddChildMaterial(this);
    }

    protected override void OnDisable()
    {
        mParent?.RemoveChildMaterial(this);
        // A found parent is dropped, so that enabling the object again elsewhere finds the root
        // there.
        if (!mPredefinedParent) mParent = null;
    }

    public void SetParent(MBMutableMaterialRoot? parent)
    {
        mParent?.RemoveChildMaterial(this);
        mPredefinedParent = true;
        mParent = parent;
        // While inactive it only stores the parent; OnEnable registers it.
        if (IsActiveAndEnabled) mParent?.AddChildMaterial(this);
    }

    public void SetMaterial(Material? mat)
    {
        // Collected once and then kept, so renderers added to the subtree afterwards are not given
        // the material.
        mCachedRenderers ??= Collect();
        // Setting the same material twice in a row writes nothing and marks nothing dirty.
        if (mat == null || mat.InstanceId == mLastMaterialInstanceId) return;
        foreach (var r in mCachedRenderers)
        {
            GameLog.Scene.FormatTrace("MBMutableMaterial.SetMaterial2----> set mat {0} to {1}", mat.Name, r.Node.Name);
            r.SharedMaterial = mat;
        }
        mLastMaterialInstanceId = mat.InstanceId;
        MBFlatRendererRoot.AddDirtyRenderer(Node);
    }

    /// <summary>
    /// Gathers the renderers of this node and its descendants, each node before its children.
    /// </summary>
    List<WorldRenderer> Collect()
    {
        var list = new List<WorldRenderer>();
        void Walk(Node n)
        {
            var own = new List<WorldRenderer>();
            n.GetComponents(own);
            list.AddRange(own);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(Node);
        return list;
    }

    /// <summary>A short-lived copy with the old look fades out along <paramref name="dir"/> while this subtree shows the new one.</summary>
    public void PlayFadeAnim(Vector3 dir)
    {
        var parent = mParent;
        // Emptied during the copying so that the copy does not take this parent as a given one;
        // the finally block puts it back even if Instantiate throws.
        mParent = null;
        Node clone;
        try { clone = Node.Instantiate(Node, Node.Parent, worldPositionStays: false); }
        finally { mParent = parent; }
        clone.LocalPosition = Node.LocalPosition;
        clone.LocalRotation = Node.LocalRotation;
        clone.LocalScale = Node.LocalScale;
        // Without its component the copy is not handed the group's new material, so it keeps the
        // old look while it fades.
        clone.GetComponent<MBMutableMaterial>()?.Destroy();
        MBAutoDestroy.DestroyAfterSeconds(clone, 1.2f);
        // A direction of (0, -3, 0) becomes (0, -1, 0). One of almost no length becomes zero,
        // since normalising it would divide by about zero.
        dir = dir.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
        TransformUtility.CalculateMinMaxInDir(clone, dir, out var min, out var max);
        GameLog.Scene.FormatInfo("MBMutableMaterial::PlayFadeAnim ----> dir {0}, min {1}, max {2}", dir, min, max);
        // The copy's extent along the direction gives the points where the fade starts and ends.
        EffectUtility.PlayFadeOut(clone, min, max);
        lastFadeClone = clone;
    }

    protected override void OnCopied(CopyContext context)
    {
        // The cached list belongs to the source's subtree; the copy collects its own at its next
        // SetMaterial.
        mCachedRenderers = null;
        mLastMaterialInstanceId = 0;
    }
}

/// <summary>Remembers the material of each group and hands it to every registered subtree of the group, with the group's fade.</summary>
public sealed class MBMutableMaterialRoot : Component
{
    /// <summary>
    /// A group's material with its fade: 0 or less means none, 2 fades along -Y and another
    /// positive number along +Z.
    /// </summary>
    public sealed record MatStub(Material material, int fadeDir);

    HashSet<MBMutableMaterial> mDatas = new();
    /// <summary>
    /// Children registered since the last Update, which still have to be given their group's
    /// material.
    /// </summary>
    HashSet<MBMutableMaterial> mDirtyData = new();
    Dictionary<int, MatStub> mGroupMats = new();

    protected override void OnCopied(CopyContext context)
    {
        mDatas = new();
        mDirtyData = new();
        // The copy keeps the group materials but starts with no children; those below it register
        // themselves.
        mGroupMats = new(mGroupMats);
    }

    public void AddChildMaterial(MBMutableMaterial child)
    {
        if (mDatas.Add(child)) mDirtyData.Add(child);
    }

    public void RemoveChildMaterial(MBMutableMaterial child)
    {
        mDatas.Remove(child);
        mDirtyData.Remove(child);
    }

    public bool IsEmpty() => mDatas.Count == 0;

    public void SetMaterial(int group, Material mat, int dir)
    {
        // The same material again ends here, so a different dir passed with it is not stored.
        if (mGroupMats.TryGetValue(group, out var old) && ReferenceEquals(old.material, mat)) return;
        var stub = new MatStub(mat, dir);
        mGroupMats[group] = stub;
        // Works on a snapshot, because the copy made by PlayFade can register and unregister a
        // child while the loop runs.
        foreach (var d in mDatas.Where(d => d.group == group).ToList())
        {
            // The fade must come first: it copies the subtree, which has to show the old material
            // still.
            PlayFade(stub, d);
            d.SetMaterial(mat);
        }
    }

    protected override void Update()
    {
        if (mDirtyData.Count == 0) return;
        foreach (var d in mDirtyData.ToList())
        {
            // A child whose group has no material yet also leaves the dirty set below; SetMaterial
            // reaches it through mDatas once the group gets one.
            if (!mGroupMats.TryGetValue(d.group, out var stub)) continue;
            PlayFade(stub, d);
            d.SetMaterial(stub.material);
        }
        mDirtyData.Clear();
    }

    static void PlayFade(MatStub stub, MBMutableMaterial d)
    {
        if (stub.fadeDir <= 0) return;
        d.PlayFadeAnim(stub.fadeDir == 2 ? new Vector3(0, -1, 0) : new Vector3(0, 0, 1));
    }
}
