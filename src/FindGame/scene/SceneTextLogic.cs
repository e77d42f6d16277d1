using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The find-by-word play: at set-up one picture of each object class of the scene's bundle
/// ("<c>text_class_variant</c>") goes onto a free mark listing that class; the HUD names three of them in words
/// and each one found is replaced by the next until the mission is reached. No clock; the moons follow the
/// hints used. The scene's keys are the three current targets.
/// </summary>
public sealed class SceneTextLogic : SceneCountedHintLogic
{
    public const int kSlots = 3;
    public const float kFadeSeconds = 0.5f;

    public sealed record NameTextId(string Name, int TextId);

    public List<NameTextId> NameTextIdTemplate = [];
    public string SpritePreName = "text";
    readonly Dictionary<string, List<SceneTextMark>> mClassSceneTextMarkMap = new(StringComparer.Ordinal);
    readonly List<SceneTextMark> mSceneTextMarks = [];
    readonly Dictionary<string, int> mNameTextIdMap = new(StringComparer.Ordinal);
    readonly List<(string className, string image)> mImageNameMap = [];
    readonly Dictionary<string, SceneTextMark> mAvailableMarkMap = new(StringComparer.Ordinal);
    readonly List<string> mAvailableMarkSort = [];
    int mAvailableMarkSortPosition;

    public IReadOnlyDictionary<string, SceneTextMark> availableMarks => mAvailableMarkMap;
    /// <summary>The classes in the order their targets are given.</summary>
    public IReadOnlyList<string> targetOrder => mAvailableMarkSort;
    public int targetPosition => mAvailableMarkSortPosition;

    SceneTextWindow? hud => SceneRoot.SceneUI as SceneTextWindow;

    public override void OnSceneInitial(object? data)
    {
        // Every play starts afresh: the words of an earlier play are not kept, save those of a play that closing the game
        // cut short, laid out again by the draws written down with it.
        record?.ClearKeyData();
        mDraws = new PlayDraws(GlobalObjects.RandomOf(SceneRoot.app), record is { runFinds.Count: > 0 } run ? run.runDraws : null);
        try { LayOut(); }
        finally
        {
            record?.SetRunDraws(mDraws.drawn);
            mDraws = null;
        }
    }

    protected override bool resumesRun => true;
    int mResumed;

