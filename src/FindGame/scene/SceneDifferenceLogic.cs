using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A picture a scene makes copies of at run time, as its bundle stores it: its size, background and actors,
/// each actor with its frames (the spot-the-difference pictures show one frame or the other in each copy).
/// </summary>
public sealed class PictureTemplate
{
    public sealed record ActorRow(string name, string[] frames, float x, float y, float w, float h, bool key);

    public Vector2 size { get; init; } = new(1080, 1080);
    public string background { get; init; } = "";
    public IReadOnlyList<ActorRow> actors { get; init; } = [];

    public static PictureTemplate? Read(string name, byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o || o["kind"]?.GetValue<string>() != "picture") return null;
            static float F(JsonNode? n, float fallback) => n is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;
            return new PictureTemplate
            {
                size = o["size"] is JsonArray s ? new Vector2(F(s[0], 1080), F(s[1], 1080)) : new Vector2(1080, 1080),
                background = o["background"]?.GetValue<string>() ?? "",
                actors = [.. (o["actors"] as JsonArray ?? []).OfType<JsonObject>().Select(a => new ActorRow(a["name"]?.GetValue<string>() ?? "",
                    [.. (a["frames"] as JsonArray ?? []).Select(f => f!.GetValue<string>())], F(a["x"], 0), F(a["y"], 0), F(a["w"], 120), F(a["h"], 120),
                    a["key"]?.GetValue<bool>() ?? false))],
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            FindGameLog.Log.Error("invalid picture " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A copy of the picture under <paramref name="parent"/>: its background (which takes drags) and its actors, not yet set up.</summary>
    public Node Create(Node parent, string name, Func<string, Sprite?> sprite)
    {
        var root = Node.CreateUI(name + "(Clone)", parent);
        root.RectTransform!.SetSize(size);
        var bg = root.AddComponent<Image>();
        bg.Sprite = sprite(background);
        bg.RaycastTarget = true;
        foreach (var row in actors)
        {
            var node = Node.CreateUI(row.name, root);
            node.RectTransform!.SetSize(new Vector2(row.w, row.h));
            node.RectTransform.AnchoredPosition = new Vector2(row.x, row.y);
            node.AddComponent<Image>().Alpha = 0;
            var actor = node.AddComponent<Actor>();
            actor.Name = row.name;
            actor.IsKey = row.key;
            actor.ValidBodyPartCount = Math.Max(1, row.frames.Length);
            for (int i = 0; i < row.frames.Length && i < actor.BodyPart.Length; i++)
            {
                var frame = Node.CreateUI("Frame" + i, node);
                frame.RectTransform!.Stretch();
                // Each frame in its opacity group: the actor shows one frame at a time through them.
                frame.AddComponent<CanvasGroup>();
                var image = frame.AddComponent<Image>();
                image.Sprite = sprite(row.frames[i]);
                image.RaycastTarget = false;
                actor.BodyPart[i] = image;
            }
            if (row.key) node.AddComponent<FoundClick>();
        }
        return root;
    }
}

/// <summary>
/// The spot-the-difference play: two copies of one picture, one above the other, each in its view; the two
/// views pan and zoom together. In each pair of corresponding objects the copies show different frames; a tap
/// on either finds the difference, counts it once and marks it on both copies. No clock: the mission ends the
/// play, the moons follow the hints used. The HUD shows the progress.
/// </summary>
public class SceneDifferenceLogic : SceneCountedHintLogic
{
    public const string kMissionError = "mission must less count of actor, mission: ";
    public const string kDiffFoundOut = "DiffFoundOut";

    readonly List<Actor> mActorList1 = [], mActorList2 = [];

    public IReadOnlyList<Actor> actorList1 => mActorList1;
    public IReadOnlyList<Actor> actorList2 => mActorList2;

    public override void OnInitial()
    {
        // A found object stays in its copy: its view clips it.
        isConsiderOrder = false;
        base.OnInitial();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_CreateSceneUI, _ => ShowResumed());
    }

    /// <summary>A play that closing the game cut short goes on: its copies laid out as they were, its differences found ringed.</summary>
    protected override bool resumesRun => true;

    /// <summary>A found difference keeps its look in both copies: the ring round it on each marks it found.</summary>
    protected override bool fadesFound => false;

    public override void OnSceneInitial(object? data)
    {
        record?.ClearKeyData();
        // The draws that lay the copies out are kept with the play, so a play taken up again shows the same differences.
        var draws = new PlayDraws(random, record is { runFinds.Count: > 0 } run ? run.runDraws : null);
        LayOut(draws);
        record?.SetRunDraws(draws.drawn);
    }

    protected override void OnResumeRun()
    {
        base.OnResumeRun();
        int found = 0;
        foreach (var actor in mActorList1.Where(a => a.IsFound))
        {
            actor.IsKey = false;
            found++;
            foreach (var list in new[] { mActorList1, mActorList2 })
                if (list.FirstOrDefault(a => a.ActorName == actor.ActorName) is { } same) CreateDiffFoundOut(same);
        }
        mResumed = found;
    }

    int mResumed;

    /// <summary>The HUD shows the differences a play taken up again had found.</summary>
    void ShowResumed()
    {
        int mission = info?.GetMission(record) ?? 0;
        if (mResumed > 0) (SceneRoot.SceneUI as SceneDifferenceWindow)?.SetProgress(mission > 0 ? mResumed / (float)mission : 0, mResumed, mission);
    }

    void LayOut(Random random)
    {
        if (SceneRoot.StringParam.Length == 0 || SceneRoot.LogicBackgroundNodes.Length != 2)
        {
            FindGameLog.Log.Error("a difference scene names no picture or has not its two views");
            return;
        }
        var name = SceneRoot.StringParam[0];
        var res = SceneRoot.app?.services.Get<ResourceManager>();
        if (res?.CreateResource<PictureTemplate>(name, SceneRoot.GroupName) is not { } picture)
        {
            FindGameLog.Log.Error("the difference scene has no picture " + name);
            return;
        }
        Sprite? Sprite(string n) => n.Length == 0 ? null : res.CreateResource<Sprite>(n, SceneRoot.GroupName);
        var copy1 = picture.Create(SceneRoot.LogicBackgroundNodes[0], name, Sprite);
        var copy2 = picture.Create(SceneRoot.LogicBackgroundNodes[1], name, Sprite);
        copy1.GetComponentsInChildren(mActorList1);
        copy2.GetComponentsInChildren(mActorList2);
        int mission = info?.GetMission(record) ?? 0;
        if (mActorList1.Count < mission)
        {
            FindGameLog.Log.Error(kMissionError + mission + " actor: " + mActorList1.Count);
            return;
        }
        while (mActorList1.Count > mission)
        {
            int i = random.Next(mActorList1.Count);
            mActorList1[i].Node.SetActive(false);
            mActorList2[i].Node.SetActive(false);
            mActorList1.RemoveAt(i);
            mActorList2.RemoveAt(i);
        }
        for (int i = 0; i < mActorList1.Count; i++)
        {
            mActorList1[i].Initial(SceneRoot);
            mActorList2[i].Initial(SceneRoot);
            bool first = random.NextSingle() > 0.5f;
            mActorList1[i].ShowSequenceAt(first ? 0 : 1);
            mActorList2[i].ShowSequenceAt(first ? 1 : 0);
        }
        // Copy 1's objects are the scene's (and its keys); copy 2's answer taps without joining its lists.
        foreach (var actor in mActorList1) SceneRoot.RegisterActor(actor);
        InitialScrollViewContent(SceneRoot.LogicBackgroundNodes[0], SceneRoot.LogicBackgroundNodes[1], copy1);
        InitialScrollViewContent(SceneRoot.LogicBackgroundNodes[1], SceneRoot.LogicBackgroundNodes[0], copy2);
    }

    /// <summary>
    /// A hint's difference shows with its hand over it: copies zoomed or moved so that it lies beyond their view's edge
    /// go back to showing the whole picture, which their view holds.
    /// </summary>
    protected override void ShowInSight(Actor actor)
    {
        if (SceneRoot.LogicBackgroundNodes.Length != 2 || SceneRoot.LogicBackgroundNodes[0].RectTransform is not { } view
            || actor.Node.RectTransform is not { } key) return;
        var shown = view.ScreenRect;
        var at = key.ScreenRect;
        // The hand reaches above the difference by as much again as the difference is high.
        if (shown.XMin <= at.XMin && at.XMax <= shown.XMax && shown.YMin <= at.YMin && at.YMax + at.Height * kHandReach <= shown.YMax) return;
        foreach (var node in SceneRoot.LogicBackgroundNodes)
        {
            if (node.GetComponent<MapScrollView>() is not { content: { } content } scroll) continue;
            scroll.StopMovement();
            if (content.Node.GetComponent<TweenScale>() is { } tween) tween.Enabled = false;
            content.Pivot = new Vector2(0.5f, 0.5f);
            content.Node.LocalScale = Vector3.One;
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>How far above a difference its hint's hand reaches, in the difference's heights.</summary>
    public const float kHandReach = 0.85f;

    /// <summary>The copy becomes the view's content; a drag or pinch on it moves both views.</summary>
    public static void InitialScrollViewContent(Node sv1, Node sv2, Node content)
    {
        if (sv1.GetComponent<MapScrollView>() is not { } view1 || sv2.GetComponent<MapScrollView>() is not { } view2) return;
        content.SetParent(view1.viewRect.Node, worldPositionStays: false);
        UIUtility.SetZero(content);
        view1.content = content.RectTransform;
        var drag = content.GetComponent<DragMutliMapScrollView>() ?? content.AddComponent<DragMutliMapScrollView>();
        if (drag.ScrollRect.Count == 0) drag.ScrollRect.Add(view2);
        drag.ParentScrollRect = view1;
        view1.PreScale += drag.ParentScrollRect_PreScale;
    }

    public override void CheckMission(Actor actor)
    {
        DropHintArrowOn(actor);
        if (!RecordFind(actor, out var data, out var row)) return;
        actor.IsKey = false;
        int found = data.GetFoundKeyCount();
        int mission = row.GetMission(data);
        (SceneRoot.SceneUI as SceneDifferenceWindow)?.SetProgress(mission > 0 ? found / (float)mission : 0, found, mission);
        var type = ActorClickType.None;
        if (found == mission)
        {
            OnPreMissionCompleted(found, actor);
            type = ActorClickType.MissionCompleted;
        }
        ShowFoundKeyEffect(actor, type, () =>
        {
            foreach (var list in new[] { mActorList1, mActorList2 })
                if (list.FirstOrDefault(a => a.ActorName == actor.ActorName) is { } same) CreateDiffFoundOut(same);
        });
    }

    /// <summary>The ring that marks a found difference, on the object.</summary>
    public Node CreateDiffFoundOut(Actor actor)
    {
        var mark = SceneGlobalArt.Picture(actor.Node, kDiffFoundOut, SceneGlobalArt.Get(scene.app, SceneGlobalArt.kRing), actor.Node.RectTransform!.Size + new Vector2(24, 24), FindPalette.Tick);
        mark.Color = FindPalette.Tick;
        mark.RaycastTarget = false;
        mark.Alpha = 0.9f;
        UIUtility.SetZero(mark.Node);
        return mark.Node;
    }
}

/// <summary>The difference scene's HUD: the menu and hint buttons of every scene and a progress bar of the differences found.</summary>
public sealed class SceneDifferenceWindow : SceneUIBase
{
    public const string kName = "SceneDifferenceWindow";
    FindProgressBar? mProgress;

    public float progress => mProgress?.progress ?? 0;
    public string progressText => mProgress?.text ?? "";

    public override void AddSceneSprite(IReadOnlyList<Actor> keys)
    {
        mBar = CodeWindows.Fill(Node, "ProgressBar", FindPalette.HudBar).Node;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 180), new Vector2(0, 90));
        mProgress = FindProgressBar.Create(mBar, app, new Vector2(760, 44), new Vector2(0, 20), 40, new Vector2(0, -45), new Vector2(700, 60));
        SetProgress(0, 0, mScene?.SceneInfo?.GetMission(mScene.SceneData) ?? 0);
    }

    public void SetProgress(float p, int found, int mission) => mProgress?.Set(p, found, mission);

    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds) { }
}

