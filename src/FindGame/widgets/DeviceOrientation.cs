using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The screen's orientations, numbered as the platforms number them; only portrait (1) is told apart.</summary>
public enum ScreenOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4 }

public interface IDeviceOrientationHandler
{
    void OnDeviceOrientation(ScreenOrientation ori);
}

/// <summary>
/// Watches the screen's orientation and tells the handlers of a change. On the desktop the window's shape stands in
/// for the device's: a window at least as tall as wide is portrait, a wider one landscape (left).
/// </summary>
public sealed class DeviceOrientation : Singleton<DeviceOrientation>, IManagerBase
{
    public const ScreenOrientation DefaultOrientation = ScreenOrientation.Portrait;
    public const bool DefaultDeviceIsPad = false;

    public bool RunInPad { get; set; } = true;
    public bool RunInPhone { get; set; } = true;
    /// <summary>The orientation now; the window's shape unless a platform sets another source.</summary>
    public Func<ScreenOrientation>? source { get; set; }
    public event Action<ScreenOrientation>? OrientationChangedEvent;
    ScreenOrientation _orientation;

    public ScreenOrientation ScreenOrientation => source?.Invoke() ?? FromWindow(Engine.Screen);

    public static ScreenOrientation FromWindow(Screen screen) => screen.Height >= screen.Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    public bool isPad => UIUtility.IsPad(Engine);

    /// <summary>Whether a component with these switches acts on this device.</summary>
    public bool Runs(bool runInPad, bool runInPhone) => (runInPad && isPad) || (runInPhone && !isPad);

    protected override void Awake()
    {
        base.Awake();
        _orientation = ScreenOrientation;
    }

    public void Initial() { }
    public void Release() { }

    protected override void Update()
    {
        if (!Runs(RunInPad, RunInPhone)) return;
        var now = ScreenOrientation;
        if (now == _orientation) return;
        _orientation = now;
        OrientationChangedEvent?.Invoke(now);
    }

    /// <summary>Registers the handler when the device kind allows; a tablet not in portrait tells it at once.</summary>
    public void Attach(IDeviceOrientationHandler handler)
    {
        if (!Runs(RunInPad, RunInPhone)) return;
        OrientationChangedEvent += handler.OnDeviceOrientation;
        var now = ScreenOrientation;
        if (now != ScreenOrientation.Portrait && isPad) handler.OnDeviceOrientation(now);
    }

    public void Deattach(IDeviceOrientationHandler handler) => OrientationChangedEvent -= handler.OnDeviceOrientation;

    /// <summary>The orientation watcher of the find game <paramref name="c"/> belongs to.</summary>
    internal static DeviceOrientation Of(Component c) => GlobalObjects.ServicesOf(c.Node).Get<DeviceOrientation>();
}

/// <summary>Raises one of two actions when the screen turns.</summary>
public sealed class ScreenOrientationHandler : Component, IDeviceOrientationHandler
{
    public event Action? OnPortrait;
    public event Action? OnLandscape;
    DeviceOrientation? mWatcher;

    protected override void Awake()
    {
        mWatcher = DeviceOrientation.Of(this);
        mWatcher.Attach(this);
    }

    protected override void OnDestroy() => mWatcher?.Deattach(this);

    public void OnDeviceOrientation(ScreenOrientation ori)
    {
        if (ori == ScreenOrientation.Portrait) OnPortrait?.Invoke();
        else OnLandscape?.Invoke();
    }
}

/// <summary>Switches its UI rectangle between a portrait and a landscape layout.</summary>
public sealed class ScreenOrientationMotifier : Component, IDeviceOrientationHandler
{
    /// <summary>A stored layout of a UI rectangle.</summary>
    public sealed class RectTransformRaw
    {
        public Vector2 anchoredPosition, sizeDelta, anchorMin, anchorMax, pivot;
        public Quaternion rotation = Quaternion.Identity;

        public RectTransformRaw() { }

        public RectTransformRaw(RectTransform rect)
        {
            (anchoredPosition, sizeDelta, anchorMin, anchorMax, pivot) = (rect.AnchoredPosition, rect.SizeDelta, rect.AnchorMin, rect.AnchorMax, rect.Pivot);
            rotation = rect.Node.LocalRotation;
        }

        public void Apply(RectTransform rect)
        {
            rect.AnchoredPosition = anchoredPosition;
            rect.SizeDelta = sizeDelta;
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.Pivot = pivot;
            rect.Node.LocalRotation = rotation;
        }
    }

    public bool OverrideManager { get; set; }
    public bool RunInPad { get; set; } = true;
    public bool RunInPhone { get; set; } = true;
    public RectTransformRaw Portrait { get; set; } = new();
    public RectTransformRaw Landscape { get; set; } = new();
    RectTransform? mRect;
    DeviceOrientation? mWatcher;
    ScreenOrientation _orientation;
    bool mAttached;

    protected override void Start()
    {
        mRect = Node.RectTransform;
        if (mRect == null) FindGameLog.Log.Error("There is not RectTransform." + UIUtility.GetPath(Node));
        mWatcher = DeviceOrientation.Of(this);
        if (!OverrideManager)
        {
            mWatcher.Attach(this);
            mAttached = true;
            return;
        }
        _orientation = mWatcher.ScreenOrientation;
        if (mWatcher.Runs(RunInPad, RunInPhone) && !(!mWatcher.isPad && _orientation == ScreenOrientation.Portrait))
            OnDeviceOrientation(_orientation);
    }

    protected override void Update()
    {
        if (!OverrideManager || mWatcher == null || !mWatcher.Runs(RunInPad, RunInPhone)) return;
        var now = mWatcher.ScreenOrientation;
        if (now == _orientation) return;
        _orientation = now;
        OnDeviceOrientation(now);
    }

    protected override void OnDestroy()
    {
        if (mAttached) mWatcher?.Deattach(this);
    }

    public void SetRectTransformRaw(RectTransformRaw raw)
    {
        if (mRect != null) raw.Apply(mRect);
    }

    public void OnDeviceOrientation(ScreenOrientation ori) => SetRectTransformRaw(ori == ScreenOrientation.Portrait ? Portrait : Landscape);
}

/// <summary>Switches the start and end of its object's position tween when the screen turns (it neither resets nor plays it).</summary>
public sealed class ScreenOrientationTweenPosMotifier : Component, IDeviceOrientationHandler
{
    public sealed record TweenPosValue(Vector3 from, Vector3 to);

    public TweenPosValue Portrait { get; set; } = new(Vector3.Zero, Vector3.Zero);
    public TweenPosValue Landscape { get; set; } = new(Vector3.Zero, Vector3.Zero);
    DeviceOrientation? mWatcher;

    protected override void Start()
    {
        mWatcher = DeviceOrientation.Of(this);
        mWatcher.Attach(this);
    }

    protected override void OnDestroy() => mWatcher?.Deattach(this);

    public void OnDeviceOrientation(ScreenOrientation ori)
    {
        if (GetComponent<TweenPosition>() is not { } tween) return;
        var v = ori == ScreenOrientation.Portrait ? Portrait : Landscape;
        tween.from = v.from;
        tween.to = v.to;
    }
}