    public override void OnInitial()
    {
        base.OnInitial();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_CreateSceneUI, _ => ShowResumed());
    }

    /// <summary>
    /// A play taken up again: the words it had found count as given and found (their pictures gone), and the next
    /// targets follow them in the play's order.
    /// </summary>
    protected override void OnResumeRun()
    {
        if (record is not { } saved || info is not { } row) return;
        saved.notesRun = true;
        var found = mAvailableMarkSort.Where(c => mAvailableMarkMap[c].Actor is { } a && saved.runFinds.Contains(a.Name)).ToList();
        if (found.Count == 0 || found.Count >= row.GetMission(saved))
        {
            saved.EndRun();
            return;
        }
        mAvailableMarkSort.RemoveAll(found.Contains);
        mAvailableMarkSort.InsertRange(0, found);
        mAvailableMarkSortPosition = found.Count;
        foreach (var c in found)
        {
            var actor = mAvailableMarkMap[c].Actor!;
            saved.GetKey(actor.Name).SetBeFound(true);
            actor.SetFound();
            if (actor.BodyPart[0] is { } picture) picture.Alpha = 0;
        }
        mFoundLast += found.Count;
        mResumed = found.Count;
    }

    void ShowResumed()
    {
        int mission = info?.GetMission(record) ?? 0;
        if (mResumed > 0) hud?.SetProgress(mission > 0 ? mResumed / (float)mission : 0, mResumed, mission);
    }

    void LayOut()
    {
        foreach (var entry in NameTextIdTemplate) mNameTextIdMap.TryAdd(entry.Name, entry.TextId);
        SceneRoot.Node.GetComponentsInChildren(mSceneTextMarks);
        foreach (var mark in mSceneTextMarks)
            foreach (var c in mark.ImageNameList)
            {
                if (!mClassSceneTextMarkMap.TryGetValue(c, out var list)) mClassSceneTextMarkMap[c] = list = [];
                list.Add(mark);
            }
        var res = SceneRoot.app?.services.Get<ResourceManager>();
        foreach (var asset in res?.GetAllAssetNames(SceneRoot.GroupName) ?? [])
        {
            var name = Path.GetFileNameWithoutExtension(asset);
            if (PictureClass(name, SpritePreName) is not { } c) continue;
            int at = mImageNameMap.FindIndex(e => e.className == c);
            if (at < 0) mImageNameMap.Add((c, name));
            else if (random.NextSingle() > 0.5f) mImageNameMap[at] = (c, name);
        }
        foreach (var (c, image) in mImageNameMap)
            if (AddActor(c, image) is { } mark) RemoveTextMark(mark);
        mAvailableMarkSort.AddRange(mAvailableMarkMap.Keys);
        for (int i = 0; i < mAvailableMarkSort.Count; i++)
        {
            int a = random.Next(mAvailableMarkSort.Count), b = random.Next(mAvailableMarkSort.Count);
            (mAvailableMarkSort[a], mAvailableMarkSort[b]) = (mAvailableMarkSort[b], mAvailableMarkSort[a]);
        }
    }

    /// <summary>The class a picture resource shows: "<c>prefix_class_variant</c>" exactly; none for any other name.</summary>
    public static string? PictureClass(string name, string prefix)
    {
        var parts = name.Split('_');
        return parts.Length == 3 && parts[0] == prefix ? parts[1] : null;
    }

    /// <summary>Puts the class's picture on a free mark listing it, chosen at random; none (logged) when the class has no free mark.</summary>
    public SceneTextMark? AddActor(string className, string imageName)
    {
        if (!mClassSceneTextMarkMap.TryGetValue(className, out var marks))
        {
            FindGameLog.Log.Error("No found class of mark: " + className);
            return null;
        }
        if (marks.Count == 0)
        {
            FindGameLog.Log.Error("No enough mark: " + className);
            return null;
        }
        // A class with no word could never be named as a target: it gets no picture.
        if (!mNameTextIdMap.TryGetValue(className, out int textId))
        {
            FindGameLog.Log.Error("No text of class: " + className);
            return null;
        }
        var mark = marks[random.Next(marks.Count)];
        mark.Initial(SceneRoot, imageName, textId, className);
        mAvailableMarkMap[className] = mark;
        return mark;
    }

    /// <summary>A used mark is offered to no other class.</summary>
    public void RemoveTextMark(SceneTextMark mark)
    {
        foreach (var c in mark.ImageNameList)
            if (mClassSceneTextMarkMap.TryGetValue(c, out var list)) list.Remove(mark);
    }

    /// <summary>After the opening: the first three targets, whatever the mission.</summary>
    public override void OnPostBeginInterlude(object? data)
    {
        for (int slot = 0; slot < kSlots && mAvailableMarkSortPosition < mAvailableMarkSort.Count; slot++)
            GiveTarget(slot);
        base.OnPostBeginInterlude(data);
    }

    void GiveTarget(int slot)
    {
        var mark = mAvailableMarkMap[mAvailableMarkSort[mAvailableMarkSortPosition++]];
        mark.Actor!.IsKey = true;
        SceneRoot.SetKeyAt(slot, mark.Actor);
        hud?.SetText(slot, mark.TextId);
    }

    public override void CheckMission(Actor actor)
    {
        DropHintArrowOn(actor);
        if (!RecordFind(actor, out var data, out var row)) return;
        actor.IsKey = false;
        StartCoroutine(CoFade(actor));
        RefreshKeyActor();
        int found = data.GetFoundKeyCount();
        int mission = row.GetMission(data);
        hud?.SetProgress(mission > 0 ? found / (float)mission : 0, found, mission);
        var type = ActorClickType.None;
        if (found == mission)
        {
            OnPreMissionCompleted(found, actor);
            type = ActorClickType.MissionCompleted;
        }
        else if (found == row.GetTotalStar(data))
        {
            OnPreAllCompleted(found, actor);
            type = ActorClickType.All;
        }
        ShowFoundKeyEffect(actor, type, () =>
        {
            if (mAvailableMarkMap.TryGetValue(actor.Name, out var mark)) mark.RemoveActor();
        });
    }

    /// <summary>A found picture grows a little and fades out while the found burst plays.</summary>
    static IEnumerator CoFade(Actor actor)
    {
        var picture = actor.BodyPart[0];
        for (float t = 0; t < kFadeSeconds && Component.IsAlive(actor); t += actor.Engine!.Time.DeltaTime)
        {
            float k = t / kFadeSeconds;
            if (picture != null) picture.Alpha = 1 - k;
            actor.Node.LocalScale = new Vector3(1 + 0.25f * k, 1 + 0.25f * k, 1);
            yield return null;
        }
        if (Component.IsAlive(actor) && picture != null) picture.Alpha = 0;
    }

    /// <summary>Each slot whose target was found gets the next target while the mission wants more; else it shows text id 0.</summary>
    public void RefreshKeyActor()
    {
        var keys = SceneRoot.KeyActorList;
        int mission = info?.GetMission(record) ?? 0;
        for (int slot = 0; slot < kSlots; slot++)
        {
            if (slot < keys.Count && keys[slot].IsKey) continue;
            if (mAvailableMarkSortPosition < mAvailableMarkSort.Count && mAvailableMarkSortPosition < mission) GiveTarget(slot);
            else hud?.SetText(slot, 0);
        }
    }

    /// <summary>The hint points at the first of the three targets not found; its arrow sits in the front layer.</summary>
    protected override Node HintParent(Actor actor) => SceneRoot.SelectedActorsNode ?? actor.Node;

    /// <summary>The authoring check of the scene's marks (no caller in play): logs each problem, then "Check finished.".</summary>
    public void CheckMark()
    {
        var marks = new List<SceneTextMark>();
        SceneRoot.Node.GetComponentsInChildren(marks);
        foreach (var p in SceneTextMark.CheckMarks([.. marks.Select(m => (m.Node.Name, (IReadOnlyList<string>)m.ImageNameList))]))
            FindGameLog.Log.Error(p);
        FindGameLog.Log.Info("Check finished.");
    }
}

