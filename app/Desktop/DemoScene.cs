/*
 * Builds a demo screen under the engine loop's canvas and keeps its icon pulsing. Build runs the
 * constructor, which sets up the canvas, creates the nodes and registers the scene as a frame
 * system. The loop then drives Tick, which advances the scene's own tween manager, while button
 * clicks update the label directly. Dispose must run to unhook the scene from the loop.
 */
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace Solvane.Desktop;

/// <summary>A small scene shown until the game itself is wired in: a title, an image, a button and a tween.</summary>
public sealed class DemoScene : IDisposable, IFrameSystem
{
    private readonly EngineLoop _loop;
    private readonly TweenManager _tweens = new();
    private readonly Node _root;
    private int _taps;

    private DemoScene(EngineLoop loop)
    {
        _loop = loop;
        loop.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        loop.Canvas.MatchWidthOrHeight = 1f;
        loop.DrawList.ClearColor = new Color(0.93f, 0.89f, 0.80f);
        _root = Node.CreateUI("Demo", loop.Canvas.Node);
        _root.RectTransform!.Stretch();

        var title = AddText(_root, "Title", "Solvane Merge", 96, new Vector2(0, 700));
        title.Color = new Color(0.35f, 0.22f, 0.12f);

        var icon = Node.CreateUI("Icon", _root);
        icon.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 320), new Vector2(0, 150));
        var img = icon.AddComponent<Image>();
        img.Sprite = loop.Assets.GetSprite("demo", "generator");
        img.Color = new Color(0.95f, 0.55f, 0.25f);
        _tweens.To(() => icon.LocalScale, s => icon.LocalScale = s, new Vector3(1.15f, 1.15f, 1f), 0.8f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var button = Node.CreateUI("Button", _root);
        button.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 150), new Vector2(0, -350));
        var bg = button.AddComponent<Image>();
        bg.Color = new Color(0.30f, 0.62f, 0.36f);
        var btn = button.AddComponent<Button>();
        var label = AddText(button, "Label", "Tap me", 56, Vector2.Zero);
        label.Color = Color.White;
        // The count goes up before it is formatted, so the first click shows "Tapped 1x".
        btn.Clicked += () => label.Value = $"Tapped {++_taps}x";

        AddText(_root, "Hint", "The merge board is on its way.", 40, new Vector2(0, -650)).Color = new Color(0.4f, 0.35f, 0.3f);
        loop.AddFrameSystem(this);
    }

    public static DemoScene Build(EngineLoop loop) => new(loop);

    private static Text AddText(Node parent, string name, string value, float size, Vector2 pos)
    {
        var n = Node.CreateUI(name, parent);
        // The box height follows the font size, leaving room above and below the line: size 96
        // gives 153.6, size 40 gives 64.
        n.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, size * 1.6f), pos);
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
        return t;
    }

    public void Tick(float scaledDelta, float unscaledDelta) => _tweens.Update(scaledDelta, unscaledDelta);

    public void Dispose()
    {
        // Ticks are unhooked and tweens killed before the nodes go, because the pulse's setter
        // writes to the icon under the root.
        _loop.RemoveFrameSystem(this);
        _tweens.KillAll();
        // The root may already be destroyed, for instance by an earlier Dispose, so it is checked
        // first.
        if (Node.IsAlive(_root)) _root.Destroy();
    }
}
