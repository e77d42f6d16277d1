using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The shared pictures of the scenes, from the bundle "scenes_global".</summary>
public static class SceneGlobalArt
{
    public const string kGroup = SceneManager.GroupNamePrefix + SceneManager.GlobalSceneName;
    public const string kSparkle = "fx_sparkle";
    /// <summary>A light ring (a found key's burst, the radar's pulse, a found difference's mark) and the hint line's arrow, tinted where drawn.</summary>
    public const string kRing = "fx_ring", kArrowLine = "fx_arrow";
    /// <summary>The in-scene menu's mark of a scene with finds still missing.</summary>
    public const string kIncomplete = "ui_incomplete";
    public const string kHintHand = "fx_hint";
    /// <summary>The gloves that sweep clutter away: the clock's help of a cluttered scene and its sweep.</summary>
    public const string kGlove = "fx_glove";
    public const string kMoon = "ui_moon";
    /// <summary>The moon without colour, drawn in a red, blue or purple moon's colour.</summary>
    public const string kMoonPlain = "ui_moon_plain";
    public const string kTick = "ui_tick";
    public const string kHintButton = "ui_hint";
    public const string kMenuButton = "ui_menu";
    public const string kGold = "ui_gold";
    public const string kExp = "ui_exp";
    /// <summary>The first find's achievement: a magnifier with a star.</summary>
    public const string kFirstFind = "ach_first_find";
    /// <summary>The end window's characters.</summary>
    public const string kEndCat = "end_cat", kEndOwl = "end_owl", kEndSnail = "end_snail";
    /// <summary>The day/night count HUD's sun and the treasure boxes' box.</summary>
    public const string kSun = "ui_sun", kBox = "ui_box";
    /// <summary>The lucky spin's treasure box: still filling (locked), and ready to open.</summary>
    public const string kBoxFilling = "ui_box_filling", kBoxReady = "ui_box_ready";
    /// <summary>The diamonds' and the ad tickets' pictures (stamina's is the modes' <see cref="ModeArt.kStamina"/>), a locked reward's mark.</summary>
    public const string kDiamond = "ui_diamond", kTicket = "ui_ticket", kLocked = "ui_locked";
    /// <summary>The moon's phases in turn, new to waning crescent: the loading curtain's moon going round.</summary>
    public static readonly string[] kMoonPhases = [.. Enumerable.Range(1, 8).Select(i => "fx_moonphase_" + i)];
    /// <summary>A clock without end: time that never runs out (the endless-stamina good).</summary>
    public const string kTime = "ui_time";
    /// <summary>The scene window's lock pictures besides <see cref="kLocked"/>: an open scene, a master scene locked and open.</summary>
    public const string kUnlocked = "ui_unlocked", kMasterLocked = "ui_master_locked", kMasterUnlocked = "ui_master_unlocked";
    /// <summary>A ghost's rarity mark (tinted by its rarity) and the house tree's call for water.</summary>
    public const string kRare = "ui_rare", kWater = "ui_water";
    /// <summary>A window's close button: a white cross on a red disc.</summary>
    public const string kClose = "ui_close";
    /// <summary>Each ghost's own picture (the ghost table's IconRes).</summary>
    public static readonly string[] kGhosts = ["ghost_1", "ghost_2", "ghost_3", "ghost_4", "ghost_5", "ghost_6", "ghost_7", "ghost_8", "ghost_28", "ghost_30"];
    /// <summary>The main window's dock buttons' pictures, page by page: the shop, the scenes, the home, the events, the ranks.</summary>
    public static readonly string[] kDock = ["dock_shop", "dock_scenes", "dock_home", "dock_events", "dock_ranks"];
    public static readonly string[] kAll = [kSparkle, kRing, kArrowLine, kIncomplete, kHintHand, kGlove, kMoon, kTick, kHintButton, kMenuButton, kGold, kExp, kFirstFind, kEndCat, kEndOwl, kEndSnail, kSun, kBox, kBoxFilling, kBoxReady, kDiamond, kTicket, kTime, kLocked, kUnlocked, kMasterLocked, kMasterUnlocked, kRare, kWater, kClose, .. kGhosts, .. kDock, .. kMoonPhases];

    /// <summary>Whether the shared bundle, once open, holds the picture (asked without a warning in the log).</summary>
    public static bool Holds(GlobalObjects? app, string name) => app?.services.Get<ResourceManager>() is { } res && res.AsssetBundleLoaded(kGroup)
        && res.GetAllAssetNames(kGroup).Any(n => Path.GetFileNameWithoutExtension(n) == name);

    /// <summary>The picture, or none while the shared bundle is not open (the effects then draw plain shapes).</summary>
    public static Sprite? Get(GlobalObjects? app, string name) => app?.services.Get<ResourceManager>() is { } res && res.AsssetBundleLoaded(kGroup)
        ? res.CreateResource<Sprite>(name, kGroup) : null;

