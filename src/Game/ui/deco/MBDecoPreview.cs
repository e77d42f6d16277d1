using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>Set on a decoration's art ("center" child of its first child): the half width and height the preview frames, in world units.</summary>
public sealed class MBDecoPreviewSize : Component
{
    public Vector2 extent;
}

/// <summary>
/// Shows one map decoration by itself in a window: the decoration's map part is built under an anchor of this
/// component's own (outside the scene, so the map camera never sees it), framed, and drawn into a texture twice the
/// size of the window's surface, which the surface shows. It also offers the view in place: the map camera goes to
/// the decoration's slot, the slot shows the previewed decoration while the player looks, and a return button puts
/// the slot back. The texture and the part live from <see cref="Init"/>/<see cref="Preview"/> to <see cref="Clear"/>;
/// nothing is saved.
/// </summary>
public sealed class MBDecoPreview : Component
{
    /// <summary>Where the preview anchor is parked: far from anything the map draws.</summary>
    public static readonly Vector3 kAnchorAt = new(-5000f, -5000f, 0f);

    public Image? imgTarget;
    /// <summary>Reference pixels of the surface per world unit at the natural scale.</summary>
    public float pixelPerUnit = 70f;
    /// <summary>Margin around the measured decoration, in reference pixels.</summary>
    public float previewPadding = 40f;

    public Node? previewAnchor { get; private set; }
    public MBDynamicPartBase? previewObj { get; private set; }
    public Texture? previewRT { get; private set; }
    /// <summary>Half width and half height of the surface in world units.</summary>
    public Vector2 previewSize { get; private set; }
    /// <summary>The decoration's framing centre relative to the anchor.</summary>
    public Vector3 previewOffset { get; private set; }
    public float padding { get; private set; }
    public float aspectR { get; private set; }
    /// <summary>Half the height the preview camera shows, in world units.</summary>
    public float orthographicSize { get; private set; } = 5f;
    public Color bgColor { get; private set; } = UIPalette.Windows.DecoPreviewBack;
    public int slotId => _slotId;
    public int previewId { get; private set; }
    /// <summary>A view in place is up (from its start until the player returns).</summary>
    public bool inTheater { get; private set; }

    DecoSlotMan? decoMan;
    // A manager of our own builds the part when no map is loaded (the preview opened from an event board).
    DecoSlotMan? mOwnBuilder;
    // The manager that built the part on show, which also takes it down.
    DecoSlotMan? mPreviewBuilder;
    Action? _OnReturn;
    Action? _OnReturnCallback;
    int _slotId;
    Coroutine? mFitting;
    bool mDirty;


    // A preview outside an engine's tree (built on its own) has no map beside it.
    DecoSlotMan? MapDecoMan() => Node.Engine is { } engine ? SchoolScene.Find(engine)?.map?.decoMan : null;

    /// <summary>Binds the map and makes the texture of the surface's size; called each time the owning window opens.</summary>
    public void Init()
    {
        decoMan = MapDecoMan();
        _OnReturn ??= LeaveTheater;
        // World units per canvas unit: the canvas's pixels per unit, at the screen's height against its reference height.
        float u = 1f / Math.Max(1f, pixelPerUnit);
        if (Node.GetComponentInParent<Canvas>() is { } canvas)
        {
            pixelPerUnit = canvas.ReferencePixelsPerUnit;
            float screenH = Node.Engine?.Screen.Height ?? canvas.ReferenceResolution.Y;
            u = 1f / Math.Max(1f, pixelPerUnit) * screenH / Math.Max(1f, canvas.ReferenceResolution.Y);
        }
        var rect = imgTarget?.Node.RectTransform?.Rect ?? new Rect(0, 0, 100, 100);
        float w = Math.Max(1f, rect.Width), h = Math.Max(1f, rect.Height);
        previewRT?.Dispose();
        previewRT = new Texture("deco_preview", Math.Max(2, (int)(2 * w)), Math.Max(2, (int)(2 * h)));
        previewSize = new Vector2(u * w, u * h);
        padding = u * previewPadding;
        aspectR = h / w;
        orthographicSize = previewSize.Y;
        if (previewAnchor == null || previewAnchor.IsDestroying)
        {
            previewAnchor = Node.Engine is { } engine ? new Node("DecoPreviewAnchor", engine.KeepRoot) : new Node("DecoPreviewAnchor");
            previewAnchor.Position = kAnchorAt;
        }
        if (imgTarget != null) imgTarget.Sprite = new Sprite("deco_preview", previewRT);
        mDirty = true;
    }

