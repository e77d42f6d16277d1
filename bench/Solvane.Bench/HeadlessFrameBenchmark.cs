using System.Numerics;
using BenchmarkDotNet.Attributes;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Bench;

/// <summary>
/// One headless frame (input, updates, routines, layout and draw recording) over 5,000 nodes:
/// 3,000 scene nodes (500 with a per-frame component) and 2,000 canvas nodes of which 1,000 carry widgets
/// (700 images, 200 texts, 100 buttons) in 20 masked, laid-out panels.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private HeadlessHost _host = null!;
    private Solvane.Engine.Services.ServiceScope.Entered _entered;

    private sealed class Spinner : Component
    {
        protected override void Update() => Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.DeltaTime);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var engine = _host.Engine;
        // A host keeps the engine's services current for the whole run, as the window loop does; otherwise each
        // frame's own entering sets the async-local scope and allocates a new execution context (72 B a frame).
        _entered = engine.Services.Enter();
        int nodes = 0;

        // Scene: 30 roots x 10 groups x 9 leaves + the groups = 3,000 nodes.
        for (int r = 0; r < 30; r++)
        {
            var root = engine.CreateNode("root" + r); nodes++;
            for (int g = 0; g < 9; g++)
            {
                var group = new Node("g" + g, root); nodes++;
                for (int l = 0; l < 10; l++)
                {
                    var leaf = new Node("l" + l, group); nodes++;
                    if (l < 2) leaf.AddComponent<Spinner>();
                }
            }
        }
        for (; nodes < 3000; nodes++) engine.CreateNode("pad" + nodes);

        // Canvas: a layer, 20 masked panels with vertical layouts, 1,000 widget rows and 979 plain
        // children of rows = 2,000 nodes.
        var sprite = new Sprite("s", Texture.Solid("t", 8, 8, Color.White));
        var layer = engine.Canvas.GetOrCreateLayer("Main"); nodes++;
        int widgets = 0, decos = 0;
        for (int p = 0; p < 20; p++)
        {
            var panel = Node.CreateUI("panel" + p, layer); nodes++;
            panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 900), new Vector2(0, 0));
            panel.AddComponent<RectMask>();
            panel.AddComponent<VerticalLayoutGroup>().Spacing = 2;
            for (int i = 0; i < 50; i++)
            {
                var row = Node.CreateUI("row" + i, panel); nodes++;
                row.RectTransform!.SizeDelta = new Vector2(0, 20);
                if (widgets % 10 < 7) row.AddComponent<Image>().Sprite = sprite;
                else if (widgets % 10 < 9) row.AddComponent<Text>().Value = "Row " + i + " of panel " + p;
                else { row.AddComponent<Image>(); row.AddComponent<Button>(); }
                widgets++;
                if (decos++ < 979)
                {
                    var deco = Node.CreateUI("deco", row); nodes++;
                    deco.RectTransform!.Stretch(2, 2, 2, 2);
                }
            }
        }
        if (nodes != 5000 || widgets != 1000) throw new InvalidOperationException($"built {nodes} nodes and {widgets} widgets");
        engine.Input.SetPointer(new Vector2(270, 480));
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _entered.Dispose();

    [Benchmark]
    public void Frame() => _host.Engine.Step(1f / 60f);
}