    /// <summary>The shared picture <paramref name="name"/>, else the one of the window group <paramref name="group"/> ("ui_" + group).</summary>
    public static Sprite? SharedOr(GlobalObjects? app, string name, string group) => Holds(app, name) ? Get(app, name) : UIUtility.CreateSprite(name, group);

    /// <summary>
    /// Colours a moon of a moon row: an earned one in the colour of its moon type (the yellow moon's own picture, the
    /// plain moon in red, blue or purple), one not yet earned dimmed.
    /// </summary>
    public static void ColourMoon(Image moon, GlobalObjects? app, SceneManager.MoonSceneType type, bool earned)
    {
        var plain = type is SceneManager.MoonSceneType.MST_Red or SceneManager.MoonSceneType.MST_Blue or SceneManager.MoonSceneType.MST_Purple;
        var sprite = Get(app, earned && plain ? kMoonPlain : kMoon) ?? Get(app, kMoon);
        moon.Sprite = sprite;
        moon.Color = !earned ? FindPalette.MoonDim : plain ? FindPalette.MoonOf(type) : sprite == null ? FindPalette.Moon : Color.White;
    }

    public static Image Picture(Node parent, string nodeName, Sprite? sprite, Vector2 size, Color fallback)
    {
        var node = Node.CreateUI(nodeName, parent);
        node.RectTransform!.SetSize(size);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = sprite == null ? fallback : Color.White;
        image.RaycastTarget = false;
        return image;
    }
}

/// <summary>The burst at a found key: a sparkle that grows and fades on game time, then reports done.</summary>
public sealed class FoundKeyEffect : Component
{
    public const float kSeconds = 0.6f, kVanishScale = 1.25f;
    Image? mSparkle;
    Image? mVanishing;
    Image? mRing;

    public bool isPlaying { get; private set; }

    /// <summary>
    /// The burst; with <paramref name="vanishing"/> (a found key that leaves its place, its first body part) that
    /// picture swells to <see cref="kVanishScale"/> and fades from clear to gone over the same time.
    /// </summary>
    public void Show(Action? done, Image? vanishing = null)
    {
        mVanishing = vanishing;
        var app = GetComponentInParent<Scene>()?.app;
        mRing ??= Tinted(SceneGlobalArt.Picture(Node, "Ring", SceneGlobalArt.Get(app, SceneGlobalArt.kRing), new Vector2(40, 40), FindPalette.FoundRing), FindPalette.FoundRing);
        mSparkle ??= SceneGlobalArt.Picture(Node, "Sparkle", SceneGlobalArt.Get(app, SceneGlobalArt.kSparkle), new Vector2(160, 160), FindPalette.FoundRing);
        isPlaying = true;
        StartCoroutine(CoPlay(done));
    }

    /// <summary>A light picture takes the palette's colour (a plain stand-in shape has it already).</summary>
    internal static Image Tinted(Image image, Color colour)
    {
        image.Color = colour;
        return image;
    }

    IEnumerator CoPlay(Action? done)
    {
        for (float t = 0; t < kSeconds; t += Time.DeltaTime)
        {
            float k = t / kSeconds;
            mSparkle!.Node.LocalScale = new Vector3(0.4f + 1.2f * k, 0.4f + 1.2f * k, 1);
            mSparkle.Alpha = 1 - k * k;
            mRing!.Node.LocalScale = new Vector3(1 + 4 * k, 1 + 4 * k, 1);
            mRing.Alpha = 0.7f * (1 - k);
            if (mVanishing is { } v && IsAlive(v))
            {
                float grow = 1 + (kVanishScale - 1) * k;
                v.Node.LocalScale = new Vector3(grow, grow, 1);
                v.Alpha = 1 - k;
            }
            yield return null;
        }
        if (mVanishing is { } gone && IsAlive(gone)) gone.Alpha = 0;
        mVanishing = null;
        isPlaying = false;
        done?.Invoke();
    }
}

/// <summary>
/// The hint: a pointing hand over a key not yet found from its first frame, with a line of arrows that run from the
/// HUD's hint button to it ("ArrowTextureLine"); it bobs over the key, its fingertip on the key's upper half, and
/// follows the key until its owner removes it (the key is found). The hand takes no tap: a tap there reaches what lies
/// under it. A hint with no hint button draws no line.
/// </summary>
public sealed class HintKeyEffect : Component
{
    public const string kLineName = "ArrowTextureLine";
    /// <summary>The line's width and the length one arrow of its picture takes along it.</summary>
    public const float kLineWidth = 34f, kArrowSpacing = 44f;

    Node? mTarget;
    Action? mFinished;
    Image? mHand;
    TextureLine? mLine;
    Vector2 mFrom;