    /// <summary>Builds and frames the decoration of <paramref name="conf"/>.</summary>
    public void Preview(ObjDecoRewardConfig conf)
    {
        previewId = conf.Id;
        _slotId = conf.SlotId;
        RemovePart();
        if (previewAnchor == null) Init();
        var builder = decoMan ?? (mOwnBuilder ??= new DecoSlotMan());
        previewObj = builder.AddDecoPreview(conf, previewAnchor!, conf.PrefabName, preview: true);
        mPreviewBuilder = builder;
        previewObj?.TransitState(DecoSlotMan.kStateShow, null, false);
        if (previewObj != null && IsActiveAndEnabled) mFitting = StartCoroutine(PreviewLoad(previewAnchor!, previewObj));
    }

    public void SetBgColor(Color color)
    {
        bgColor = color;
        mDirty = true;
    }

    /// <summary>The fitting routine: waits for the part's art, then centres it on the anchor and sizes the view to hold it.</summary>
    public IEnumerator PreviewLoad(Node anchor, MBDynamicPartBase part)
    {
        part.SetShouldLoad(true);
        while (Component.IsAlive(part) && part.isLoading) yield return null;
        // Cleared (or replaced) while loading: the part is gone and must not be touched.
        if (!Component.IsAlive(part) || !ReferenceEquals(part, previewObj)) yield break;
        // The window's own camera draws the preview, out of the map camera's sight: its clips play all the same.
        var animators = new List<Solvane.Engine.Animation.AnimatorComponent>();
        part.Node.GetComponentsInChildren(animators);
        foreach (var a in animators) a.CullCompletely = false;
        Frame(anchor, part);
    }

    /// <summary>
    /// Centres a loaded part on the anchor and sizes the view to hold it: the "center" child of its first child
    /// gives the framing centre (else its renderers' bounds do) and, with <see cref="MBDecoPreviewSize"/>, the
    /// half-size (else the bounds plus the margin). A part that draws nothing leaves the view as it was.
    /// </summary>
    public void Frame(Node anchor, MBDynamicPartBase part)
    {
        var renderers = new List<WorldRenderer>();
        part.Node.GetComponentsInChildren(renderers);
        renderers.RemoveAll(r => !r.Enabled || !r.Node.ActiveInHierarchy);
        if (renderers.Count == 0) return;
        part.Node.LocalPosition = Vector3.Zero;
        var b = renderers[0].WorldBounds;
        for (int i = 1; i < renderers.Count; i++) b = Union(b, renderers[i].WorldBounds);
        var center = part.Node.ChildCount > 0 ? part.Node.GetChild(0).Find("center") : null;
        previewOffset = center != null
            ? center.LocalPosition
            : new Vector3(b.Center.X - anchor.Position.X, b.Center.Y - anchor.Position.Y, 0f);
        part.Node.LocalPosition = -previewOffset;
        var extent = center?.GetComponent<MBDecoPreviewSize>() is { } fixedSize
            ? fixedSize.extent
            : new Vector2(b.Width * 0.5f + padding, b.Height * 0.5f + padding);
        orthographicSize = FitSize(extent, previewSize, aspectR);
        mDirty = true;
    }

