using BenchmarkDotNet.Attributes;
using Solvane.Engine;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// One frame of the decoration map with the player dragging it: the scene update (touches, camera gesture,
/// state runner, parts) and the draw recording of the world (areas, parts, slots, markers and their labels).
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    EngineLoop _engine = null!;
    Solvane.Engine.Services.ServiceScope.Entered _entered;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineLoop();
        _entered = _engine.Services.Enter();
        // The game's one clock, the machine's here as in a real run.
        _engine.Services.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The documented defaults the composition root gives every game (built here without a hall).
        SolvaneMerge.GameHallManager.RegisterDefaults(_engine.Services);
        // The map walkers' speech bubbles take turns through the game's one bubble manager, which the hall adds.
        _engine.Services.Add(_engine.CreateNode("Bubbles").AddComponent<SpeechBubbleManager>(), owned: false);
        _engine.SetScreenSize(540, 960);
        var scene = SchoolScene.GetOrCreate(_engine);
        scene.SetActive(true);
        scene.FocusArea(1);
        scene.map.FinishStateAnim();
        _engine.Input.SetPointer(new System.Numerics.Vector2(270, 480));
        _engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        for (int f = 0; f < 120; f++) Frame();
        if (_engine.WorldRendererCount < 10)
            throw new InvalidOperationException($"the map is not on screen: {_engine.WorldRendererCount} renderers");
    }

    void Frame()
    {
        // A slow drag back and forth: the pan gesture runs every frame.
        _frame++;
        _engine.Input.SetPointer(new System.Numerics.Vector2(270 + (_frame % 60 - 30), 480 + (_frame % 40 - 20)));
        _engine.Step(1f / 60f);
    }

    [Benchmark]
    public void DraggedMapFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _entered.Dispose();
}