    public object? UserData { get; set; }
    /// <summary>The scene the hint points into: it is told when the hint is removed.</summary>
    public Scene? NeedScene { get; private set; }
    public Node? target => mTarget;
    /// <summary>The line from the hint button to the hand; none without a hint button.</summary>
    public TextureLine? textureLine => mLine;

    /// <summary>
    /// Shows the hint over <paramref name="target"/> under <paramref name="parent"/>, starting at <paramref name="start"/>
    /// (the hint button); <paramref name="finished"/> runs when the hint is removed, however that happens.
    /// </summary>
    public static HintKeyEffect Show(Scene scene, Node target, Node parent, Node? start, Action finished)
    {
        var node = Node.CreateUI("HintKeyEffect", parent);
        node.RectTransform!.Stretch();
        var effect = node.AddComponent<HintKeyEffect>();
        effect.NeedScene = scene;
        effect.mTarget = target;
        effect.mFinished = finished;
        effect.Build(scene.app, start);
        return effect;
    }

    void Build(GlobalObjects? app, Node? start)
    {
        var rect = Node.RectTransform!;
        mFrom = start?.RectTransform is { } s && rect.ScreenToLocal(s.LocalToScreen(Vector2.Zero), out var local) ? local : TargetLocal();
        if (start != null) mLine = CreateTextureLine(app, Node, mFrom);
        mHand = SceneGlobalArt.Picture(Node, "Hand", SceneGlobalArt.Get(app, SceneGlobalArt.kHintHand), new Vector2(120, 120), FindPalette.HintLine);
        mHand.RaycastTarget = false;
        if (mLine != null) mLine.Target = mHand.Node;
        Place(0);
    }

    /// <summary>
    /// The line of arrows under <paramref name="parent"/>, starting at <paramref name="at"/> (in the parent's space): the
    /// shared arrow picture, tinted with the hint's colour, its arrows running towards the target once it has one.
    /// </summary>
    public static TextureLine CreateTextureLine(GlobalObjects? app, Node parent, Vector2 at)
    {
        var node = Node.CreateUI(kLineName, parent);
        node.RectTransform!.AnchoredPosition = at;
        var band = node.AddComponent<LineRenderer>();
        band.Color = FindPalette.HintLine;
        var line = node.AddComponent<TextureLine>();
        line.Width = kLineWidth;
        line.TextureOffsetSpeed = -2f;
        if (SceneGlobalArt.Get(app, SceneGlobalArt.kArrowLine) is { } arrow)
        {
            line.Material = new Material(kLineName, TextureLine.MainTex);
            line.Material.SetTexture(TextureLine.MainTex, arrow.Texture);
        }
        return line;
    }

    Vector2 TargetLocal() =>
        mTarget?.RectTransform is { } t && Node.RectTransform!.ScreenToLocal(t.LocalToScreen(Vector2.Zero), out var local) ? local : Vector2.Zero;

    protected override void Start() => StartCoroutine(CoFollow());

    /// <summary>The hand stands over the key from its first frame and follows it, bobbing, every frame after.</summary>
    IEnumerator CoFollow()
    {
        for (float t = 0; ; t += Time.DeltaTime)
        {
            Place(t);
            yield return null;
        }
    }

    /// <summary>Where the hand picture's fingertip lies from its middle: it points down, a little right of it.</summary>
    public static readonly Vector2 kFingertip = new(9, -54);
    /// <summary>How far above the key's middle the fingertip bobs, as shares of the key's height: never off the key, so a tap there finds it.</summary>
    public const float kTipLow = 0.08f, kTipHigh = 0.36f;

    void Place(float bob)
    {
        float height = mTarget?.RectTransform?.Rect.Height is > 0 and var h ? h : 100;
        float lift = height * (kTipLow + (kTipHigh - kTipLow) * (0.5f + 0.5f * MathF.Sin(bob * 6)));
        var at = TargetLocal() - kFingertip + new Vector2(0, lift);
        mHand!.Node.RectTransform!.AnchoredPosition = at;
        if (mLine == null) return;
        // The band lies in the canvas's world space: its width and its arrows' spacing follow the canvas's scale, and it
        // holds as many arrows as it is long, so they keep their spacing as the key moves.
        float local = Vector2.Distance(mFrom, at);
        if (local < 1f) return;
        var from = mLine.Node.Position;
        var hand = mHand.Node.Position;
        float world = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(hand.X, hand.Y));
        float width = kLineWidth * world / local;
        float tile = MathF.Max(1f, MathF.Round(local / kArrowSpacing));
        if (tile == mLine.Tile && MathF.Abs(width - mLine.Width) < 0.01f) return;
        mLine.Tile = tile;
        mLine.Width = width;
        mLine.Refresh();
    }

    /// <summary>The next tap on any actor removes the hint; without its scene it cannot listen, and says so.</summary>
    public void SetDestroyByActorClick()
    {
        if (NeedScene == null) { FindGameLog.Log.Error("NeedScene"); return; }
        NeedScene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnActorClick);
    }

    void OnActorClick(object? data)
    {
        NeedScene?.EventHandler.UnregisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnActorClick);
        Dismiss();
    }

    /// <summary>Removes the hint after <paramref name="seconds"/> of game time.</summary>
    public void SetDelayDestroy(float seconds) => StartCoroutine(SceneEffectTimes.CoDestroyAfter(Node, seconds));

    protected override void OnDestroy()
    {
        var finished = mFinished;
        mFinished = null;
        finished?.Invoke();
    }

    /// <summary>Removes the hint by its owner's hand, telling its scene's logic that no hint shows now.</summary>
    public void Dismiss()
    {
        NeedScene?.GetComponent<SceneLogicBase>()?.ForgetHint(this);
        if (Node.IsAlive(Node)) Node.Destroy();
    }
}

