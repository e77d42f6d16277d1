using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Tints parts of a model (all of it, the eyes, the eyebrows) by writing an encoded HSV shift into the vertex
/// colours of private copies of its meshes; the vertex alpha tags the part a vertex belongs to. Tint components
/// directly below get the same tint.
/// </summary>
public sealed class MBMutableMesh : Component
{
    public enum ColorSlotType { All = 0, Eye = 1, EyeBow = 2 }

    /// <summary>Inclusive vertex-alpha range of each slot, two numbers per slot in slot order.</summary>
    public static readonly float[] kColorSlotAlphaRange = [0.01f, 1.5f, 0.95f, 1.5f, 0.45f, 0.55f];

    List<Mesh>? mCachedMeshs;
    List<MBMutableMesh> mCachedMutableMeshs = new();
    ColorHSV mHSVDelta;

    public ColorHSV delta => mHSVDelta;
    public IReadOnlyList<Mesh> meshes => CachedMeshs();

    protected override void Awake() => CachedMeshs();

    /// <summary>The shift as the model's shader reads it: each channel 0..1 with no shift at 0.5.</summary>
    public static (float h, float s, float v) Encode(ColorHSV delta)
    {
        int f = (delta.H + 359) % 359;
        int hp = f <= 180 ? f : f - 359;
        float h = Math.Clamp((hp / 180f + 1f) * 0.5f, 0f, 1f);
        float s = Math.Clamp((delta.S / 255f + 1f) * 0.5f, 0f, 1f);
        float v = Math.Clamp((delta.V / 255f + 1f) * 0.5f, 0f, 1f);
        return (h, s, v);
    }

    public void SetHSVDelta(ColorHSV delta, ColorSlotType type)
    {
        int i = (int)type * 2;
        SetHSVDelta(delta, kColorSlotAlphaRange[i], kColorSlotAlphaRange[i + 1]);
    }

    public void SetHSVDelta(ColorHSV delta, float alphaRangeStart, float alphaRangeEnd)
    {
        var (h, s, v) = Encode(delta);
        foreach (var mesh in CachedMeshs())
        {
            var colors = mesh.GetColors();
            for (int i = 0; i < colors.Length; i++)
            {
                float a = colors[i].A;
                if (a >= alphaRangeStart && a <= alphaRangeEnd) colors[i] = new Color(h, s, v, a);
            }
            mesh.SetColors(colors);
        }
        foreach (var nested in mCachedMutableMeshs) nested.SetHSVDelta(delta, alphaRangeStart, alphaRangeEnd);
        mHSVDelta = delta;
        GameLog.Scene.FormatTrace("MBMutableMesh.SetHSVDelta ----> set for ({0},{1},{2})->({3},{4},{5}) for mesh {6} for range {7}, {8}",
            delta.H, delta.S, delta.V, h, s, v, Node.Name, alphaRangeStart, alphaRangeEnd);
    }

    List<Mesh> CachedMeshs()
    {
        if (mCachedMeshs != null) return mCachedMeshs;
        mCachedMeshs = new List<Mesh>();
        mCachedMutableMeshs.Clear();
        Walk(Node);
        return mCachedMeshs;
    }

    void Walk(Node n)
    {
        if (n.GetComponent<MeshFilter>() is { } filter)
        {
            if (filter.SharedMesh == null)
                GameLog.Scene.FormatWarning("MBMutableMesh._CachedMeshs----> no shared mesh at {0}", n.HierarchyPath);
            else if (filter.SharedMesh.IsReadable)
                mCachedMeshs!.Add(filter.SharedMesh = filter.SharedMesh.Copy());
            else
                GameLog.Scene.FormatInfo("MBMutableMesh._CachedMeshs----> mesh in mesh filter is not readable at {0}", n.HierarchyPath);
        }
        else if (n.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } skinned } sk)
        {
            if (skinned.IsReadable) mCachedMeshs!.Add(sk.SharedMesh = skinned.Copy());
            else GameLog.Scene.FormatInfo("MBMutableMesh._CachedMeshs----> mesh in skined mesh is not readable at {0}", n.HierarchyPath);
        }
        for (int i = 0; i < n.ChildCount; i++)
        {
            var child = n.GetChild(i);
            if (child.GetComponent<MBMutableMesh>() is { } nested) mCachedMutableMeshs.Add(nested);
            else Walk(child);
        }
    }

    protected override void OnCopied(CopyContext context)
    {
        mCachedMeshs = null;
        mCachedMutableMeshs = new();
    }
}

