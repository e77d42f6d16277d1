using System.Globalization;
using System.Numerics;
using System.Text;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Hosting;

/// <summary>What the game adds to a <see cref="PlayQuery"/>: the windows it has open and whether its UI is busy.</summary>
public sealed class PlayQueryHooks
{
    /// <summary>The names of the open windows, bottom to top; none by default.</summary>
    public Func<IReadOnlyList<string>> OpenWindows { get; init; } = static () => [];

    /// <summary>True while the game's UI takes no taps (a window loads or animates); never by default.</summary>
    public Func<bool> Busy { get; init; } = static () => false;

    /// <summary>The game's own questions (a verb the engine does not know and its argument); null when it does not know it either.</summary>
    public Func<string, string, string?> Other { get; init; } = static (_, _) => null;

    /// <summary>
    /// The game's own waits (a kind the engine does not know and its argument): known, with the answer once the wait
    /// holds and null until then; not known, and the question gets the help line.
    /// </summary>
    public Func<string, string, (bool Known, string? Answer)> Wait { get; init; } = static (_, _) => (false, null);
}

/// <summary>
/// Answers a scripted play's questions about the running engine, one line each (see <see cref="Answer"/>):
/// where a named node is drawn and whether a tap there reaches it, which windows are open, what frame runs.
/// A wait is a question answered only once what it waits for holds; <see cref="Answer"/> returns null until then.
/// Positions are window pixels (origin top-left, y down), as a tap through the window system takes them.
/// </summary>
public sealed class PlayQuery(EngineLoop engine, PlayQueryHooks? hooks = null)
{
    private readonly PlayQueryHooks _hooks = hooks ?? new PlayQueryHooks();

    /// <summary>The help line an unknown question gets.</summary>
    public const string Usage =
        "error: ask frame | windows | find NAME | tree [NAME] | wait frames N | wait tappable NAME | wait shown NAME | wait opaque NAME | wait gone NAME | " +
        "wait moved NAME X Y | wait window NAME | wait closed NAME | wait top NAME | wait shows WINDOW TEXT | wait closable BUTTON [EXCEPT...] | " +
        "wait settled NAME | wait scrolled NAME | wait text TEXT | wait idle | wait pressed | wait released | wait keydown KEY | wait keyup KEY | " +
        "wait first WAIT ; WAIT ...";

    /// <summary>How many frames in a row a "wait settled" needs its node unchanged (the first of them included).</summary>
    public const int SettledFrames = 3;

    // Per pending "wait settled": the look of its node at the last frame asked and for how many frames it has held.
    private readonly Dictionary<(string, int), (int Look, int Frames, int Frame)> _settling = [];

    /// <summary>
    /// The answer to <paramref name="question"/>, or null for a wait that does not hold yet. <paramref name="askedAt"/>
    /// is the frame the question came in (a "wait frames N" counts from it). NAME is a node's name, the end of its
    /// path ("UIShop/Close"), or "text:LABEL" for the node drawing LABEL (answered with the button it belongs to);
    /// "NAME@SURFACE" is a place whose taps a touch surface over it takes ("Cell1_2@Drag": tappable when a tap there reaches it).
    /// </summary>
    public string? Answer(string question, int askedAt)
    {
        var (verb, rest) = Split(question.Trim());
        switch (verb)
        {
            case "frame": return Frame();
            case "windows": return "windows " + string.Join(' ', _hooks.OpenWindows());
            case "find": return rest.Length == 0 ? Usage : Describe(Locate(rest));
            case "tree": return Tree(rest);
            case "wait": return Wait(rest, askedAt);
            default: return _hooks.Other(verb, rest) ?? Usage;
        }
    }