static class SceneEffectTimes
{
    public static IEnumerator CoDestroyAfter(Node node, float seconds)
    {
        for (float t = 0; t < seconds; t += node.Engine!.Time.DeltaTime) yield return null;
        node.Destroy();
    }
}

/// <summary>The radar ring of the radar prop: a pulsing ring at a key, removed by the next tap on an actor or after a time.</summary>
public sealed class RadarEffect : Component
{
    Scene? mScene;
    Image? mRing;

    public Actor? actor { get; private set; }

    public static RadarEffect Create(Vector2 screenPoint, Node parent, GlobalObjects? app)
    {
        var node = Node.CreateUI("RadarEffect", parent);
        node.RectTransform!.SetSize(new Vector2(260, 260));
        if (parent.RectTransform is { } p && p.ScreenToLocal(screenPoint, out var local)) node.RectTransform.AnchoredPosition = local;
        var radar = node.AddComponent<RadarEffect>();
        radar.mRing = FoundKeyEffect.Tinted(SceneGlobalArt.Picture(node, "Ring", SceneGlobalArt.Get(app, SceneGlobalArt.kRing), new Vector2(260, 260), FindPalette.HintLine), FindPalette.HintLine);
        radar.mRing.Alpha = 0.75f;
        return radar;
    }

    /// <summary>A ring over the actor under the scene's selected-actors node, scaled by <paramref name="scale"/> (the scene's effect scale).</summary>
    public static RadarEffect Show(Actor actor, Scene scene, float scale) => Show(actor, scene, scene.SelectedActorsNode ?? scene.Node, scale);

    public static RadarEffect Show(Actor actor, Scene scene, Node parent, float scale)
    {
        var at = actor.Node.RectTransform is { } r ? r.LocalToScreen(Vector2.Zero) : Vector2.Zero;
        var radar = Create(at, parent, scene.app);
        radar.actor = actor;
        radar.mScene = scene;
        radar.Node.LocalScale = new Vector3(scale, scale, scale) / SceneEffectScale;
        return radar;
    }

    /// <summary>The scene's effect scale is 4 for a ring of the size above.</summary>
    const float SceneEffectScale = 4f;

    public void SetDestroyByActorClick() => mScene?.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnActorClick);

    void OnActorClick(object? data)
    {
        mScene?.EventHandler.UnregisterJsonEvent(GlobalEventName.ActorEventName_ActorClick, OnActorClick);
        Node.Destroy();
    }

    public void SetDelayDestroy(float seconds) => StartCoroutine(SceneEffectTimes.CoDestroyAfter(Node, seconds));

    protected override void Update()
    {
        if (mRing != null) mRing.Alpha = 0.6f + 0.3f * MathF.Sin((float)Engine.Time.Time * 5);
    }
}

/// <summary>Named effects of the shared scene bundle (a found mark, a newbie finger): its picture of that name at a place.</summary>
public static class EffectManager
{
    public const string kFoundMark = "FoundMark";
    static readonly Dictionary<string, string> kPictures = new() { [kFoundMark] = SceneGlobalArt.kTick, ["NewbieFiger"] = SceneGlobalArt.kHintHand };

    /// <summary>The effect's node under <paramref name="parent"/> at the screen point, or none when the shared bundle has no such effect.</summary>
    public static Node? Show(GlobalObjects? app, string name, Vector2 screenPoint, float targetScale, Node parent)
    {
        if (!kPictures.TryGetValue(name, out var picture) || SceneGlobalArt.Get(app, picture) is not { } sprite) return null;
        var image = SceneGlobalArt.Picture(parent, name, sprite, new Vector2(96, 96), Color.White);
        if (parent.RectTransform is { } p && p.ScreenToLocal(screenPoint, out var local)) image.Node.RectTransform!.AnchoredPosition = local;
        image.Node.LocalScale = new Vector3(targetScale, targetScale, 1);
        return image.Node;
    }
}
