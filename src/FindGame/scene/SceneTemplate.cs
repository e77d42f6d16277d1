using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A scene template as its bundle stores it: a JSON description (picture size, background, actors with
/// their pictures and places, covering pieces, sounds, opening and closing, HUD and logic kinds) from which
/// <see cref="Instantiate"/> builds the scene object: root with <see cref="Scene"/>, its zoomable view, its
/// logic and HUD manager, then background, actors, covers and the nodes the scene uses.
/// </summary>
public sealed class SceneTemplate
{
    public sealed record ActorRow(string name, string node, string sprite, string icon, float x, float y, float w, float h,
        bool key, bool untreated, string untreatedName, int[] words, string dayNight, bool switchesDayNight = false, int[]? coinGuide = null, bool talkGuide = false,
        float rot = 0, float shade = 1, GhostRow? ghost = null, bool sole = true, ActorAniDef? ani = null, PartRow[]? parts = null,
        float hiddenAlpha = 0, SceneMotion? motion = null, SceneShowRule[]? showOn = null, bool showAll = true, DayNightTint? tint = null);
    /// <summary>A body part of a figure drawn in parts ("head", "arml", ...): its picture, where it sits on the body and its size.</summary>
    public sealed record PartRow(string part, string sprite, float x, float y, float w, float h);
    /// <summary>A ghost on an actor: found on the <c>clicks</c>-th tap, or shown and found only at the weekend.</summary>
    public sealed record GhostRow(string id, int clicks = 1, bool weekend = false);
    /// <summary>
    /// A piece of the scene's own clutter, or an extra object the list never asks for: turned by <c>rot</c> degrees,
    /// darkened by <c>shade</c>; "front" pieces lie over the actors (they hide part of them), "back" ones under.
    /// A piece may keep moving (<c>motion</c>) and be one of an adventure round's prop nodes (<c>prop</c>: "half" ones
    /// go with the half prop, "freeze" ones stop with the freeze prop, "bigger" ones grow with the bigger prop).
    /// </summary>
    public sealed record CoverRow(string sprite, float x, float y, float w, float h, float rot = 0, float shade = 1, string layer = "front", bool extra = false,
        SceneMotion? motion = null, string prop = "", DayNightTint? tint = null)
    {
        public const string kFront = "front", kBack = "back";
        public const string kHalf = "half", kFreeze = "freeze", kBigger = "bigger";
        public bool front => layer != kBack;
    }
    /// <summary>An actor slot of an endless scene: filled at run time with an actor having one of its tags (and every required one).</summary>
    /// <summary>An empty place a treater fills with an object drawn from the scene's pictures.</summary>
    public sealed record PlaceRow(string node, float x, float y, float w, float h);
    public sealed record SlotRow(string node, float x, float y, float w, float h, string[] tags, string[] require);
    /// <summary>A place of a find-by-word scene and the object classes whose picture it may hold.</summary>
    public sealed record TextMarkRow(string node, float x, float y, float w, float h, string[] classes);
    /// <summary>
    /// Where the backdrop lets things rest (a shelf, a sill, a table, a branch, the floor or the ground): across
    /// x0..x1, a thing's foot anywhere between the heights y0 and y1 (a shelf's two heights are one; the floor's lie apart).
    /// </summary>
    public sealed record SurfaceRow(float x0, float x1, float y0, float y1);

    public string name { get; init; } = "";
    public Vector2 size { get; init; } = new(1080, 1920);
    public string background { get; init; } = "";
    public float disableInputTimeOnStart { get; init; }
    /// <summary>Seconds the HUD waits before it rises into place.</summary>
    public float uiRiseTime { get; init; }
    public bool playOnce { get; init; }
    public string begin { get; init; } = "";
    public string end { get; init; } = "";
    /// <summary>The scene's sounds: an index of the global scene sounds, or the name of a clip of the scene's own (older content).</summary>
    public SoundRef bgm { get; init; } = SoundRef.None;
    public SoundRef click { get; init; } = SoundRef.None;
    public SoundRef found { get; init; } = SoundRef.None;
    public SoundRef win { get; init; } = SoundRef.None;
    public string hud { get; init; } = "list";
    public float effectTime { get; init; }
    public float effectFrom { get; init; } = 1;
    public IReadOnlyList<ActorRow> actors { get; init; } = [];
    public IReadOnlyList<CoverRow> covers { get; init; } = [];
    /// <summary>Decorations far behind the actors that move with the background by their rate as the player pans.</summary>
    public IReadOnlyList<SceneFarRow> far { get; init; } = [];
    public IReadOnlyList<SlotRow> slots { get; init; } = [];
    public IReadOnlyList<PlaceRow> places { get; init; } = [];
    /// <summary>Of a find-by-word scene: its marks, the word (text id) of each object class, and the name part of its pictures.</summary>
    public IReadOnlyList<TextMarkRow> textMarks { get; init; } = [];
    /// <summary>The backdrop's surfaces the scene's objects and clutter rest on (the content checker holds them to it; play does not read them).</summary>
    public IReadOnlyList<SurfaceRow> surfaces { get; init; } = [];
    public IReadOnlyList<SceneTextLogic.NameTextId> nameTexts { get; init; } = [];
    public string spritePreName { get; init; } = "text";
    /// <summary>
    /// Of the screaming and volume treaters and the loudness reveal: the body-part group of the actors' hidden look,
    /// shown after treatment, and of their revealed look.
    /// </summary>
    public int hideIndex { get; init; } = 1;
    public int showIndex { get; init; }
    /// <summary>Of the great wall, screaming and volume treaters: the vertical pivot of their keys' HUD icons; -1 leaves the icons centred.</summary>
    public float actorIconOffset { get; init; } = Actor.kNoIconOffset;
    /// <summary>The scene's first-play tip: "newbie" every play, "station" while nothing is found yet; its delay in seconds.</summary>
    public string tip { get; init; } = "";
    public float newbieDelay { get; init; } = 4;
    public float lowDuration { get; init; }
    public float highDuration { get; init; }
    public float timeRandom { get; init; } = 10;
    public int rotation { get; init; } = 90;
    /// <summary>An emoji scene's columns of places, each place taking a good or a bad emoji.</summary>
    public sealed record EmojiSlot(float x, float y, float w, float h, bool good);
    public IReadOnlyList<IReadOnlyList<EmojiSlot>> columns { get; init; } = [];
    /// <summary>Of the emoji treater and logic: the name parts of good and bad emoji, the columns' distance to the edge, the taps per find.</summary>
    public string preGood { get; init; } = "good";
    public string preBad { get; init; } = "bad";
    public int distanceSide { get; init; } = 100;
    public int groupNum { get; init; } = 2;
    /// <summary>Of the day/night treater ("daynightdiff"): the name part of its pictures, and whether its keys are the objects that never change.</summary>
    public string preName { get; init; } = "";
    public bool reverse { get; init; }
    /// <summary>
    /// Non-zero: the scene's keys are drawn at run time among its untreated places, as many as its mission; the
    /// number is how many keys the places were laid out for, which the content check holds to the mission. 0: fixed keys.
    /// </summary>
    public int treaterCount { get; init; }
    /// <summary>Of that treater: whether the places not drawn as keys are removed (else they stay as plain actors).</summary>
    public bool hideOther { get; init; } = true;
    /// <summary>Of that treater: the keys' HUD icons wear the "icon_" pictures of what they were dealt.</summary>
    public bool customIcon { get; init; }
    /// <summary>Layers the covers are dealt into, in turn (the decrease logic clears them one by one); 0: none.</summary>
    public int layers { get; init; }
    /// <summary>Another treater of the placed keys: "rand" thins them out to the mission, "random" makes random actors the keys.</summary>
    public string treater { get; init; } = "";
    /// <summary>Of the "rand" treater: one key per name ("removeSame"), and only the keys of the starting phase ("randStyle" "oneside").</summary>
    public bool removeSameActor { get; init; }
    public string randStyle { get; init; } = "";
    /// <summary>The template's word for the menu button; every scene has the button on every play, whatever it says.</summary>
    public string tv { get; init; } = "always";
    /// <summary>The scene's logic: "" the standard one, "newplay" the standard one replayed without saving once completed, "text" find by word, "greatwall" and "puzzle" timed with their found looks (and "survivalgreatwall", "survivalpuzzle", "survivaldaynight", "survivalemoji" as survival rounds, "screaminggreatwall" in a volume run), "timevolume" timed with the loudness reveal, "time" timed, "decrease" timed with a clutter-clearing hint, "daynight" with day and night, "timedaynight" timed with day and night switched by the player, "autodaynight" switching by itself, "merge" the merge game's event scene, "reward" one whose mission completes it.</summary>
    public string logic { get; init; } = "";
    /// <summary>The kind of place the backdrop shows ("kitchen", "garden", "harbour"...), as the content tool drew it.</summary>
    public string place { get; init; } = "";
    /// <summary>The day picture of a scene with day and night (<see cref="background"/> is then its night).</summary>
    public string backgroundDay { get; init; } = "";
    /// <summary>The phase a scene with day and night starts in: "day", "night" or "random".</summary>
    public string initDayNight { get; init; } = "day";
    /// <summary>Of the timed scenes with day and night: the found mark's delay (real seconds) and scale; of the self-switching one, its period.</summary>
    public float markDelay { get; init; }
    public float markScale { get; init; }
    public float switchTime { get; init; } = 5;
    /// <summary>Names the scene's parts read (<see cref="Scene.StringParam"/>).</summary>
    public IReadOnlyList<string> stringParam { get; init; } = [];

    public static SceneTemplate? Read(string name, byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o || o["kind"]?.GetValue<string>() != "scene") return null;
            return Parse(name, o);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            FindGameLog.Log.Error("invalid scene template " + name + ": " + e.Message);
            return null;
        }
    }

    static string S(JsonNode? n) => n?.GetValue<string>() ?? "";
    static float F(JsonNode? n, float fallback = 0) => n is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;

    public static SceneTemplate Parse(string name, JsonObject o) => new()
    {
        name = name,
        size = o["size"] is JsonArray s ? new Vector2(F(s[0], 1080), F(s[1], 1920)) : new Vector2(1080, 1920),
        background = S(o["background"]),
        disableInputTimeOnStart = F(o["disableInputTimeOnStart"]),
        uiRiseTime = F(o["uiRiseTime"]),
        playOnce = o["playOnce"]?.GetValue<bool>() ?? false,
        begin = S(o["begin"]),
        end = S(o["end"]),
        bgm = SoundRef.Of(o["bgm"]),
        click = SoundRef.Of(o["click"]),
        found = SoundRef.Of(o["found"]),
        win = SoundRef.Of(o["win"]),
        hud = o["hud"] is { } h ? S(h) : "list",
        effectTime = F(o["effectTime"]),
        effectFrom = F(o["effectFrom"], 1),
        treaterCount = o["treaterCount"]?.GetValue<int>() ?? 0,
        hideOther = o["hideOther"]?.GetValue<bool>() ?? true,
        customIcon = o["customIcon"]?.GetValue<bool>() ?? false,
        layers = o["layers"]?.GetValue<int>() ?? 0,
        treater = S(o["treater"]),
        removeSameActor = o["removeSame"]?.GetValue<bool>() ?? false,
        randStyle = S(o["randStyle"]),
        tv = o["tv"] is { } tvNode ? S(tvNode) : "always",
        logic = S(o["logic"]),
        backgroundDay = S(o["backgroundDay"]),
        place = S(o["place"]),
        initDayNight = o["initDayNight"] is { } init ? S(init) : "day",
        markDelay = F(o["markDelay"]),
        markScale = F(o["markScale"]),
        switchTime = F(o["switchTime"], 5),
        stringParam = [.. (o["stringParam"] as JsonArray ?? []).Select(t => S(t))],
        preName = S(o["preName"]),
        preGood = o["preGood"] is { } pg ? S(pg) : "good",
        preBad = o["preBad"] is { } pb ? S(pb) : "bad",
        distanceSide = o["distanceSide"]?.GetValue<int>() ?? 100,
        groupNum = o["groupNum"]?.GetValue<int>() ?? 2,
        columns = [.. (o["columns"] as JsonArray ?? []).OfType<JsonArray>().Select(c => (IReadOnlyList<EmojiSlot>)[.. c.OfType<JsonObject>()
            .Select(e => new EmojiSlot(F(e["x"]), F(e["y"]), F(e["w"], 120), F(e["h"], 120), e["good"]?.GetValue<bool>() ?? false))])],
        reverse = o["reverse"]?.GetValue<bool>() ?? false,
        textMarks = [.. (o["textMarks"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new TextMarkRow(S(c["node"]), F(c["x"]), F(c["y"]), F(c["w"], 120), F(c["h"], 120),
            [.. (c["classes"] as JsonArray ?? []).Select(t => S(t))]))],
        nameTexts = [.. (o["nameTexts"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new SceneTextLogic.NameTextId(S(c["Name"]), c["TextId"]?.GetValue<int>() ?? 0))],
        spritePreName = o["spritePreName"] is { } spn ? S(spn) : "text",
        hideIndex = o["hideIndex"]?.GetValue<int>() ?? 1,
        showIndex = o["showIndex"]?.GetValue<int>() ?? 0,
        actorIconOffset = F(o["actorIconOffset"], Actor.kNoIconOffset),
        tip = S(o["tip"]),
        newbieDelay = F(o["newbieDelay"], 4),
        lowDuration = F(o["lowDuration"]),
        highDuration = F(o["highDuration"]),
        timeRandom = F(o["timeRandom"], 10),
        rotation = o["rotation"]?.GetValue<int>() ?? 90,
        places = [.. (o["places"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new PlaceRow(S(c["node"]), F(c["x"]), F(c["y"]), F(c["w"], 120), F(c["h"], 120)))],
        actors = [.. (o["actors"] as JsonArray ?? []).OfType<JsonObject>().Select(a => new ActorRow(
            S(a["name"]), a["node"] is { } n ? S(n) : "Actor_" + S(a["name"]), S(a["sprite"]), S(a["icon"]),
            F(a["x"]), F(a["y"]), F(a["w"], 120), F(a["h"], 120), a["key"]?.GetValue<bool>() ?? false,
            a["untreated"]?.GetValue<bool>() ?? false, S(a["untreatedName"]),
            [.. (a["words"] as JsonArray ?? []).Select(w => w!.GetValue<int>())], S(a["dayNight"]),
            a["switch"]?.GetValue<bool>() ?? false,
            a["coinGuide"] is JsonArray guide ? [.. guide.Select(g => g!.GetValue<int>())] : null, a["talkGuide"]?.GetValue<bool>() ?? false,
            F(a["rot"]), F(a["shade"], 1),
            a["ghost"] is JsonObject g ? new GhostRow(S(g["id"]), g["clicks"]?.GetValue<int>() ?? 1, g["weekend"]?.GetValue<bool>() ?? false) : null,
            a["sole"]?.GetValue<bool>() ?? true,
            a["ani"] is JsonObject ani ? ActorAniDef.Parse(S(a["name"]), ani) : null,
            a["parts"] is JsonArray parts ? [.. parts.OfType<JsonObject>().Select(p => new PartRow(S(p["part"]), S(p["sprite"]), F(p["x"]), F(p["y"]), F(p["w"], 60), F(p["h"], 60)))] : null,
            F(a["hiddenAlpha"]),
            a["motion"] is JsonObject motion ? SceneMotion.Parse(S(a["name"]), motion) : null,
            SceneShowRule.Parse(S(a["name"]), a["showOn"]), a["showAll"]?.GetValue<bool>() ?? true, DayNightTint.Parse(S(a["name"]), a["tint"])))],
        covers = [.. (o["covers"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new CoverRow(S(c["sprite"]), F(c["x"]), F(c["y"]), F(c["w"], 100), F(c["h"], 100),
            F(c["rot"]), F(c["shade"], 1), c["layer"] is { } layer ? S(layer) : CoverRow.kFront, c["extra"]?.GetValue<bool>() ?? false,
            c["motion"] is JsonObject motion ? SceneMotion.Parse("a cover of " + S(c["sprite"]), motion) : null, PropOf(c),
            DayNightTint.Parse("a cover of " + S(c["sprite"]), c["tint"])))],
        far = [.. (o["far"] as JsonArray ?? []).OfType<JsonObject>().Select(SceneFarRow.Parse)],
        surfaces = [.. (o["surfaces"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new SurfaceRow(F(c["x0"]), F(c["x1"]), F(c["y0"]), F(c["y1"])))],
        slots = [.. (o["slots"] as JsonArray ?? []).OfType<JsonObject>().Select(c => new SlotRow(S(c["node"]), F(c["x"]), F(c["y"]), F(c["w"], 120), F(c["h"], 120),
            [.. (c["tags"] as JsonArray ?? []).Select(t => S(t))], [.. (c["require"] as JsonArray ?? []).Select(t => S(t))]))],
    };

    /// <summary>A cover's prop; one the rounds do not know is a <see cref="FormatException"/> (the prop would never reach it).</summary>
    static string PropOf(JsonObject c) => S(c["prop"]) switch
    {
        ("" or CoverRow.kHalf or CoverRow.kFreeze or CoverRow.kBigger) and var prop => prop,
        var other => throw new FormatException("a cover of " + S(c["sprite"]) + " has an unknown prop \"" + other + "\""),
    };

    /// <summary>The copies' views of a difference scene: their size and where they sit (between the top bar and the HUD).</summary>
    public const float kCopyViewW = 1040, kCopyViewH = 760, kCopyViewY = 410, kCopyViewShift = 20;
    /// <summary>The plain ground behind the copies.</summary>
    public const string kCopyGround = "CopyGround";

    static Node CopyView(Node parent, string name, Vector2 at)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.SetSize(new Vector2(kCopyViewW, kCopyViewH));
        node.RectTransform.AnchoredPosition = at;
        node.AddComponent<RectMask>();
        var frame = node.AddComponent<Image>();
        frame.Color = FindPalette.HudBar;
        var view = node.AddComponent<MapScrollView>();
        view.movementType = ScrollViewBase.MovementType.Clamped;
        view.viewport = node.RectTransform;
        return node;
    }

    /// <summary>Turns a piece of the picture about its centre (degrees, counter-clockwise).</summary>
    static void Blend(Node node, float rot)
    {
        if (rot != 0) node.LocalEulerAngles = new Vector3(0, 0, rot);
    }

    /// <summary>One look of an actor: a picture filling the actor on a node of its own, in an opacity group at <paramref name="alpha"/>.</summary>
    static Image Look(Node actor, string name, float alpha)
    {
        var node = Node.CreateUI(name, actor);
        node.RectTransform!.AnchorMin = Vector2.Zero;
        node.RectTransform.AnchorMax = Vector2.One;
        node.RectTransform.SizeDelta = Vector2.Zero;
        node.AddComponent<CanvasGroup>().Alpha = alpha;
        return node.AddComponent<Image>();
    }

    /// <summary>The loudness reveal of a volume scene, switching its actors between the template's two looks.</summary>
    void Loudness(Node root)
    {
        var play = root.AddComponent<VolumePlay>();
        (play.ShowIndex, play.HideIndex) = (showIndex, hideIndex);
    }

    /// <summary>A piece darkened into the scene's light: 1 keeps its colours.</summary>
    static Color Shade(float shade)
    {
        float k = Math.Clamp(shade, 0, 1);
        return new Color(k, k, k, 1);
    }

    DayNightState InitialPhase() => initDayNight switch
    {
        "night" => DayNightState.Night,
        "random" => DayNightState.Random,
        _ => DayNightState.Day,
    };

    /// <summary>
    /// The root of a picture the player pans and zooms: it takes every touch, its map view holds the content (of the
    /// picture's size) and zooms it within the view's own limits.
    /// </summary>
    internal static (Node root, Node content) MapRoot(Node parent, string name, Vector2 size)
    {
        var root = Node.CreateUI(name + "(Clone)", parent);
        root.RectTransform!.Stretch();
        root.AddComponent<InputCatcher>().RaycastTarget = true;
        var view = root.AddComponent<MapScrollView>();
        view.movementType = ScrollViewBase.MovementType.Clamped;
        var content = Node.CreateUI("Content", root);
        content.RectTransform!.SetSize(size);
        view.content = content.RectTransform;
        return (root, content);
    }

    /// <summary>Builds the scene object under <paramref name="parent"/>, its pictures from <paramref name="group"/>, and assembles it.</summary>
    public Scene Instantiate(Node parent, GlobalObjects? app, string group)
    {
        var res = app?.services.Get<ResourceManager>();
        Sprite? Sprite(string n) => n.Length == 0 ? null : res?.CreateResource<Sprite>(n, group);
        var (root, content) = MapRoot(parent, name, size);
        var scene = root.AddComponent<Scene>();
        scene.app = app;

        var bg = Node.CreateUI("Background", content);
        bg.RectTransform!.SetSize(size);
        var bgImage = bg.AddComponent<Image>();
        bgImage.Sprite = Sprite(background);
        bgImage.RaycastTarget = false;
        scene.Background = bg;
        if (backgroundDay.Length > 0)
        {
            var day = Node.CreateUI("BackgroundDay", content);
            day.RectTransform!.SetSize(size);
            var dayImage = day.AddComponent<Image>();
            dayImage.Sprite = Sprite(backgroundDay);
            dayImage.RaycastTarget = false;
            scene.LogicBackgroundNodes = [day, bg];
        }
        // The far decorations go under the far node when the scene starts, keeping where they stand.
        foreach (var row in far) row.AddTo(content, Sprite(row.sprite));
        scene.FarNode = Node.CreateUI("FarNode", content);
        scene.ActorsNode = Node.CreateUI("ActorsNode", content);
        var coversNode = Node.CreateUI("CoversNode", content);
        scene.SelectedActorsNode = Node.CreateUI("SelectedActorsNode", content);
        scene.KeyEffectCacheNode = Node.CreateUI("KeyEffectCacheNode", content);
        foreach (var n in new[] { scene.FarNode, scene.ActorsNode, coversNode, scene.SelectedActorsNode, scene.KeyEffectCacheNode })
            n.RectTransform!.SetSize(size);

        foreach (var row in actors)
        {
            var node = Node.CreateUI(row.node, scene.ActorsNode);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
            Blend(node, row.rot);
            // An actor with two looks draws each on a node of its own, in its opacity group: its picture (part 0)
            // and its hidden look, the same picture faint (part 1); either takes the tap.
            var image = row.hiddenAlpha > 0 ? Look(node, "Look_Shown", 1) : node.AddComponent<Image>();
            image.Sprite = Sprite(row.sprite);
            image.Color = Shade(row.shade);
            var actor = node.AddComponent<Actor>();
            if (row.hiddenAlpha > 0)
            {
                var hidden = Look(node, "Look_Hidden", 0);
                hidden.Sprite = image.Sprite;
                hidden.Color = image.Color with { A = row.hiddenAlpha };
                actor.BodyPart[1] = hidden;
                actor.ValidBodyPartCount = 2;
            }
            actor.Name = row.name;
            actor.IsKey = row.key;
            actor.Untreated = row.untreated;
            actor.UntreatedName = row.untreatedName;
            actor.IconSprite = row.icon;
            actor.BodyPart[0] = image;
            foreach (var part in row.parts ?? [])
            {
                int slot = SceneActorTreater.BodyPartOf(part.part);
                if (slot == 0) continue;
                var partImage = ActorBase.PartImage(node, "Part_" + (ActorBase.BodyPartName)slot, new Vector2(part.w, part.h), new Vector2(part.x, part.y), Sprite(part.sprite));
                partImage.Color = image.Color;
                actor.BodyPart[slot] = partImage;
            }
            if (row.key) node.AddComponent<FoundClick>();
            if (row.words.Length > 0)
            {
                // The actor's own node anchors its bubble; a sole one shows one bubble at a time.
                node.AddComponent<ActorBubble>().Sole = row.sole;
                node.AddComponent<ActorDialog>().Words = row.words;
            }
            row.ani?.AddTo(node);
            row.motion?.AddTo(node, new Vector2(row.x, row.y), row.rot, row.shade);
            if (row.talkGuide) node.AddComponent<TalkGuideIcon>();
            if (row.switchesDayNight) node.AddComponent<SwitchDayNight>();
            if (row.ghost is { weekend: true } weekendGhost) node.AddComponent<GhostFoundSpecifiedDate>().GhostId = weekendGhost.id;
            else if (row.ghost is { } ghost)
            {
                var found = node.AddComponent<GhostFoundClick>();
                (found.GhostId, found.ClickCount) = (ghost.id, ghost.clicks);
            }
            if (row.coinGuide is [var goldBox, var silverBox])
            {
                var guide = node.AddComponent<CoinGuideIcon>();
                (guide.GlodPackageId, guide.SilverPackageId) = (goldBox, silverBox);
            }
            // The actor's visibility rules, combined by its manager: by day or night, on other actors' events.
            if (row.dayNight.Length > 0 || row.showOn is { Length: > 0 })
            {
                node.AddComponent<ActorVisibleManager>().Type = row.showAll ? ActorVisibleManager.VisibleType.All : ActorVisibleManager.VisibleType.Any;
                if (row.dayNight.Length > 0)
                {
                    var rule = node.AddComponent<ActorVisibleDayNight>();
                    (rule.Day, rule.Night) = (row.dayNight == "day", row.dayNight == "night");
                }
                foreach (var rule in row.showOn ?? []) rule.AddTo(node);
            }
            row.tint?.AddTo(image);
        }
        foreach (var row in slots)
        {
            var node = Node.CreateUI(row.node, scene.ActorsNode);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
            var slot = node.AddComponent<ActorTag>();
            slot.Tag = [.. row.tags];
            slot.RequireTag = [.. row.require];
            slot.SlotSize = new Vector2(row.w, row.h);
        }
        foreach (var row in places)
        {
            var node = Node.CreateUI(row.node, scene.ActorsNode);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
        }
        foreach (var row in textMarks)
        {
            var node = Node.CreateUI(row.node, scene.ActorsNode);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
            var mark = node.AddComponent<SceneTextMark>();
            (mark.ImageNameList, mark.Size) = ([.. row.classes], new Vector2(row.w, row.h));
        }
        if (columns.Count > 0)
        {
            var columnsNode = Node.CreateUI("Columns", scene.ActorsNode);
            columnsNode.RectTransform!.SetSize(size);
            for (int c = 0; c < columns.Count; c++)
            {
                var column = Node.CreateUI("Column" + c, columnsNode);
                column.RectTransform!.SetSize(size);
                var slotsNode = Node.CreateUI("Slots", column);
                slotsNode.RectTransform!.SetSize(size);
                for (int i = 0; i < columns[c].Count; i++)
                {
                    var e = columns[c][i];
                    var slot = Node.CreateUI("Slot" + i, slotsNode);
                    slot.RectTransform!.SetSize(new Vector2(e.w, e.h));
                    slot.RectTransform.AnchoredPosition = new Vector2(e.x, e.y);
                    slot.AddComponent<EmojiActorMark>().isGood = e.good;
                }
            }
            scene.LogicBackgroundNodes = [columnsNode];
        }
        var layerNodes = new Node[Math.Max(0, layers)];
        for (int i = 0; i < layerNodes.Length; i++)
        {
            layerNodes[i] = Node.CreateUI("Layer" + i, coversNode);
            layerNodes[i].RectTransform!.SetSize(size);
        }
        if (layerNodes.Length > 0) scene.LogicBackgroundNodes = layerNodes;
        if (logic == "difference")
        {
            // Two views, one above the other, each showing a copy of the picture; the scene itself does not move.
            var view = root.GetComponent<MapScrollView>()!;
            view.horizontal = view.vertical = false;
            view.DisableScale = true;
            // Behind the copies a plain ground: nothing of the scene's own picture shows between them or at their sides.
            var ground = Node.CreateUI(kCopyGround, content);
            ground.RectTransform!.SetSize(new Vector2(kCopyViewW * 4, kCopyViewH * 4));
            var plain = ground.AddComponent<Image>();
            // The bars' colour, but opaque: nothing of the picture shows through it either.
            plain.Color = FindPalette.HudBar.WithAlpha(1);
            plain.RaycastTarget = false;
            scene.LogicBackgroundNodes = [CopyView(content, "CopyView0", new Vector2(0, kCopyViewY)), CopyView(content, "CopyView1", new Vector2(0, -kCopyViewY + kCopyViewShift))];
        }
        // The clutter: the back pieces lie on the picture under the actors, the front ones over them (in a cluttered
        // scene dealt into the layers its hint clears); extra objects and clutter are drawn alike, so only the list
        // tells which objects are asked for.
        int dealt = 0;
        var propNodes = new Dictionary<string, List<Node>>(StringComparer.Ordinal);
        foreach (var row in covers)
        {
            var parentNode = !row.front ? scene.FarNode : layerNodes.Length > 0 && !row.extra ? layerNodes[dealt++ % layerNodes.Length] : coversNode;
            var node = Node.CreateUI(row.extra ? "Extra" : "Cover", parentNode);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
            Blend(node, row.rot);
            var image = node.AddComponent<Image>();
            image.Sprite = Sprite(row.sprite);
            image.Color = Shade(row.shade);
            // A cover hides part of an object but never catches the tap meant for it.
            image.RaycastTarget = false;
            row.motion?.AddTo(node, new Vector2(row.x, row.y), row.rot, row.shade);
            row.tint?.AddTo(image);
            if (row.prop.Length > 0)
            {
                if (!propNodes.TryGetValue(row.prop, out var list)) propNodes[row.prop] = list = [];
                list.Add(node);
            }
        }
        Node[] PropNodes(string prop) => propNodes.TryGetValue(prop, out var list) ? [.. list] : [];

        scene.DisableInputTimeOnStart = disableInputTimeOnStart;
        scene.UIRiseTime = uiRiseTime;
        scene.StringParam = [.. stringParam];
        scene.PlayOnce = playOnce;
        scene.SceneInterlude = new Scene.SceneInterludes { Begin = begin, End = end };
        scene.SceneSound = new Scene.SceneSoundStru
        {
            BGM = bgm.Clip(loop: true),
            SceneClick = click.Clip(),
            KeyFindOut = found.Clip(),
            Win = win.Clip(),
        };
        scene.SceneEffectOnStart = new Scene.SceneEffect { ScaleTime = effectTime, ScaleFrom = new Vector3(effectFrom, effectFrom, 1), ScaleTo = Vector3.One };
        // A scene with a start effect carries the background's scale tween that plays it (on game time).
        if (effectTime > 0 && scene.Background is { } grown)
        {
            var grow = grown.AddComponent<TweenScale>();
            grow.ignoreTimeScale = false;
            grow.Enabled = false;
        }
        // The menu (the TV) is the way out of the scene: every play has it from the start, whatever the template asks.
        scene.HasTV = true;
        if (treaterCount > 0)
        {
            var actors = root.AddComponent<SceneActorTreater>();
            actors.HideOther = hideOther;
            actors.CustomIcon = customIcon;
            scene.ActorTreater = actors;
        }
        else if (treater == "rand")
        {
            var rand = root.AddComponent<SceneRandActorTreater>();
            rand.RemoveSameActor = removeSameActor;
            rand.RandStyle = randStyle == "oneside" ? SceneRandActorTreater.RandActorStyle.OneSide : SceneRandActorTreater.RandActorStyle.None;
            scene.ActorTreater = rand;
        }
        else if (treater == "random") scene.ActorTreater = root.AddComponent<SceneRandomActorTreater>();
        else if (treater == "emoji")
        {
            var emoji = root.AddComponent<SceneTimeEmojiTreater>();
            (emoji.PreGoodName, emoji.PreBadName, emoji.DistanceSide) = (preGood, preBad, distanceSide);
            scene.ActorTreater = emoji;
        }
        else if (treater == "greatwall")
        {
            var wall = root.AddComponent<SceneGreatWallTreater>();
            wall.ActorIconOffset = actorIconOffset;
            scene.ActorTreater = wall;
        }
        else if (treater is "screaming" or "volume")
        {
            var loud = treater == "screaming" ? root.AddComponent<SceneScreamingGreatWallTreater>() : root.AddComponent<SceneTimeVolumeLogicTreater>();
            (loud.ShowIndex, loud.HideIndex, loud.ActorIconOffset) = (showIndex, hideIndex, actorIconOffset);
            scene.ActorTreater = loud;
        }
        else if (treater == "puzzle")
        {
            var puzzle = root.AddComponent<ScenePuzzleTreater>();
            (puzzle.LowDuation, puzzle.HighDuation, puzzle.TimeRandom, puzzle.rotation) = (lowDuration, highDuration, timeRandom, rotation);
            scene.ActorTreater = puzzle;
        }
        else if (treater == "same") scene.ActorTreater = root.AddComponent<SceneTimeSameTreater>().WithPreName(preName);
        else if (treater == "daynightdiff")
        {
            var diff = root.AddComponent<SceneDayNightDiffTreater>();
            (diff.PreName, diff.Reverse) = (preName, reverse);
            scene.ActorTreater = diff;
        }
        if (tip.Length > 0) (tip == "station" ? root.AddComponent<SceneNewbieTipStation>() : root.AddComponent<SceneNewbieTip>()).NewbieDelay = newbieDelay;
        if (hud == "count") root.AddComponent<SpriteCountIconManager>();
        else if (hud == "tagcount") root.AddComponent<SceneTagCountManager>();
        else if (hud == "specialtagcount") root.AddComponent<SceneSpecialEndlessTagCountManager>();
        else if (hud == "daynightcount") root.AddComponent<SpriteDayNightCountIconManager>();
        else if (hud == "difference") root.AddComponent<GeneralSceneUIManager>().SceneUIWindowName = SceneDifferenceWindow.kName;
        else if (hud == "text") root.AddComponent<GeneralSceneUIManager>().SceneUIWindowName = SceneTextWindow.kName;
        else root.AddComponent<SpriteListSceneUIManager>();
        switch (logic)
        {
            case "time": root.AddComponent<SceneTimeLogic>(); break;
            case "greatwall": root.AddComponent<SceneTimeGreatWallLogic>(); break;
            case "newplay": root.AddComponent<SceneNewPlayLogic>(); break;
            case "puzzle": root.AddComponent<SceneTimePuzzleLogic>(); break;
            case "decrease": root.AddComponent<SceneDecreaseLogic>(); break;
            case "merge": root.AddComponent<SceneLogicForMergeGame>(); break;
            case "reward": root.AddComponent<SceneRewardLogic>(); break;
            case "difference": root.AddComponent<SceneDifferenceLogic>(); break;
            case "text":
                var text = root.AddComponent<SceneTextLogic>();
                (text.NameTextIdTemplate, text.SpritePreName) = ([.. nameTexts], spritePreName);
                break;
            case "emoji":
                var emojiLogic = root.AddComponent<SceneTimeEmojiLogic>();
                (emojiLogic.GroupNum, emojiLogic.MarkScale) = (groupNum, markScale > 0 ? markScale : 1);
                break;
            case "daynight": root.AddComponent<SceneDayNightLogic>().dayNight.InitDayNightState = InitialPhase(); break;
            case "timedaynight" or "autodaynight":
                var timed = logic == "autodaynight" ? root.AddComponent<SceneAutoTimeDayNightLogic>() : root.AddComponent<SceneTimeDayNightLogic>();
                timed.dayNight.InitDayNightState = InitialPhase();
                (timed.DealyFoundMarkTime, timed.MarkScale) = (markDelay, markScale);
                if (timed is SceneAutoTimeDayNightLogic auto) auto.Switchtime = switchTime;
                break;
            case "endless": root.AddComponent<SceneEndlessTimeLogic>(); break;
            case "specialendless": root.AddComponent<SceneTimeSpecialEndlessLogic>(); break;
            case "adventure":
                var adventure = root.AddComponent<SceneAdventureTimeLogic>();
                (adventure.HalfNodes, adventure.FreezeNodes, adventure.BiggerNodes) = (PropNodes(CoverRow.kHalf), PropNodes(CoverRow.kFreeze), PropNodes(CoverRow.kBigger));
                break;
            case "passthrough": root.AddComponent<ScenePassThroughTimeLogic>(); break;
            case "survival": root.AddComponent<SceneSurvivalTimeLogic>(); break;
            case "volume":
                Loudness(root);
                root.AddComponent<SceneScreamingTimeLogic>();
                break;
            case "screaminggreatwall":
                Loudness(root);
                root.AddComponent<SceneTimeScreamingGreatWallLogic>();
                break;
            case "timevolume":
                Loudness(root);
                root.AddComponent<SceneTimeVolumeLogic>();
                break;
            case "survivalgreatwall": root.AddComponent<SceneSurvivalTimeGreatWallLogic>(); break;
            case "survivalpuzzle": root.AddComponent<SceneSurvivalTimePuzzleLogic>(); break;
            case "survivalemoji":
                var pairs = root.AddComponent<SceneSurvivalTimeEmojiLogic>();
                (pairs.GroupNum, pairs.MarkScale) = (groupNum, markScale > 0 ? markScale : 1);
                break;
            case "survivaldaynight":
                var round = root.AddComponent<SceneSurvivalTimeDayNightLogic>();
                round.dayNight.InitDayNightState = InitialPhase();
                (round.DealyFoundMarkTime, round.MarkScale) = (markDelay, markScale);
                break;
            default: root.AddComponent<SceneLogic>(); break;
        }
        scene.Assemble();
        return scene;
    }
}

/// <summary>A scene template's sound: a global scene sound by index (a number), or a clip of the scene's own by name (a text); nothing when absent.</summary>
public readonly record struct SoundRef(GlobalSoundRes res, string name)
{
    public static readonly SoundRef None = new(GlobalSoundRes.GlobalResIndex_None, "");

    public static SoundRef Of(JsonNode? n) => n switch
    {
        JsonValue v when v.TryGetValue<int>(out var index) => index >= 0 ? new SoundRef((GlobalSoundRes)index, "") : None,
        JsonValue v when v.TryGetValue<string>(out var name) && name.Length > 0 => new SoundRef(GlobalSoundRes.GlobalResIndex_Assign, name),
        _ => None,
    };

    /// <summary>The scene's sound entry; a clip of its own plays the sound folder's file of its name.</summary>
    public SoundClip Clip(bool loop = false) =>
        new(res, res == GlobalSoundRes.GlobalResIndex_Assign ? new Solvane.Engine.Audio.AudioClip(name) : null) { Loop = loop };
}
