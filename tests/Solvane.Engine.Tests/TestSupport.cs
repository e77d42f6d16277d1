using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

/// <summary>Records lifecycle calls as "name:Call" into a shared log.</summary>
public class Recorder : Component
{
    public List<string> Log = null!;
    public string Tag = "";
    public Action<Recorder>? OnUpdate;

    private void Add(string call) => Log?.Add($"{Tag}:{call}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

internal static class Ui
{
    /// <summary>A 540x960 host whose canvas maps one unit to one pixel.</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Engine.Canvas.ReferenceResolution = new Vector2(540, 960);
        return host;
    }

    /// <summary>A fixed-size canvas node placed by its centre, in canvas units from the canvas centre.</summary>
    public static Node Box(string name, Node parent, Vector2 centre, Vector2 size)
    {
        var n = Node.CreateUI(name, parent);
        n.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, centre);
        return n;
    }

    public static (Node Node, Button Button) Button(string name, Node parent, Vector2 centre, Vector2 size)
    {
        var n = Box(name, parent, centre, size);
        n.AddComponent<Image>();
        return (n, n.AddComponent<Button>());
    }

    /// <summary>Canvas point (origin centre, y up, 1 unit = 1 px) to window pixels.</summary>
    public static Vector2 Win(Vector2 canvas) => new(270 + canvas.X, 480 - canvas.Y);
}
