using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Texture = Solvane.Engine.Rendering.Texture;

namespace SolvaneMerge;

/// <summary>
/// Blurs what its camera renders (the world; the canvas above stays sharp) at a reduced size: a reduction (a box
/// average from a divisor of 4 up, a plain copy below), then <see cref="mIterations"/> pairs of Gaussian passes,
/// across then down. While it runs, the blurred picture is shown in place of the camera's (<see cref="output"/>,
/// the engine's camera image). In static mode it keeps one blurred frame in <see cref="blurRT"/> (a frozen backdrop
/// for a window) and switches itself off.
/// </summary>
public sealed class MBEffectGaussianBlur : Component
{
    /// <summary>The blur's three passes: 0 reduces, 1 blurs across, 2 blurs down.</summary>
    public sealed class BlurPasses
    {
        public void Pass(int pass, Texture src, Texture dst)
        {
            switch (pass)
            {
                case 0: ImageFilters.Reduce(src, dst); break;
                case 1: ImageFilters.GaussianPass(src, dst, horizontal: true); break;
                default: ImageFilters.GaussianPass(src, dst, horizontal: false); break;
            }
        }
    }

    public BlurPasses? mMat;
    public int mIterations = 2;
    public int mDowngrade = 4;
    public bool mStaticBlur;
    Texture? mBlurRT;
    Texture? mSource, mA, mB, mOutput;

    public Texture? blurRT => mBlurRT;
    /// <summary>The last blurred frame, shown on the screen in place of the camera's while the blur runs.</summary>
    public Texture? output => mOutput;
    /// <summary>How often the blur passes were made for this component (once, unless authored).</summary>
    public int materialCreations { get; private set; }

    public static MBEffectGaussianBlur? SetEnable(Camera cam, bool enabled, bool staticBlur)
    {
        var c = cam.Node.GetComponent<MBEffectGaussianBlur>();
        if (c == null && enabled) c = cam.Node.AddComponent<MBEffectGaussianBlur>();
        if (c == null) return null;
        c.Enabled = enabled;
        if (enabled) c.mStaticBlur = staticBlur;
        else
        {
            c.mBlurRT?.Dispose();
            c.mBlurRT = null;
        }
        return c;
    }

    // After every script has moved the camera, before the frame is drawn.
    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        int w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        var source = Temporary(ref mSource, w, h, "BlurSource");
        var at = cam.Node.Position;
        Engine.RenderWorldToTexture(Engine.SceneRoot, source, Engine.DrawList.ClearColor, new System.Numerics.Vector2(at.X, at.Y), cam.OrthographicSize);
        OnRenderImage(source);
    }

    protected override void OnDisable()
    {
        if (Engine.CameraImage == mOutput) Engine.CameraImage = null;
    }

    /// <summary>The camera's image comes in; the blurred image goes to the screen.</summary>
    void OnRenderImage(Texture source)
    {
        if (mMat == null)
        {
            mMat = new BlurPasses();
            materialCreations++;
        }
        int down = Math.Max(1, mDowngrade);
        int w = Math.Max(1, source.Width / down), h = Math.Max(1, source.Height / down);
        var a = Temporary(ref mA, w, h, "BlurA");
        var b = Temporary(ref mB, w, h, "BlurB");
        if (mDowngrade < 4) ImageFilters.Copy(source, a);
        else mMat.Pass(0, source, a);
        for (int i = 0; i < mIterations; i++)
        {
            mMat.Pass(1, a, b);
            mMat.Pass(2, b, a);
        }
        ImageFilters.Copy(a, Temporary(ref mOutput, w, h, "BlurOut"));
        Engine.CameraImage = mOutput;
        if (!mStaticBlur) return;
        mStaticBlur = false;
        mBlurRT ??= new Texture("BlurRT", w, h);
        ImageFilters.Copy(a, mBlurRT);
        Enabled = false;
    }

    static Texture Temporary(ref Texture? tex, int w, int h, string name)
    {
        if (tex is { IsDisposed: false } t && t.Width == w && t.Height == h) return t;
        tex?.Dispose();
        return tex = new Texture(name, w, h);
    }

    protected override void OnDestroy()
    {
        if (Engine.CameraImage == mOutput) Engine.CameraImage = null;
        mSource?.Dispose();
        mA?.Dispose();
        mB?.Dispose();
        mOutput?.Dispose();
        mBlurRT?.Dispose();
    }
}

/// <summary>
/// Turns its camera's output into <see cref="texture"/> (the window's pixel size) while enabled, so the frame can be
/// shown elsewhere: the camera draws the world into the texture instead of the window (the canvas above it stays
/// on the window). Disabled, the camera draws to the window again and the texture goes.
/// </summary>
public sealed class MBGrabFrame : Component
{
    /// <summary>The one colour format the renderer draws into (its default).</summary>
    public const string kFormat = "RGBA8";
    Texture? mTex;
    Texture? mEmpty;
    Camera? mCachedCamera;

    public Texture? texture => mTex;

    public static MBGrabFrame GetOrCreate(Camera cam) => cam.Node.GetComponent<MBGrabFrame>() ?? cam.Node.AddComponent<MBGrabFrame>();

    public static MBGrabFrame? SetEnable(Camera cam, bool enabled)
    {
        var c = cam.Node.GetComponent<MBGrabFrame>();
        if (c == null && enabled) c = cam.Node.AddComponent<MBGrabFrame>();
        if (c != null) c.Enabled = enabled;
        return c;
    }

    protected override void OnEnable()
    {
        mCachedCamera = GetComponent<Camera>();
        if (mCachedCamera == null)
        {
            GameLog.Scene.FormatWarning("MBGrabFrame::OnEnable ----> no camera {0}", Node.HierarchyPath);
            return;
        }
        int w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        GameLog.Scene.FormatInfo("MBGrabFrame::OnEnable ----> use format {0}, resolution {1} x {2}", kFormat, w, h);
        mTex = new Texture("GrabFrame", w, h);
        var clear = Engine.DrawList.ClearColor;
        mEmpty = new Texture("GrabFrameWindow", 1, 1, [clear.R8, clear.G8, clear.B8, 255]);
        Engine.CameraImage = mEmpty;
    }

    // After every script has moved the camera, before the frame is drawn.
    protected override void LateUpdate()
    {
        if (mCachedCamera == null || mTex == null) return;
        int w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        if (mTex.Width != w || mTex.Height != h)
        {
            mTex.Dispose();
            mTex = new Texture("GrabFrame", w, h);
        }
        var at = mCachedCamera.Node.Position;
        Engine.RenderWorldToTexture(Engine.SceneRoot, mTex, Engine.DrawList.ClearColor, new System.Numerics.Vector2(at.X, at.Y), mCachedCamera.OrthographicSize);
    }

    protected override void OnDisable()
    {
        if (mCachedCamera == null) return;
        if (Engine.CameraImage == mEmpty) Engine.CameraImage = null;
        mTex?.Dispose();
        mTex = null;
        mEmpty?.Dispose();
        mEmpty = null;
        mCachedCamera = null;
    }
}

/// <summary>The stage blur of a window: switching it on or off does nothing in this build.</summary>
public sealed class UIStageGaussianBlur : Component
{
}
