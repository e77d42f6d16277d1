using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Shared pieces of the find game's UI: reference size, pad test, drag threshold, objects and sprites from the UI bundles, rect helpers and the input blocker.</summary>
public static partial class UIUtility
{
    /// <summary>The ratio of short to long screen side above which the device counts as a pad.</summary>
    public const float DeviceHVRate = 0.6f;
    public const string kUIGroupPrefix = "ui_";

    /// <summary>The start scale of pop-in effects.</summary>
    public static Vector3 ScaleZero => new(0f, 0f, 1f);

    /// <summary>The width of the UI's design resolution (the canvas scales with the screen).</summary>
    public static float UIReferenceWidth(EngineLoop engine) => engine.Canvas.ReferenceResolution.X;
    public static float UIReferenceHeight(EngineLoop engine) => engine.Canvas.ReferenceResolution.Y;

    public static bool IsPad(EngineLoop engine)
    {
        float w = engine.Screen.Width, h = engine.Screen.Height;
        return Math.Min(w, h) / Math.Max(w, h) > DeviceHVRate;
    }

    /// <summary>Whether the screen stands upright (the window's shape stands in for the device's orientation).</summary>
    public static bool ScreenProtrait(EngineLoop engine) => engine.Screen.Height >= engine.Screen.Width;

    public static float PixelDragThreshold(EngineLoop engine) => engine.Events.DragThreshold;

    /// <summary>The square of the event system's drag threshold, in screen pixels squared.</summary>
    public static float SqrPixelDragThreshold(EngineLoop engine) => engine.Events.DragThreshold * engine.Events.DragThreshold;

    /// <summary>Local position zero, no rotation, scale one.</summary>
    public static void SetZero(Node go)
    {
        go.LocalPosition = Vector3.Zero;
        go.LocalRotation = Quaternion.Identity;
        go.LocalScale = Vector3.One;
    }

    public static void SetPosZero(Node go) => go.LocalPosition = Vector3.Zero;

    /// <summary>Stretches a rect over its parent: anchors 0..1, centred pivot, no offsets, scale one.</summary>
    public static void SetFullRectTransform(RectTransform trans)
    {
        trans.AnchorMin = Vector2.Zero;
        trans.AnchorMax = Vector2.One;
        trans.Pivot = new Vector2(0.5f, 0.5f);
        trans.SizeDelta = Vector2.Zero;
        trans.AnchoredPosition = Vector2.Zero;
        trans.Node.LocalScale = Vector3.One;
    }

    /// <summary>A new scene object of that name with position, rotation and scale reset.</summary>
    public static Node NewGameObject(string name, Node? parent = null)
    {
        var node = parent == null ? new Node(name) : new Node(name, parent);
        SetZero(node);
        return node;
    }

    /// <summary>The same with a rect transform.</summary>
    public static Node NewUIGameObject(string name, Node? parent = null)
    {
        var node = Node.CreateUI(name, parent);
        SetZero(node);
        return node;
    }

    public static Sprite? CreateSprite(string res, string group) => CreateSpriteByRawGroup(res, kUIGroupPrefix + group);

    public static Sprite? CreateSpriteByRawGroup(string res, string group) => ResourceManager.Running().CreateResource<Sprite>(res, group);

    /// <summary>
    /// An object "BlockInput" stretched over <paramref name="parent"/> that takes every touch under it: an
    /// invisible click area with a pointer forwarder. The caller destroys it.
    /// </summary>
    public static Node BlockInput(Node parent)
    {
        var node = NewUIGameObject("BlockInput", parent);
        SetFullRectTransform(node.RectTransform!);
        node.AddComponent<Image>().Color = Color.White.WithAlpha(0f);
        DynamicEventGameObject.Get(node);
        return node;
    }

    /// <summary>Sizes a background to a square whose side is the larger UI reference side.</summary>
    public static void SetBgFullScreen(RectTransform? rt, EngineLoop engine)
    {
        if (rt == null) return;
        float side = Math.Max(UIReferenceWidth(engine), UIReferenceHeight(engine));
        rt.SizeDelta = new Vector2(side, side);
    }

