using Solvane.Engine.Assets;
using Solvane.Engine.Audio;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Services;

namespace Solvane.Engine;

public sealed class EngineOptions
{
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Text measuring; the window backend passes one that matches its drawing.</summary>
    public IFontMetrics FontMetrics { get; init; } = FixedAdvanceFontMetrics.Instance;
    /// <summary>Where asset files are read from; null = placeholders only.</summary>
    public IAssetSource? AssetSource { get; init; }
    /// <summary>Where sound is played; null = silent (<see cref="NullSoundDevice"/>).</summary>
    public ISoundDevice? SoundDevice { get; init; }
    /// <summary>The game's services, which the engine joins; null = the scope current where the engine is made, else a scope of its own.</summary>
    public ServiceScope? Services { get; init; }
}

/// <summary>
/// The engine: scene tree, canvas, input, clock and the frame loop. One <see cref="Step"/> is one frame:
/// input -> update -> resumable steps -> frame systems -> late update -> end-of-frame destroys ->
/// sound device update -> canvas layout -> draw recording into <see cref="DrawList"/>.
/// </summary>
public sealed partial class EngineLoop
{
    private readonly List<(int Order, IFrameSystem System)> _frameSystems = new();
    private readonly List<IFrameSystem> _frameSystemsSnapshot = new();

    public EngineLoop(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Input = new InputSystem(Screen);
        FontMetrics = options.FontMetrics;
        Assets = new AssetStore(options.AssetSource);
        Sound = options.SoundDevice ?? new NullSoundDevice();
        Services = options.Services ?? ServiceScope.Current ?? new ServiceScope("engine");
        Services.Add(this, owned: false);
        InitScene();
    }

    public Screen Screen { get; }
    public InputSystem Input { get; }
    /// <summary>Touches built from the mouse (with the M-key second finger), refreshed at the start of each frame.</summary>
    public TouchRecords Touches { get; } = new();
    public Clock Time { get; } = new();
    public AppEvents App { get; } = new();
    public IFontMetrics FontMetrics { get; set; }
    public AssetStore Assets { get; }
    public ISoundDevice Sound { get; set; }

    /// <summary>
    /// The services of what runs on this engine. It is the current scope while a frame runs, so code
    /// reached from a frame sees this engine's services and no other's.
    /// </summary>
    public ServiceScope Services { get; }

    /// <summary>What the last <see cref="Step"/> drew, in window pixels.</summary>
    public DrawList DrawList => _drawList;
    private DrawList _drawList = new();

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Reports a new window size (pixels); the canvas re-scales on the next frame.</summary>
    public void SetScreenSize(int width, int height) => Screen.Resize(width, height);

    /// <summary>Registers a per-frame system; lower <paramref name="order"/> ticks first, ties in registration order.</summary>
    public void AddFrameSystem(IFrameSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        int i = _frameSystems.Count;
        while (i > 0 && _frameSystems[i - 1].Order > order) i--;
        _frameSystems.Insert(i, (order, system));
    }

    public bool RemoveFrameSystem(IFrameSystem system)
    {
        for (int i = 0; i < _frameSystems.Count; i++)
            if (ReferenceEquals(_frameSystems[i].System, system)) { _frameSystems.RemoveAt(i); return true; }
        return false;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame");
        InFrame = true;
        using var entered = Services.Enter();
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame();
            Touches.Update(Input, Screen);
            RunEventSystem();
            RunStarts();
            RunUpdates();
            RunRoutines();
            TickFrameSystems();
            RunLateUpdates();
            FlushDestroys();
            Sound.Update();
            LayoutAndDraw();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void TickFrameSystems()
    {
        if (_frameSystems.Count == 0) return;
        // Systems may add or remove systems while ticking; tick the set as it was at frame start.
        _frameSystemsSnapshot.Clear();
        for (int i = 0; i < _frameSystems.Count; i++) _frameSystemsSnapshot.Add(_frameSystems[i].System);
        for (int i = 0; i < _frameSystemsSnapshot.Count; i++)
            _frameSystemsSnapshot[i].Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        _frameSystemsSnapshot.Clear();
    }
}