/// <summary>
/// The find-by-word HUD: the menu and hint buttons of every scene, three word tags naming the targets and a
/// progress bar. A tag given a new word slides out, changes and slides back; text id 0 leaves it empty.
/// </summary>
public sealed class SceneTextWindow : SceneUIBase
{
    public const string kName = "SceneTextWindow";
    public const float kTagSeconds = 0.25f;
    const float kTagDrop = 220;
    readonly Text?[] mTagNameText = new Text?[SceneTextLogic.kSlots];
    readonly TweenRelativePosition?[] mTagNameTweenRPos = new TweenRelativePosition?[SceneTextLogic.kSlots];
    readonly int[] mNextTextId = [-1, -1, -1];
    readonly int[] mShownTextId = [-1, -1, -1];
    FindProgressBar? mProgress;

    public float progress => mProgress?.progress ?? 0;
    public string progressText => mProgress?.text ?? "";
    /// <summary>The text id a tag shows (-1 before its first word).</summary>
    public int TagTextId(int slot) => mShownTextId[slot];
    public string TagText(int slot) => mTagNameText[slot]?.Value ?? "";

    public override void AddSceneSprite(IReadOnlyList<Actor> keys)
    {
        mBar = CodeWindows.Fill(Node, "WordBar", FindPalette.HudBar).Node;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 240), new Vector2(0, 120));
        var tags = Node.CreateUI("Tags", mBar);
        tags.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(1080, 120), new Vector2(0, 40));
        tags.AddComponent<RectMask>();
        for (int i = 0; i < SceneTextLogic.kSlots; i++)
        {
            var tag = CodeWindows.Fill(tags, "Tag" + i, FindPalette.IconPlate, catchInput: false).Node;
            tag.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(330, 96), new Vector2((i - 1) * 350, 0));
            mTagNameText[i] = CodeWindows.Label(tag, "TagNameText", "", 44, FindPalette.Moon, Vector2.Zero, new Vector2(320, 90));
            var tween = tag.AddComponent<TweenRelativePosition>();
            (tween.from, tween.to, tween.duration, tween.ignoreTimeScale) = (Vector3.Zero, new Vector3(0, -kTagDrop, 0), kTagSeconds, false);
            tween.Enabled = false;
            mTagNameTweenRPos[i] = tween;
        }
        mProgress = FindProgressBar.Create(mBar, app, new Vector2(760, 30), new Vector2(0, -55), 32, new Vector2(0, -95), new Vector2(700, 44));
        SetProgress(0, 0, mScene?.SceneInfo?.GetMission(mScene.SceneData) ?? 0);
        for (int i = 0; i < SceneTextLogic.kSlots; i++) StartCoroutine(CoTag(i));
    }

    /// <summary>The word the tag of <paramref name="id"/> shows next; a word set twice before the tag takes it shows only the second.</summary>
    public void SetText(int id, int textId) => mNextTextId[id] = textId;

    IEnumerator CoTag(int slot)
    {
        while (true)
        {
            while (mNextTextId[slot] == -1) yield return null;
            int textId = mNextTextId[slot];
            mNextTextId[slot] = -1;
            var tween = mTagNameTweenRPos[slot]!;
            tween.ResetAll();
            tween.PlayForward();
            yield return new WaitForSeconds(tween.duration);
            mShownTextId[slot] = textId;
            mTagNameText[slot]!.Value = textId == 0 ? "" : FindTexts.Get(app, textId);
            tween.PlayReverse();
            yield return new WaitForSeconds(tween.duration);
        }
    }

    public void SetProgress(float p, int found, int mission) => mProgress?.Set(p, found, mission);

    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds) { }
}

