using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The development tools' profiler overlay: frames per second, the average frame time and the managed memory, in a
/// strip at the foot of the screen over every window, refreshed twice a second. It lives on the object
/// "Profiler", a layer of the overlay canvas, which is kept across scene loads.
/// </summary>
public sealed class ProfilerController : Component
{
    public const string kNodeName = "Profiler";
    /// <summary>How often the figures are worked out anew (seconds of real time).</summary>
    public const float kRefreshSeconds = 0.5f;

    Text? mText;
    int mFrames;
    float mElapsed;

    /// <summary>The overlay on <paramref name="engine"/>'s canvas, or none before one was made.</summary>
    public static ProfilerController? Find(EngineLoop engine) =>
        IsAlive(engine.Canvas) ? engine.Canvas.Node.Find(kNodeName)?.GetComponent<ProfilerController>() : null;

    /// <summary>The line the overlay shows now.</summary>
    public string shown => mText?.Value ?? "";

    /// <summary>Makes the overlay's object on <paramref name="engine"/>'s overlay canvas, shown.</summary>
    public static ProfilerController Create(EngineLoop engine)
    {
        var node = engine.Canvas.GetOrCreateLayer(kNodeName);
        Ui("Strip").Box(250, 30, 0.5f, 0f, -40, 18).Panel(UIPalette.ToastBack, catchInput: false).Children(
            Ui("Text").Fill(10, 0, 10, 0).Label("", 14, TextAlignment.MiddleCenter, UIPalette.OnButton)).Build().SetParent(node, false);
        return node.AddComponent<ProfilerController>();
    }

    protected override void Awake() => mText = Node.FindComponent<Text>("Strip/Text");

    protected override void Update()
    {
        mFrames++;
        mElapsed += Time.UnscaledDeltaTime;
        if (mElapsed < kRefreshSeconds || mText == null) return;
        double fps = mFrames / mElapsed, ms = 1000.0 * mElapsed / mFrames;
        mText.Value = string.Format(CultureInfo.InvariantCulture, "FPS {0:0}   {1:0.0} ms   {2:0.0} MB", fps, ms, GC.GetTotalMemory(false) / (1024.0 * 1024.0));
        mFrames = 0;
        mElapsed = 0f;
    }
}