/// <summary>The palette index every colour-designed widget of one run shares, drawn once at random.</summary>
public sealed class ColorDesignIndex
{
    public int index = -1;
}

/// <summary>Gives the image and text of its object one colour of its palette; the index is drawn once per run and shared.</summary>
public sealed class MBColorDesign : Component
{
    public Color[]? colors;

    ColorDesignIndex Shared => Engine.Services.State<ColorDesignIndex>();

    public int sIndex => Shared.index;

    public void RandomIndex() => Shared.index = colors is { Length: > 0 } c ? GlobalRandom.Range(0, c.Length) : 0;

    protected override void OnEnable()
    {
        if (Shared.index < 0) RandomIndex();
        if (colors is not { Length: > 0 })
        {
            GameLog.Scene.FormatInfo("MBColorDesigne._Refresh ----> no color setting for {0}", Node.HierarchyPath);
            return;
        }
        var color = colors[Math.Clamp(Shared.index, 0, colors.Length - 1)];
        var graphics = new List<Graphic>();
        Node.GetComponents(graphics);
        foreach (var g in graphics) g.Color = color;
    }
}

/// <summary>Fog wanted while one camera draws; the scene's fog setting is put back after it.</summary>
public sealed class MBFogSwitch : Component
{
    public bool enableFog;

    public static MBFogSwitch SetEnable(Camera cam, bool enable)
    {
        var c = cam.Node.GetComponent<MBFogSwitch>() ?? cam.Node.AddComponent<MBFogSwitch>();
        c.enableFog = enable;
        return c;
    }
}

/// <summary>A lighting placeholder: it keeps a light texture, a camera and world bounds, and setting the bounds does nothing.</summary>
public sealed class FlatEnvLight : Component
{
    public Texture? lightTexture;
    public Camera? lightCamera;
    public Rect worldBounds;

    public void SetWorldRect(Rect bounds) { }
}

/// <summary>
/// Paints a scene object into a texture of its own (an icon of a character or a decoration): the object goes under a
/// hidden root of this renderer, centred on its origin, and is drawn as an orthographic view showing
/// <c>orthographicSize</c> world units above and below that origin. The world here is flat and faces the viewer,
/// so there is no view direction to choose. The object stays under the hidden root until the renderer is disposed.
/// </summary>
public sealed class MeshTextureRenderer : IDisposable
{
    static readonly System.Numerics.Vector3 kParked = new(999f, 999f, 999f);

    readonly EngineLoop mEngine;
    readonly Texture mTexture;
    readonly Node mRoot;
    readonly float mOrthographicSize;

    public MeshTextureRenderer(EngineLoop engine, int width, int height, float orthographicSize = 2f)
    {
        mEngine = engine;
        mTexture = new Texture("mesh_texture", width, height);
        mOrthographicSize = orthographicSize;
        mRoot = new Node("MeshTextureRoot") { Position = kParked };
        mRoot.SetActive(false);
    }

    /// <summary>The hidden root the rendered objects are kept under.</summary>
    public Node root => mRoot;

    /// <summary>A new texture of the renderer's size showing <paramref name="obj"/> over transparent black.</summary>
    public Texture RenderMesh(Node obj)
    {
        obj.SetParent(mRoot, false);
        obj.LocalPosition = System.Numerics.Vector3.Zero;
        obj.LocalRotation = System.Numerics.Quaternion.Identity;
        mEngine.RenderWorldToTexture(mRoot, mTexture, UIPalette.Clear, new System.Numerics.Vector2(kParked.X, kParked.Y), mOrthographicSize);
        return new Texture("mesh_texture_copy", mTexture.Width, mTexture.Height, (byte[])mTexture.Pixels.Clone());
    }

    public void Dispose()
    {
        mRoot.Destroy();
        mTexture.Dispose();
    }
}