    private string? Wait(string what, int askedAt)
    {
        var (kind, arg) = Split(what);
        switch (kind)
        {
            // Several waits at once: the first that holds, answered with its number (from 1) and its own answer.
            case "first":
                var waits = arg.Split(" ; ", StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (waits.Length == 0) return Usage;
                for (int i = 0; i < waits.Length; i++)
                {
                    if (Split(waits[i]).Item1 == "first") return Usage;
                    string? held = Wait(waits[i], askedAt);
                    if (held == Usage) return Usage;
                    if (held != null) return (i + 1).ToString(CultureInfo.InvariantCulture) + " " + held;
                }
                return null;
            // The top open windows are these, bottom to top (one name: the top window is that one).
            case "top":
                var tops = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (tops.Length == 0) return Usage;
                var open = _hooks.OpenWindows();
                return open.Count >= tops.Length && open.Skip(open.Count - tops.Length).SequenceEqual(tops) ? Answer("windows", askedAt) : null;
            case "shows":
                var (window, text) = Split(arg);
                if (window.Length == 0 || text.Length == 0) return Usage;
                return ShownIn(window, text) is { } drawn ? "shows " + Format(drawn) : null;
            case "closable":
                var (button, except) = Split(arg);
                if (button.Length == 0) return Usage;
                return Closable(button, except.Split(' ', StringSplitOptions.RemoveEmptyEntries)) is { } closable ? "closable " + closable : null;
            case "frames":
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return Usage;
                return engine.Time.FrameCount - askedAt >= n ? Frame() : null;
            case "tappable":
                if (arg.Length == 0) return Usage;
                var spot = Locate(arg);
                return spot is { State: SpotState.Tappable } ? Describe(spot) : null;
            case "shown":
                if (arg.Length == 0) return Usage;
                return Locate(arg) is { State: not SpotState.Hidden } shown ? Describe(shown) : null;
            case "opaque":
                if (arg.Length == 0) return Usage;
                return Locate(arg) is { State: not SpotState.Hidden } seen && Opacity(seen.Node) >= 0.99f ? Describe(seen) : null;
            // Shown somewhere else than at X Y (a hint that moves on after a tap has moved).
            case "moved":
                var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int fromX)
                    || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int fromY)) return Usage;
                return Locate(parts[0]) is { State: not SpotState.Hidden } moved && (Math.Abs(moved.Window.X - fromX) > 1 || Math.Abs(moved.Window.Y - fromY) > 1)
                    ? Describe(moved) : null;
            case "gone":
                if (arg.Length == 0) return Usage;
                return Locate(arg) is null or { State: SpotState.Hidden } ? "gone" : null;
            case "window":
                return arg.Length == 0 ? Usage : _hooks.OpenWindows().Contains(arg) ? Answer("windows", askedAt) : null;
            case "closed":
                return arg.Length == 0 ? Usage : _hooks.OpenWindows().Contains(arg) ? null : Answer("windows", askedAt);
            case "text":
                if (arg.Length == 0) return Usage;
                return FindDrawnText(arg) is { } r ? "text " + Format(r) : null;
            // The left button as the game's input sees it: a play holds a press until the game has seen it (a frame
            // that steps several times sees one input state only, so a count of steps is no measure of that).
            case "pressed":
                return engine.Input.GetButton(Input.PointerButton.Left) ? Frame() : null;
            case "released":
                return engine.Input.GetButton(Input.PointerButton.Left) ? null : Frame();
            case "idle":
                return _hooks.Busy() ? null : Frame();
            case "keydown" or "keyup":
                if (!Enum.TryParse<Input.Key>(arg, true, out var key) || !Enum.IsDefined(key)) return Usage;
                return engine.Input.GetKey(key) == (kind == "keydown") ? Frame() : null;
            // A node and all it holds drawn the same (places, opacity, texts) for a few frames in a row: what moved in
            // has arrived, what faded has finished.
            case "settled":
                if (arg.Length == 0) return Usage;
                return Settled(arg, askedAt, kind, Look) ? Frame() : null;
            // A scroll view come to rest: not dragged, not gliding, its content in the same place for a few frames in a
            // row. What the list holds may go on moving (a count-down, a bobbing arrow).
            case "scrolled":
                if (arg.Length == 0) return Usage;
                return Settled(arg, askedAt, kind, Resting) ? Frame() : null;
            default:
                var (known, answer) = _hooks.Wait(kind, arg);
                return known ? answer : Usage;
        }
    }

    private string Frame() => "frame " + engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture);

    private static (string, string) Split(string s)
    {
        int space = s.IndexOf(' ');
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }

    // ---- finding -------------------------------------------------------------------------------------

    public enum SpotState { Tappable, Covered, Disabled, Hidden }

    /// <summary>A node as a tap would meet it: its rect in window pixels and what a tap at its centre does.</summary>
    public sealed record Spot(Node Node, Rect Window, SpotState State);

    /// <summary>
    /// The node <paramref name="name"/> names, as drawn now: among the active matches (in tree order, so the first
    /// of a list) the first a tap reaches, else the first on screen, else the first; null when no active node matches.
    /// Of two windows that both have the name, the one on top is the one a tap reaches.
    /// </summary>
    public Spot? Locate(string name)
    {
        var matches = new List<Node>();
        // "NAME@SURFACE": a place under a touch surface that takes the taps for it (a board cell under the board's).
        int at = name.IndexOf('@');
        string? surface = at < 0 ? null : name[(at + 1)..];
        if (at >= 0) name = name[..at];
        bool byText = name.StartsWith("text:", StringComparison.Ordinal);
        string want = byText ? name[5..] : name;
        Collect(engine.SceneRoot, want, byText, matches);
        Collect(engine.KeepRoot, want, byText, matches);
        Spot? onScreen = null, first = null;
        foreach (var match in matches)
        {
            var spot = Measure(byText ? ButtonOf(match) : match, surface);
            if (spot.State == SpotState.Tappable) return spot;
            if (spot.State != SpotState.Hidden) onScreen ??= spot;
            first ??= spot;
        }
        return onScreen ?? first;
    }

    private static void Collect(Node node, string want, bool byText, List<Node> into)
    {
        if (!node.ActiveInHierarchy || node.IsDestroying) return;
        if (byText ? node.GetComponent<Text>() is { IsActiveAndEnabled: true } t && t.Value == want : PathEndsWith(node, want))
            into.Add(node);
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), want, byText, into);
    }

    /// <summary>True when the node's name, with as many of its parents' names as <paramref name="path"/> has parts, is <paramref name="path"/>.</summary>
    private static bool PathEndsWith(Node node, string path)
    {
        var span = path.AsSpan();
        Node? n = node;
        while (true)
        {
            int slash = span.LastIndexOf('/');
            var seg = slash < 0 ? span : span[(slash + 1)..];
            if (n == null || !seg.SequenceEqual(n.Name)) return false;
            if (slash < 0) return true;
            span = span[..slash];
            n = n.Parent;
        }
    }

    /// <summary>
    /// The button a label belongs to: its nearest ancestor that takes taps, else the one a tap on the label reaches
    /// when that lies beside it (a label drawn over its card's background), else the label.
    /// </summary>
    private Node ButtonOf(Node label)
    {
        if (TapHandler(label) is { } button) return button;
        if (label.RectTransform is not { } rt || label.Parent is not { } parent) return label;
        var hit = engine.Events.RaycastScreen(rt.ScreenRect.Center);
        return hit != null && TapHandler(hit) is { } beside && IsWithin(beside, parent) ? beside : label;
    }

    private static Node? TapHandler(Node start) =>
        EventSystem.FindHandler<IPointerClickHandler>(start) ?? EventSystem.FindHandler<IPointerDownHandler>(start);

    private Spot Measure(Node node, string? surface = null)
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        var screenBox = new Rect(0, 0, w, h);
        if (node.RectTransform is { } rt)
        {
            var s = rt.ScreenRect;
            var window = new Rect(s.X, h - s.YMax, s.Width, s.Height);
            var centre = s.Center;
            if (s.Width <= 0 || s.Height <= 0 || !screenBox.Contains(centre)) return new Spot(node, window, SpotState.Hidden);
            if (!Interactable(node)) return new Spot(node, window, SpotState.Disabled);
            var hit = engine.Events.RaycastScreen(centre);
            // A tap goes to the button under it: one switched off takes nothing (a card's background before it is ready).
            if (hit != null && TapHandler(hit) is { } taker && !Interactable(taker)) return new Spot(node, window, SpotState.Disabled);
            bool reaches = surface == null ? Reaches(hit, node) : hit != null && TapHandler(hit) is { } handler && PathEndsWith(handler, surface);
            return new Spot(node, window, reaches ? SpotState.Tappable : SpotState.Covered);
        }
        // A scene object: the point where the main camera shows it; a tap there reaches the scene when nothing on the canvas takes it.
        if (engine.MainCamera is not { IsActiveAndEnabled: true } camera) return new Spot(node, default, SpotState.Hidden);
        var at = camera.WorldToScreen(node.Position);
        var point = new Rect(at.X, h - at.Y, 0, 0);
        // One still growing in from nothing (under half its size) is not there yet for a tap.
        if (!screenBox.Contains(at) || MathF.Abs(node.LocalScale.X) < 0.5f) return new Spot(node, point, SpotState.Hidden);
        if (_hooks.Busy()) return new Spot(node, point, SpotState.Covered);
        var over = engine.Events.RaycastScreen(at);
        return new Spot(node, point, over == null ? SpotState.Tappable : SpotState.Covered);
    }

    /// <summary>How opaque the canvas groups over the node draw it (a group that ignores its parents' stops the walk).</summary>
    private static float Opacity(Node node)
    {
        float alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is not { } group) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when the node or a parent is a selectable switched off.</summary>
    private static bool Interactable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) return false;
        return true;
    }

    /// <summary>Whether a tap on what <paramref name="hit"/> shows gets to <paramref name="target"/>: the hit is in its subtree, or the hit's tap handler holds it.</summary>
    private static bool Reaches(Node? hit, Node target)
    {
        if (hit == null) return false;
        if (IsWithin(hit, target)) return true;
        return TapHandler(hit) is { } handler && IsWithin(target, handler);
    }

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Whether the node NAME has looked the same, by <paramref name="look"/> (never 0 for a shown node), for
    /// <see cref="SettledFrames"/> frames in a row, counted per wait (<paramref name="kind"/> and when it was asked).
    /// </summary>
    private bool Settled(string name, int askedAt, string kind, Func<Node, int> look)
    {
        if (_settling.Count > 64) _settling.Clear(); // waits given up on
        var id = (kind + " " + name, askedAt);
        int frame = engine.Time.FrameCount;
        int now = Locate(name) is { State: not SpotState.Hidden } spot ? look(spot.Node) : 0;
        var was = _settling.TryGetValue(id, out var w) ? w : (Look: now ^ 1, Frames: 0, Frame: -1);
        if (was.Frame == frame) return was.Frames >= SettledFrames;
        var next = (Look: now, Frames: now != 0 && now == was.Look ? was.Frames + 1 : now != 0 ? 1 : 0, Frame: frame);
        if (next.Frames >= SettledFrames) { _settling.Remove(id); return true; }
        _settling[id] = next;
        return false;
    }

    /// <summary>What a node and all it holds draw: places, states, opacity and texts.</summary>
    private int Look(Node node)
    {
        var hash = new HashCode();
        Add(node);
        return hash.ToHashCode() | 1;

        void Add(Node n)
        {
            if (!n.ActiveInHierarchy || n.IsDestroying) return;
            // A figure playing a looping animation never holds still: what it draws does not count.
            if (n.GetComponent<Animation.SkeletonAnimation>() is { Current.Loop: true }) return;
            var m = Measure(n);
            hash.Add(n.Name);
            hash.Add(m.Window);
            hash.Add(m.State);
            hash.Add(MathF.Round(Opacity(n) * 100));
            if (n.GetComponent<Text>() is { } t) hash.Add(t.Value);
            for (int i = 0; i < n.ChildCount; i++) Add(n.GetChild(i));
        }
    }

    /// <summary>Where a scroll view's content stands while the view rests (on the node or the first below it); 0 while it moves or there is none.</summary>
    private static int Resting(Node node)
    {
        var scroll = node.GetComponent<IScrollView>() ?? node.GetComponentInChildren<IScrollView>();
        if (scroll is not { ScrolledContent: { } content, IsMoving: false }) return 0;
        return HashCode.Combine(content.AnchoredPosition) | 1;
    }

    /// <summary>Where a node of the window <paramref name="window"/> shows <paramref name="text"/> now (on screen, not faded out); null when none does.</summary>
    private Rect? ShownIn(string window, string text)
    {
        if (Locate(window) is not { State: not SpotState.Hidden } spot) return null;
        return Find(spot.Node);

        Rect? Find(Node node)
        {
            if (!node.ActiveInHierarchy || node.IsDestroying) return null;
            // A text of several lines is named with its lines joined by spaces, as the tree lists it.
            if (node.GetComponent<Text>() is { IsActiveAndEnabled: true } t && (t.Value == text || t.Value.ReplaceLineEndings(" ") == text)
                && Opacity(node) > 0.01f && Measure(node) is { State: not SpotState.Hidden } at)
                return at.Window;
            for (int i = 0; i < node.ChildCount; i++)
                if (Find(node.GetChild(i)) is { } r) return r;
            return null;
        }
    }

    /// <summary>
    /// The top open window, of those not in <paramref name="except"/>, whose close button (<paramref name="button"/>, a
    /// path below the window) a tap reaches now; null when there is none.
    /// </summary>
    private string? Closable(string button, string[] except)
    {
        var open = _hooks.OpenWindows();
        for (int i = open.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(except, open[i]) >= 0) continue;
            // The button may be named as several paths ("A|B"): windows of different frames keep it in different places.
            foreach (var path in button.Split('|', StringSplitOptions.RemoveEmptyEntries))
                if (Locate(open[i] + "/" + path) is { State: SpotState.Tappable }) return open[i];
        }
        return null;
    }

    private Rect? FindDrawnText(string text)
    {
        foreach (ref readonly var c in engine.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text == text) return c.Rect;
        return null;
    }

    // ---- answers -------------------------------------------------------------------------------------

    private static string Describe(Spot? spot) =>
        spot == null ? "none" : "at " + Format(spot.Window) + " " + spot.State.ToString().ToLowerInvariant();

    private static string Format(Rect r) => string.Create(CultureInfo.InvariantCulture,
        $"{MathF.Round(r.X)} {MathF.Round(r.Y)} {MathF.Round(r.Width)} {MathF.Round(r.Height)}");

    /// <summary>Every active node under the first match of <paramref name="name"/> (all of them without a name), one per line, with its place.</summary>
    private string Tree(string name)
    {
        var sb = new StringBuilder();
        if (name.Length > 0)
        {
            if (Locate(name) is not { } spot) return "none";
            Walk(spot.Node, 0);
        }
        else
        {
            Walk(engine.SceneRoot, -1);
            Walk(engine.KeepRoot, -1);
        }
        return sb.Length == 0 ? "none" : sb.ToString().TrimEnd('\n');

        void Walk(Node node, int depth)
        {
            if (!node.ActiveInHierarchy || node.IsDestroying) return;
            if (depth >= 0)
            {
                sb.Append(' ', depth * 2).Append(node.Name);
                if (node.GetComponent<Text>() is { } t && t.Value.Length > 0) sb.Append(" \"").Append(t.Value.ReplaceLineEndings(" ")).Append('"');
                sb.Append(' ').Append(Describe(Measure(node))).Append('\n');
            }
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), depth + 1);
        }
    }
}
