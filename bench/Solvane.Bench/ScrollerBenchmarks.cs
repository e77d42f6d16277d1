using System.Numerics;
using BenchmarkDotNet.Attributes;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Bench;

/// <summary>
/// The recycling scroller over 10,000 entries of mixed heights: each frame moves the content 37 units
/// (turning back at either end), so entries keep entering and leaving the view. The goal is no
/// allocation per scrolled frame: cells come from a fixed set of pooled objects and go back to it.
/// </summary>
[MemoryDiagnoser]
public class ScrollerBenchmarks
{
    public sealed class Ctx { }

    public sealed class BenchRow : UIGenericItemBase<(int, Ctx)>
    {
        private Image? mImage;
        protected override void InitComponents() => mImage = GetComponent<Image>();
        protected override void UpdateOnDataChange()
        {
            if (mImage != null) mImage.Color = (data.Item1 & 1) == 0 ? UIPalette.Paper : UIPalette.Neutral;
        }
    }

    public sealed class BenchScroller : UIFixedSizeScroller<int, Ctx>
    {
        public override void Build()
        {
            base.Build();
            for (int i = 0; i < 10_000; i++)
                AppendEntry(i, PoolItemType.MANUAL_ITEM, 60 + (i % 5) * 20);
            FinishBuild();
        }
    }

    EngineLoop _engine = null!;
    Solvane.Engine.Services.ServiceScope.Entered _entered;
    RectTransform _content = null!;
    BenchScroller _scroller = null!;
    float _step = 37f;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineLoop();
        _entered = _engine.Services.Enter();
        // The game's one clock, the machine's here as in a real run.
        _engine.Services.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The documented defaults the composition root gives every game (built here without a hall).
        SolvaneMerge.GameHallManager.RegisterDefaults(_engine.Services);
        _engine.SetScreenSize(540, 960);
        var ui = UIManager.Create(_engine, safeArea: new Rect(0, 0, 540, 960));
        GameObjectPoolManager.Instance.PreparePool(PoolItemType.MANUAL_ITEM, Ui("Row").Band(10, 1).Panel(UIPalette.Paper).With<BenchRow>());
        var node = Node.CreateUI("Scroller", ui.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 1600), Vector2.Zero);
        node.AddComponent<RectMask>();
        var content = Node.CreateUI("Content", node);
        _content = content.RectTransform!;
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _scroller = node.AddComponent<BenchScroller>();
        _scroller.viewport = node.RectTransform;
        _scroller.content = _content;
        _scroller.Build();
        // Warm up: a full pass down and back, so the pool holds every object a view can need.
        for (int f = 0; f < 2 * (int)(_scroller.contentSize / _step) + 120; f++) ScrolledFrame();
    }

    [Benchmark]
    public void ScrolledFrame()
    {
        float y = _content.AnchoredPosition.Y + _step;
        float max = _scroller.contentSize - 1600f;
        if (y > max || y < 0)
        {
            _step = -_step;
            y = Math.Clamp(y, 0, max);
        }
        _content.AnchoredPosition = new Vector2(0, y);
        _engine.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIManager.Shutdown(_engine);
        EL.FrameworkRuntime.Unbind(_engine);
        _entered.Dispose();
    }
}