    /// <summary>
    /// Half the shown height for a decoration of half-size <paramref name="extent"/> on a surface of half-size
    /// <paramref name="surface"/>: framed by the width when that does not fit and is the tighter side, else by the
    /// height when that does not fit, else the natural scale (never enlarged).
    /// </summary>
    public static float FitSize(Vector2 extent, Vector2 surface, float aspect)
    {
        float rx = extent.X / surface.X, ry = extent.Y / surface.Y;
        if (rx > 1f && rx > ry) return extent.X * aspect;
        if (ry > 1f) return extent.Y;
        return surface.Y;
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    protected override void LateUpdate()
    {
        if (previewRT == null || previewAnchor == null) return;
        // Drawn while the decoration's show plays and once after every change; a still picture costs nothing.
        bool moving = previewObj is { } p && (p.isLoading || !p.currentStateTransited || p.isInAnimation);
        if (!mDirty && !moving) return;
        mDirty = false;
        RenderNow();
    }

    /// <summary>Draws the anchor's content into the texture as the preview camera sees it.</summary>
    public void RenderNow()
    {
        if (Node.Engine is not { } engine || previewRT == null || previewAnchor == null) return;
        var at = previewAnchor.Position;
        engine.RenderWorldToTexture(previewAnchor, previewRT, bgColor, new Vector2(at.X, at.Y), orthographicSize);
    }

    /// <summary>The view in place of the last previewed decoration; on the map at once, else once the map has loaded.</summary>
    public void PreviewTheaterChecked(Action? callback)
    {
        var game = global::Game.Current;
        if (game.state is GameSchoolState)
        {
            PreviewTheater(callback);
            return;
        }
        game.LoadAndTransit(new GameSchoolState(), null, () => PreviewTheater(callback));
    }

    /// <summary>The view in place, for when the map is the current state.</summary>
    public void PreviewTheater(Action? callback)
    {
        _OnReturn ??= LeaveTheater;
        _OnReturnCallback = callback;
        inTheater = true;
        if (UIManager.HasInstance)
        {
            UIManager.Instance.SetTheaterMode(true);
            UIManager.Instance.OpenWindow(UICommonReturn.Resource, _OnReturn);
        }
        int slot = _slotId, id = previewId;
        var offset = previewOffset;
        var scene = SchoolScene.Find(GameScope.Get<EngineLoop>());
        // Input waits while the camera flies; the slot shows the decoration once the camera is there.
        var flight = new SimpleAsyncTask();
        UIUtility.RunModalTask(flight, null);
        void Arrive()
        {
            flight.ResolveTaskSuccess();
            scene?.map?.life?.objects.ResetAllPredefineObj();
            scene?.map?.life?.traffic.SetEnable(false);
            (scene?.map?.decoMan ?? MapDecoMan())?.ReplaceDeco(slot, id, preview: true, unlock: false, force: true, immediate: false);
        }
        if (scene == null || !scene.FlySlotInScene(slot, offset, Arrive))
        {
            GameLog.UI.Here().FormatWarning("no map slot {0} to show decoration {1} in", slot, id);
            Arrive();
        }
    }

    void LeaveTheater()
    {
        if (!inTheater) return;
        inTheater = false;
        if (UIManager.HasInstance) UIManager.Instance.SetTheaterMode(false);
        var map = MapDecoMan();
        map?.RevertDecoFromPreview(_slotId);
        map?.parent?.life?.traffic.SetEnable(true);
        var cb = _OnReturnCallback;
        _OnReturnCallback = null;
        cb?.Invoke();
    }

    /// <summary>The return button's action while the view in place is up.</summary>
    public Action? returnAction => _OnReturn;

    /// <summary>Frees the texture and removes the preview part; called when the owning window has closed.</summary>
    public void Clear()
    {
        if (imgTarget != null) imgTarget.Sprite = null;
        previewRT?.Dispose();
        previewRT = null;
        RemovePart();
        previewAnchor?.Destroy();
        previewAnchor = null;
    }

    void RemovePart()
    {
        if (mFitting != null) { StopCoroutine(mFitting); mFitting = null; }
        if (previewObj == null || mPreviewBuilder == null) return;
        var node = previewObj.Node;
        previewObj = null;
        mPreviewBuilder.RemoveDecoPreview(node);
    }

    protected override void OnDestroy() => Clear();
}