    /// <summary>The names of the object and its ancestors from the root down, joined by "/".</summary>
    public static string GetPath(Node trans)
    {
        var names = new List<string>();
        for (var n = trans; n != null; n = n.Parent) names.Add(n.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The direct child named <paramref name="name"/>, else a new one with a <typeparamref name="T"/>; answers whether it existed.</summary>
    public static bool GetAndCreateChild<T>(Node parent, string name, out Node child) where T : Component, new()
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Name != name) continue;
            child = parent.GetChild(i);
            return true;
        }
        child = NewGameObject(name, parent);
        child.AddComponent<T>();
        return false;
    }
}

/// <summary>A component of a window's root that the window stack sets up once the window is placed and stretched.</summary>
public interface IInitialByWindow
{
    void InitialByWindow();
}

/// <summary>
/// Keeps a panel inside the screen's safe area, also when the screen turns. A window's panels are set up by
/// the window stack once the window is placed; any other panel sets itself up when it is created.
/// </summary>
public sealed class SafeAreaPanel : Component, IRequiresRectTransform, IDeviceOrientationHandler, IInitialByWindow
{
    public bool Left { get; set; } = true;
    public bool Right { get; set; } = true;
    public bool Top { get; set; } = true;
    public bool Bottom { get; set; } = true;
    Vector2 oriTargetMin, oriTargetMax;
    bool ignoreRectChange;
    bool mInitialized;

    RectTransform target => Node.RectTransform!;

    protected override void Awake()
    {
        if (GetComponent<ResourceController>() == null) Initial();
    }

    /// <summary>Once: remembers the anchors, fits the panel and follows later changes of the screen.</summary>
    public void Initial()
    {
        if (mInitialized) return;
        mInitialized = true;
        oriTargetMin = target.AnchorMin;
        oriTargetMax = target.AnchorMax;
        ApplySafeArea();
        // A desktop window is resized without turning; a tablet turns through the orientation watcher.
        Connect<Action<int, int>>(h => Engine.Screen.Resized += h, h => Engine.Screen.Resized -= h, (_, _) => ApplySafeArea());
        mWatcher = DeviceOrientation.Of(this);
        mWatcher.Attach(this);
    }

    DeviceOrientation? mWatcher;

    protected override void OnDestroy() => mWatcher?.Deattach(this);

    public void InitialByWindow() => Initial();

    public void OnDeviceOrientation() => ApplySafeArea();

    public void OnDeviceOrientation(ScreenOrientation ori) => ApplySafeArea();

    public void ApplySafeArea()
    {
        if (!mInitialized || ignoreRectChange) return;
        ignoreRectChange = true;
        try
        {
            var screen = Engine.Screen;
            var safe = screen.SafeArea;
            float left = Left ? safe.XMin / screen.Width : oriTargetMin.X;
            float right = Right ? safe.XMax / screen.Width : oriTargetMax.X;
            float bottom = Bottom ? safe.YMin / screen.Height : oriTargetMin.Y;
            float top = Top ? safe.YMax / screen.Height : oriTargetMax.Y;

            float dx = Correction(oriTargetMin.X, left, right);
            var min = new Vector2(oriTargetMin.X + dx, 0f);
            var max = new Vector2(oriTargetMax.X + dx, 0f);
            max.X += Correction(max.X, left, right);

            float dy = Correction(oriTargetMax.Y, bottom, top);
            min.Y = oriTargetMin.Y + dy;
            max.Y = oriTargetMax.Y + dy;
            min.Y += Correction(min.Y, bottom, top);

            target.AnchorMin = min;
            target.AnchorMax = max;
        }
        finally
        {
            ignoreRectChange = false;
        }
    }

    static float Correction(float v, float lo, float hi) => v < lo ? lo - v : v > hi ? hi - v : 0f;
}

/// <summary>Scales its object with the UI reference size against the design resolution, once when it starts.</summary>
public class UIScaler : Component
{
    public float ScaleBaseWidth { get; set; } = 1080f;
    public float ScaleBaseHeight { get; set; } = 1920f;
    Vector3? mOriScale;

    protected override void Start() => Scale();

    public void Scale()
    {
        var original = mOriScale ??= Node.LocalScale;
        Node.LocalScale = original * ((UIUtility.UIReferenceWidth(Engine) + UIUtility.UIReferenceHeight(Engine)) / (ScaleBaseWidth + ScaleBaseHeight));
    }
}

/// <summary>A scaler that scales again every frame, after all updates.</summary>
public sealed class UIScalerAlway : UIScaler
{
    protected override void LateUpdate() => Scale();
}
