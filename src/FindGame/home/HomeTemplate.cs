/*
 * Turns the home scene's JSON into checked, read-only rows and builds the scene's nodes from them.
 * Read filters and parses the bytes, and Parse refuses faulty data, so Instantiate can follow
 * names between blocks without checking them again. Instantiate makes the background, then the
 * blocks with their marks, links each block to its predecessor in a second pass, and adds the
 * figures and the bubble layer last. AddMark picks the components of a mark by its kind.
 * HomeTapArea is the touch source put on the background, the places and the ghost finders.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A touch area of the home scene: a tap, a press and its release (a drag of the map releases it without a tap), each with the screen point.</summary>
public sealed class HomeTapArea : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public event Action<Vector2>? Tapped;
    public event Action<Vector2>? Pressed;
    public event Action? Released;
    /// <summary>
    /// The tap reports where the finger went down, not where it was lifted, so Tapped and Pressed
    /// give listeners the same point for one touch.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Tapped?.Invoke(e.PressPosition);
    public void OnPointerDown(PointerEventData e) => Pressed?.Invoke(e.PressPosition);
    public void OnPointerUp(PointerEventData e) => Released?.Invoke();
}

/// <summary>
/// The home scene's template as its bundle stores it: the house's size and background, its blocks (rooms: place,
/// picture, cover, level, name, repair time, predecessor) and their marks (furniture places, ghosts, trees, ghost
/// finders). Names are save keys, so the reader refuses a template whose block names, or mark names within a block,
/// repeat, and any field of the wrong kind; <see cref="Instantiate"/> builds the scene object.
/// </summary>
public sealed class HomeTemplate
{
    /// <summary>
    /// One row shape serves all four kinds, and AddMark reads only the fields its kind needs:
    /// items, gold, damage, guide and touch for a place, images and packages for a tree, sprite and
    /// clicks for a finder, ghostId for a ghost or a finder.
    /// </summary>
    public sealed record MarkRow(string kind, string name, Vector2 at, Vector2 size, uint[] items, int gold, string damage, string ghostId,
        string[] images, int[] packages, int clicks, string sprite, bool guide, TouchRow? touch = null);
    /// <summary>A place's own touch outline, where its picture's box is the wrong shape: its middle and size, in the place's space.</summary>
    public sealed record TouchRow(Vector2 at, Vector2 size);
    /// <param name="pictureLockColor">The room picture's own tint while the block is locked; none: the block's grey.</param>
    public sealed record BlockRow(string name, Vector2 at, Vector2 size, string picture, string cover, int requireLevel, int textId, int unlockTime,
        string pre, bool guide, Vector2 unlockPoint, IReadOnlyList<MarkRow> marks, Color? pictureLockColor = null);

    /// <summary>Someone about the house who speaks a word (text id) at each tap, in turn, in a bubble over them.</summary>
    public sealed record FigureRow(string name, Vector2 at, Vector2 size, string sprite, int[] words);

    public string name { get; init; } = "";
    public Vector2 size { get; init; } = new(1080, 1920);
    public string background { get; init; } = "";
    public IReadOnlyList<BlockRow> blocks { get; init; } = [];
    public IReadOnlyList<FigureRow> figures { get; init; } = [];

    /// <summary>
    /// Used only when a block gives no unlockTime; a written 0 is kept as 0.
    /// </summary>
    public const int kDefaultUnlockTime = 60;
    /// <summary>A place's furniture comes in from this scale to its own over <see cref="kSwellSeconds"/>.</summary>
    public const float kSwellFrom = 0.8f, kSwellSeconds = 0.3f;
    /// <summary>
    /// Keep this list in step with the switch in AddMark, which has no default case: a kind added
    /// only here would pass Parse and yield a bare node without components.
    /// </summary>
    static readonly string[] kKinds = ["place", "ghost", "tree", "finder"];

    /// <summary>
    /// Returns null in two ways: silently when the JSON is not an object whose kind is "home", and
    /// with a logged error when it is malformed or Parse refuses it. One bad row therefore costs
    /// the whole template; no partly read one is returned.
    /// </summary>
    public static HomeTemplate? Read(string name, byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o || o["kind"] is not JsonValue k || k.GetValue<string>() != "home") return null;
            return Parse(name, o);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            FindGameLog.Log.Error("invalid home template " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A missing key and a JSON null both arrive here as null and give the fallback. A value of the
    /// wrong kind makes GetValue throw, which Read catches and logs.
    /// </summary>
    static string S(JsonNode? n, string fallback = "") => n == null ? fallback : n.GetValue<string>();
    static float F(JsonNode? n, float fallback) => n == null ? fallback : (float)n.GetValue<double>();
    /// <summary>
    /// A fraction such as 1.5, or a number outside the range of int, throws instead of being
    /// rounded or wrapped.
    /// </summary>
    static int I(JsonNode? n, int fallback) => n == null ? fallback : n.GetValue<int>();
    /// <summary>
    /// Only an absent point gets the fallback. [3, 4] gives (3, 4) and [null, 4] gives (0, 4),
    /// while [3] or a plain number throws.
    /// </summary>
    static Vector2 V(JsonNode? n, Vector2 fallback) => n is JsonArray a && a.Count == 2 ? new Vector2(F(a[0], 0), F(a[1], 0)) : n == null ? fallback : throw new FormatException("a point is two numbers");
    /// <summary>
    /// A missing list counts as empty, so the loops in Parse need no null checks; anything else
    /// that is not a list throws.
    /// </summary>
    static JsonArray A(JsonNode? n) => n == null ? [] : n as JsonArray ?? throw new FormatException("a list was expected");
    static Color? C(JsonNode? n)
    {
        if (n == null) return null;
        // Both kinds of bad input are steered into the next line's check: a wrong count leaves the
        // array empty, and a null component becomes -1, which is out of range. So [1, 0.5] and [1,
        // null, 0] are refused, while [1, 0.5, 0] passes and gets alpha 1.
        float[] v = n is JsonArray a && a.Count is 3 or 4 ? [.. a.Select(c => F(c, -1))] : [];
        if (v.Length == 0 || v.Any(c => c is < 0 or > 1)) throw new FormatException("a colour is three or four numbers from 0 to 1");
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1);
    }

    static TouchRow? Touch(JsonNode? n)
    {
        if (n == null) return null;
        if (n is not JsonObject t) throw new FormatException("a touch outline is an object");
        // The size has no usable default: left out, it reads as zero and is refused below. The
        // position may be left out and is then (0, 0).
        var size = V(t["size"], Vector2.Zero);
        if (size.X <= 0 || size.Y <= 0) throw new FormatException("a touch outline needs a size");
        return new TouchRow(V(t["at"], Vector2.Zero), size);
    }

    /// <summary>Reads the template; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static HomeTemplate Parse(string name, JsonObject o)
    {
        var blocks = new List<BlockRow>();
        // Names are compared by exact characters, so "Room" and "room" are two blocks. The set is
        // used again after the loop to check predecessors.
        var blockNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in A(o["blocks"]))
        {
            if (b is not JsonObject block) throw new FormatException("a block is an object");
            string blockName = S(block["name"]);
            if (blockName.Length == 0 || !blockNames.Add(blockName)) throw new FormatException("block name empty or repeated: " + blockName);
            var marks = new List<MarkRow>();
            // A fresh set per block: the same mark name may appear in two blocks but not twice in
            // one.
            var markNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in A(block["marks"]))
            {
                if (m is not JsonObject mark) throw new FormatException("a mark is an object");
                string markName = S(mark["name"]), kind = S(mark["kind"]);
                if (markName.Length == 0 || !markNames.Add(markName)) throw new FormatException("mark name empty or repeated in " + blockName + ": " + markName);
                if (!kKinds.Contains(kind)) throw new FormatException("unknown mark kind " + kind + " of " + markName);
                // The row is added first and checked afterwards through marks[^1]. That is
                // harmless because a throw abandons the whole list.
                marks.Add(new MarkRow(kind, markName, V(mark["at"], Vector2.Zero), V(mark["size"], new Vector2(160, 160)),
                    [.. A(mark["items"]).Select(i => i!.GetValue<uint>())], I(mark["gold"], 0), S(mark["damage"]), S(mark["ghostId"]),
                    [.. A(mark["images"]).Select(i => i!.GetValue<string>())], [.. A(mark["packages"]).Select(i => i!.GetValue<int>())],
                    I(mark["clicks"], 1), S(mark["sprite"]), mark["guide"]?.GetValue<bool>() ?? false, Touch(mark["touch"])));
                if (kind == "tree" && marks[^1].images.Length == 0) throw new FormatException("tree " + markName + " has no pictures");
                if (marks[^1].gold < 0) throw new FormatException("negative price of " + markName);
                // AddMark reads the outline only for a place, so on another kind it would be
                // ignored without a word; refusing it here makes the mistake visible.
                if (kind != "place" && marks[^1].touch != null) throw new FormatException("only a place has a touch outline: " + markName);
            }
            int unlock = I(block["unlockTime"], kDefaultUnlockTime);
            if (unlock < 0) throw new FormatException("negative repair time of " + blockName);
            blocks.Add(new BlockRow(blockName, V(block["at"], Vector2.Zero), V(block["size"], new Vector2(400, 300)), S(block["picture"]), S(block["cover"]),
                I(block["requireLevel"], 0), I(block["textId"], 0), unlock, S(block["pre"]), block["guide"]?.GetValue<bool>() ?? false,
                V(block["unlockPoint"], Vector2.Zero), marks, C(block["pictureLockColor"])));
        }
        // This has to wait until all blocks are read, since a block may name a predecessor listed
        // after it. Instantiate relies on it when it looks up the predecessor by name.
        foreach (var b in blocks)
            if (b.pre.Length > 0 && (!blockNames.Contains(b.pre) || b.pre == b.name)) throw new FormatException("block " + b.name + " waits for an unknown block " + b.pre);
        // A guide block has a single GuideMark slot, which AddMark fills: with no guide place it
        // would stay unset, and with two the later would replace the earlier. Guide marks in
        // ordinary blocks are not counted.
        foreach (var b in blocks.Where(b => b.guide))
            if (b.marks.Count(m => m.guide) != 1) throw new FormatException("guide block " + b.name + " needs one guide place");
        var figures = new List<FigureRow>();
        foreach (var f in A(o["figures"]))
        {
            if (f is not JsonObject figure) throw new FormatException("a figure is an object");
            var row = new FigureRow(S(figure["name"]), V(figure["at"], Vector2.Zero), V(figure["size"], new Vector2(160, 160)), S(figure["sprite"]),
                [.. A(figure["words"]).Select(w => w!.GetValue<int>())]);
            // A figure speaks its words in turn, so an empty list would leave it nothing to say.
            if (row.name.Length == 0 || row.words.Length == 0) throw new FormatException("a figure needs a name and words: " + row.name);
            figures.Add(row);
        }
        return new HomeTemplate { name = name, size = V(o["size"], new Vector2(1080, 1920)), background = S(o["background"]), blocks = blocks, figures = figures };
    }

    /// <summary>Builds the home scene object under <paramref name="parent"/>, its pictures from <paramref name="group"/> (the full bundle name).</summary>
    public HomeScene Instantiate(Node parent, GlobalObjects? app, string group)
    {
        // Without an app there is no resource manager; the nodes and components are still built,
        // but their pictures stay null.
        var res = app?.services.Get<ResourceManager>();
        // An empty name means no picture and never reaches the resource manager. AddMark receives
        // this function as a delegate, so marks load from the same group.
        Sprite? Sprite(string n) => n.Length == 0 ? null : res?.CreateResource<Sprite>(n, group);
        var (root, content) = SceneTemplate.MapRoot(parent, name, size);
        var scene = root.AddComponent<HomeScene>();
        scene.app = app;

        var bg = Node.CreateUI("Background", content);
        bg.RectTransform!.SetSize(size);
        bg.AddComponent<Image>().Sprite = Sprite(background);
        scene.BackgroundClickArea = bg.AddComponent<HomeTapArea>();
        var blockNode = Node.CreateUI("BlockNode", content);
        blockNode.RectTransform!.SetSize(size);
        scene.BlockNode = blockNode;
        // Maps each block's name to its built component, so the predecessor pass below works
        // whatever the order of the list.
        var made = new Dictionary<string, HomeBlock>(StringComparer.Ordinal);
        foreach (var row in blocks)
        {
            var node = Node.CreateUI(row.name, blockNode);
            node.RectTransform!.SetSize(row.size);
            node.RectTransform.AnchoredPosition = row.at;
            // The component type chosen here matters later: AddMark tests for HomeBlockGuide
            // before it hands over the guide mark.
            HomeBlock block = row.guide ? node.AddComponent<HomeBlockGuide>() : node.AddComponent<HomeBlock>();
            block.RequireLevel = row.requireLevel;
            block.TextId = row.textId;
            block.UnlockTime = row.unlockTime;
            var picture = Node.CreateUI("Room", node);
            picture.RectTransform!.Stretch();
            var image = picture.AddComponent<Image>();
            image.Sprite = Sprite(row.picture);
            // The room picture, like the cover below, is excluded from raycasts so that it does
            // not take touches meant for the marks or the background.
            image.RaycastTarget = false;
            if (row.pictureLockColor is { } locked) HomeImage.Of(image, locked);
            var point = Node.CreateUI("UnlockPoint", node);
            point.RectTransform!.AnchoredPosition = row.unlockPoint;
            block.UnlockPoint = point;
            foreach (var m in row.marks) AddMark(block, node, m, Sprite, app);
            // The cover is made after the marks and only when a picture is named. Adding it to
            // HideOnActive leaves its hiding to the block.
            if (row.cover.Length > 0)
            {
                var cover = Node.CreateUI("Cover", node);
                cover.RectTransform!.Stretch();
                var coverImage = cover.AddComponent<Image>();
                coverImage.Sprite = Sprite(row.cover);
                coverImage.RaycastTarget = false;
                block.HideOnActive.Add(cover);
            }
            // The point was created before the marks and the cover, so it is moved behind them in
            // the sibling order once they exist.
            point.SetAsLastSibling();
            made[row.name] = block;
        }
        // A second pass, because a predecessor may stand later in the list and would not be built
        // yet in the first. A template that skipped Parse and names an unknown block fails here
        // with a missing key.
        foreach (var row in blocks)
            if (row.pre.Length > 0) made[row.name].PreUnlockBlock = made[row.pre];
        foreach (var row in figures)
        {
            var node = Node.CreateUI(row.name, content);
            node.RectTransform!.SetSize(row.size);
            node.RectTransform.AnchoredPosition = row.at;
            var image = node.AddComponent<Image>();
            image.Sprite = Sprite(row.sprite);
            var actor = node.AddComponent<Actor>();
            actor.Name = row.name;
            actor.BodyPart[0] = image;
            node.AddComponent<ActorBubble>();
            node.AddComponent<ActorDialog>().Words = row.words;
        }
        var bubbles = Node.CreateUI("BubbleNode", content);
        bubbles.RectTransform!.SetSize(size);
        scene.BubbleNode = bubbles;
        return scene;
    }

    /// <summary>
    /// Builds one mark under its block's node. The node takes the mark's name, which Parse has made
    /// unique within the block.
    /// </summary>
    static void AddMark(HomeBlock block, Node blockNode, MarkRow m, Func<string, Sprite?> sprite, GlobalObjects? app)
    {
        var node = Node.CreateUI(m.name, blockNode);
        node.RectTransform!.SetSize(m.size);
        node.RectTransform.AnchoredPosition = m.at;
        switch (m.kind)
        {
            case "place":
            {
                var image = node.AddComponent<Image>();
                node.AddComponent<HomeTapArea>();
                if (m.touch is { } touch)
                {
                    // The outline passes its touches up to the place's forwarder, which must be there before it.
                    DynamicEventGameObject.Get(node);
                    var outline = Node.CreateUI("Touch", node);
                    outline.RectTransform!.SetSize(touch.size);
                    outline.RectTransform.AnchoredPosition = touch.at;
                    outline.AddComponent<ClickArea>();
                    outline.AddComponent<DynamicEventCollider>();
                }
                // The furniture shown changes with a little swell.
                var swell = node.AddComponent<TweenScale>();
                (swell.from, swell.to, swell.duration, swell.Enabled) = (new Vector3(kSwellFrom, kSwellFrom, 1), Vector3.One, kSwellSeconds, false);
                // With no trigger here and the tween disabled above, building the place does not
                // start the swell; other code has to play it.
                node.AddComponent<PlayTween>().trigger = PlayTween.Trigger.None;
                node.GetComponent<PlayTween>()!.ResetToBeginning = true;
                // Held as the base type so the fields below are set once for both variants. The
                // cast to HomeMarkGuide further down holds because it is made only when m.guide is
                // true, the same test as here.
                HomeMark place = m.guide ? node.AddComponent<HomeMarkGuide>() : node.AddComponent<HomeMark>();
                place.TemplateItems = m.items;
                place.UnlockGold = m.gold;
                place.DamageImage = m.damage;
                // A new place starts with its damaged picture; the name is also kept in
                // DamageImage.
                image.Sprite = sprite(m.damage);
                if (block is HomeBlockGuide guide && m.guide) guide.GuideMark = (HomeMarkGuide)place;
                break;
            }
            case "ghost":
                HomeGhost.Build(node, m.ghostId, app);
                break;
            case "tree":
                HomeTree.Build(node, m.images, m.packages, app);
                break;
            case "finder":
            {
                var image = node.AddComponent<Image>();
                image.Sprite = sprite(m.sprite);
                var finder = node.AddComponent<HomeGhostFoundClick>();
                finder.block = block;
                finder.ClickCount = m.clicks;
                // Only plain digits are accepted: "12" gives 12, while an empty text, "-3", " 12"
                // or a number too large for uint gives 0. The ghost kind passes its id on as text
                // instead.
                finder.GhostId = uint.TryParse(m.ghostId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
                // Subscribed after the block, click count and ghost id are set, so the first tap
                // already finds the finder filled in.
                node.AddComponent<HomeTapArea>().Tapped += finder.OnClick;
                break;
            }
        }
    }
}
