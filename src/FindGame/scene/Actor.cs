using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A component beside an actor that is told when the actor is set up and when it is shown or hidden.</summary>
public interface IActorInitial
{
    void ActorInitial(Actor actor);
    void ActorShow(bool show);
}

/// <summary>A component beside an actor that reacts to each tap on it.</summary>
public interface IActorClick
{
    void ActorClick();
}

/// <summary>A component beside an actor that hears each animation trigger the actor plays.</summary>
public interface IActorPlayAni
{
    void ActorPlayAni(string name);
}

/// <summary>The animation triggers an actor plays on its node's animation controller.</summary>
public enum ActorAniName { Idle = 0, Idle1 = 1, Idle2 = 2, Special1 = 3, Special2 = 4, Stop = 5 }

/// <summary>A found marker of an actor: the actor is found when all its markers are.</summary>
public interface IFound
{
    bool IsFound();
    void SetFoundFunc(Action<IFound>? found);
    void SetFound();
}

/// <summary>The pictures of a figure (body parts) or of a prop (frames), with its frame sequence.</summary>
public abstract class ActorBase : Component
{
    public enum ActorTypeEnum { Actor = 0, Prop = 1 }
    public enum SequenceTypeEnum { Once = 0, Loop = 1, PingPong = 2, Random = 3, None = 4 }
    public enum BodyPartName { Body = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5 }

    public ActorTypeEnum ActorType;
    public SequenceTypeEnum SequenceType = SequenceTypeEnum.None;
    public readonly Image?[] BodyPart = new Image?[6];
    public int ValidBodyPartCount = 1;
    int mSequenceIndex;
    int mSequenceOri = 1;
    AnimatorComponent? mActorAni;

    /// <summary>The main picture.</summary>
    public Image? MainImage => BodyPart[0];

    /// <summary>The opacity group of each body part in use, in part order; none for a part without one.</summary>
    public readonly List<CanvasGroup?> BodyAllPartGroup = [];
    /// <summary>The opacity groups of the body parts that have one: the looks <see cref="ShowAssignPart(int)"/> picks from.</summary>
    public readonly List<CanvasGroup> BodyPartGroup = [];

    /// <summary>
    /// Rebuilds the opacity-group lists from the body parts in use: a part drawn on a node of its own may carry a
    /// group there (a look of the actor); the actor's own node never counts as a part's group.
    /// </summary>
    public void Initial()
    {
        BodyAllPartGroup.Clear();
        BodyPartGroup.Clear();
        for (int i = 0; i < Math.Min(ValidBodyPartCount, BodyPart.Length); i++)
        {
            var group = BodyPart[i] is { } part && part.Node != Node ? part.Node.GetComponent<CanvasGroup>() : null;
            BodyAllPartGroup.Add(group);
            if (group != null) BodyPartGroup.Add(group);
        }
    }

    /// <summary>Shows the group at <paramref name="id"/> of <see cref="BodyPartGroup"/> fully and makes every other one invisible.</summary>
    public void ShowAssignPart(int id)
    {
        for (int i = 0; i < BodyPartGroup.Count; i++) BodyPartGroup[i].Alpha = i == id ? 1 : 0;
    }

    /// <summary>As <see cref="ShowAssignPart(int)"/> with two groups shown.</summary>
    public void ShowAssignPart(int id1, int id2)
    {
        for (int i = 0; i < BodyPartGroup.Count; i++) BodyPartGroup[i].Alpha = i == id1 || i == id2 ? 1 : 0;
    }

    /// <summary>
    /// A picture of one part of a figure drawn in parts: a node of its own under <paramref name="figure"/>, of its
    /// size at its place on the body. A tap on a part is a tap on the figure, so the part takes none.
    /// </summary>
    public static Image PartImage(Node figure, string name, Vector2 size, Vector2 at, Sprite? sprite)
    {
        var node = Node.CreateUI(name, figure);
        node.RectTransform!.SetSize(size);
        node.RectTransform.AnchoredPosition = at;
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Shows frame <paramref name="i"/> alone: its opacity group fully, every other frame's group not at all (a frame
    /// without a group is left as it is). False when there is no such frame.
    /// </summary>
    public bool ShowSequenceAt(int i)
    {
        if (i < 0 || i >= ValidBodyPartCount || BodyPart[i] == null) return false;
        for (int k = 0; k < BodyAllPartGroup.Count; k++)
            if (BodyAllPartGroup[k] is { } group) group.Alpha = k == i ? 1 : 0;
        return true;
    }

    /// <summary>
    /// Fires the trigger named after <paramref name="name"/> on the node's animation controller (none: no motion), then
    /// tells the node's components which trigger was played.
    /// </summary>
    public void PlayAni(ActorAniName name)
    {
        string trigger = name.ToString();
        if (mActorAni == null || !IsAlive(mActorAni)) mActorAni = Node.GetComponent<AnimatorComponent>();
        if (mActorAni is { } ani)
        {
            // A controller made without this trigger has no motion for it; say so rather than stop the tap.
            if (ani.Animator.ParameterType(trigger) == AnimatorParameterType.Trigger) ani.SetTrigger(trigger);
            else FindGameLog.Log.Warning("the actor " + Node.Name + " has no animation trigger " + trigger);
        }
        var listeners = new List<IActorPlayAni>();
        Node.GetComponents(listeners);
        foreach (var l in listeners) l.ActorPlayAni(trigger);
    }

    public void PlaySequence()
    {
        switch (SequenceType)
        {
            case SequenceTypeEnum.Once:
                if (ShowSequenceAt(mSequenceIndex + 1)) mSequenceIndex++;
                break;
            case SequenceTypeEnum.Loop:
                mSequenceIndex += mSequenceOri;
                if (!ShowSequenceAt(mSequenceIndex)) { mSequenceIndex = 0; ShowSequenceAt(0); }
                break;
            case SequenceTypeEnum.PingPong:
                mSequenceIndex += mSequenceOri;
                if (!ShowSequenceAt(mSequenceIndex))
                {
                    mSequenceIndex -= 2 * mSequenceOri;
                    mSequenceOri = -mSequenceOri;
                    ShowSequenceAt(mSequenceIndex);
                }
                break;
            case SequenceTypeEnum.Random:
                var random = GlobalObjects.RandomOf(Node.GetComponentInParent<Scene>()?.app);
                ShowSequenceAt(random.Next(0, ValidBodyPartCount));
                break;
        }
    }
}

/// <summary>
/// A tappable figure or object of a scene; keys are the hidden things the player must find. A tap raises
/// the pre-click event, tells the components of its node, raises the click event and, for a key whose
/// markers are all found, reports the find through a private 1.5 s cool-down.
/// </summary>
public sealed class Actor : ActorBase, IPointerClickHandler
{
    public const float kBeFoundCoolDown = 1.5f;

    public bool IsKey;
    public bool Untreated;
    public string UntreatedName = "";
    public Color Color = Color.White;
    public string Name = "";
    /// <summary>The picture of the actor's HUD icon in the scene's bundle; empty: the main picture.</summary>
    public string IconSprite = "";
    /// <summary>The HUD icon's pictures of the other body parts (head, arms, legs), laid over the icon as the parts lie over the body.</summary>
    public readonly Sprite?[] IconParts = new Sprite?[6];
    /// <summary>The vertical pivot of the actor's HUD icon, given by the treater that made it a key; <see cref="kNoIconOffset"/>: the icon's own.</summary>
    public float IconOffset = kNoIconOffset;
    public const float kNoIconOffset = -1;
    readonly List<IActorInitial> mActorInits = [];
    readonly List<IFound> mFoundList = [];
    ICoolDown? mBeFoundCoolDown;
    bool mShow = true;
    bool mInitialised;

    public IScene? SceneRoot { get; set; }
    public JsonObject ActorData { get; } = [];
    public int ActorIndex { get; private set; }

    public string ActorName => IsKey ? Name : Node.Name;

    public bool IsFound => mFoundList.Count > 0 && mFoundList.All(f => f.IsFound());

    public const float kFoundAlpha = 0.35f;

    /// <summary>Marks every found marker without reporting (a key found in an earlier play), and (with <paramref name="fade"/>) shows it faded.</summary>
    public void SetFound(bool fade = true)
    {
        foreach (var f in mFoundList) f.SetFound();
        if (fade) ShowAsFound();
    }

    /// <summary>A found key taken by the HUD's icon leaves the picture: its parts go and take no more taps, so what lies under it can be tapped.</summary>
    public void ShowAsLeft()
    {
        foreach (var part in BodyPart)
            if (part != null)
            {
                part.Alpha = 0;
                part.RaycastTarget = false;
            }
    }

    /// <summary>A found key stays in the picture, faded: the player sees what is left to find. Only the parts shown fade (a frame hidden stays hidden).</summary>
    public void ShowAsFound()
    {
        foreach (var part in BodyPart)
            if (part != null && part.Alpha > 0) part.Alpha = kFoundAlpha;
    }

    /// <summary>
    /// Sets up an actor placed in the scene's data once the scene is complete: collects its extensions and found
    /// markers, registers with the scene (its place in the actor list, and by its flags the untreated or the key
    /// list), creates the found cool-down and tells the extensions.
    /// </summary>
    internal void SetUp(IScene scene)
    {
        if (mInitialised) return;
        mInitialised = true;
        Initial();
        SceneRoot = scene;
        CollectFound();
        ActorIndex = scene.RegisterActor(this);
        mBeFoundCoolDown = NewBeFoundCoolDown();
        mActorInits.Clear();
        Node.GetComponents(mActorInits);
        foreach (var init in mActorInits) init.ActorInitial(this);
    }

    /// <summary>
    /// Sets up an actor made at run time (or made a key after the scene's set-up) for <paramref name="scene"/>: the
    /// scene, the found cool-down, the extensions told and every found marker given the found report. It joins none
    /// of the scene's lists and keeps index 0: its creator adds it where it belongs. An actor set up already only
    /// takes the found markers added since (its extensions have been told once).
    /// </summary>
    public void Initial(IScene scene)
    {
        CollectFound();
        if (mInitialised) return;
        mInitialised = true;
        Initial();
        SceneRoot = scene;
        ActorIndex = 0;
        mBeFoundCoolDown = NewBeFoundCoolDown();
        mActorInits.Clear();
        Node.GetComponents(mActorInits);
        foreach (var init in mActorInits) init.ActorInitial(this);
    }

    void CollectFound()
    {
        var found = new List<IFound>();
        Node.GetComponents(found);
        foreach (var f in found) AddFound(f);
        foreach (var f in mFoundList) f.SetFoundFunc(OnFound);
    }

    // Starts at time 0: a find in the game's first 1.5 s of play reports nothing.
    ICoolDown NewBeFoundCoolDown() => CoolDown.CreateCoolDown(kBeFoundCoolDown, () => Engine.Time.Time, 0);

    /// <summary>A found marker added after set-up (a treater making the actor a key) reports like the others.</summary>
    public void AddFound(IFound found)
    {
        if (mFoundList.Contains(found)) return;
        mFoundList.Add(found);
        found.SetFoundFunc(OnFound);
    }

    /// <summary>The actor's found marker, a one-tap one added when it has none.</summary>
    public void EnsureFoundClick()
    {
        if (Node.GetComponent<IFound>() is { } found) AddFound(found);
        else AddFound(Node.AddComponent<FoundClick>());
    }

    public bool Show
    {
        get => mShow;
        set
        {
            if (value == mShow) return;
            mShow = value;
            // The frames and parts (this actor's sequence) on their own nodes go with it.
            for (int i = 1; i < BodyPart.Length; i++)
                if (BodyPart[i] is { } part && part.Node != Node) part.Node.SetActive(value);
            // The main picture is also the tap area: on a node of its own that node goes; on the actor's own node
            // (which the actor needs to stay alive) the picture is turned off.
            if (MainImage is { } main && main.Node != Node) main.Node.SetActive(value);
            else if (MainImage is { } own) own.Enabled = value;
            foreach (var init in mActorInits) init.ActorShow(value);
        }
    }

    public void SetActorToFront(Node parent) => Node.SetParent(parent, worldPositionStays: true);

    /// <summary>Back under <paramref name="parent"/> at the sibling place it had (the found effect brought it to the front).</summary>
    public void SetActorToOriginal(Node parent, int siblingIndex)
    {
        Node.SetParent(parent, worldPositionStays: true);
        Node.SiblingIndex = siblingIndex;
    }

    public void OnPointerClick(PointerEventData e) => OnActorClick();

    public void OnActorClick()
    {
        if (SceneRoot is not { } scene) return;
        if (scene is Scene { passesTaps: { } passes } picture && passes(this))
        {
            picture.TapGround();
            return;
        }
        scene.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_ActorPreClick, this);
        var handlers = new List<IActorClick>();
        Node.GetComponents(handlers);
        foreach (var h in handlers) h.ActorClick();
        scene.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_ActorClick, this);
        if (ActorType == ActorTypeEnum.Prop) PlaySequence();
    }

    void OnFound(IFound found)
    {
        if (!IsKey || !IsFound || mBeFoundCoolDown?.Hit() != true) return;
        SceneRoot?.EventHandler.ExecuteEvent(GlobalEventName.EventName_ActorBeFound, this);
    }
}

/// <summary>A found marker: found once hit.</summary>
public abstract class FoundBase : Component, IFound
{
    Action<IFound>? mFoundFunc;
    bool mIsFound;

    public virtual bool IsFound() => mIsFound;
    public virtual void SetFoundFunc(Action<IFound>? found) => mFoundFunc = found;
    public virtual string Description() => "";
    public virtual void SetFound() => mIsFound = true;
    public virtual bool Hit() { mIsFound = true; return true; }
    protected void Report() => mFoundFunc?.Invoke(this);
}

/// <summary>Found by one tap.</summary>
public sealed class FoundClick : FoundBase, IActorClick
{
    public override string Description() => "\u70b9\u4e00\u4e0b\u5c31\u88ab\u53d1\u73b0\u4e86";

    public void ActorClick()
    {
        if (Hit()) Report();
    }
}

/// <summary>
/// What an actor says when tapped (or when its HUD icon is tapped): its words in turn (or at random), in a
/// speech bubble over the actor or at its icon.
/// </summary>
public sealed class ActorDialog : Component, IActorInitial, IActorClick, IActorPlayAni
{
    public bool WhenActorClick = true;
    public bool WhenIconClick;
    public bool Random;
    public int[] Words = [];
    public float ActorDialogTime = 1;
    public bool OverrideActorDialogTime;
    /// <summary>The node the actor's bubble shows over, with the bubble it holds; the actor's own node when none is given.</summary>
    public ActorBubble? BubbleAnchor;
    int mWordIndex;
    Actor? mActor;
    ICoolDown? mIconTextCD;
    public const string kIconTextTimeName = "IconTextTimeName";
    /// <summary>Each fade step of the actor's speech bubble in the scene (the coin guide waits for it to fade out).</summary>
    public event Action<Node, FadeState>? BubbleFinished;

    public void ActorInitial(Actor actor)
    {
        mActor = actor;
        if (actor.SceneRoot is not { } scene) return;
        // Kept in the actor's data: every dialog of the actor shares one icon-text clock.
        float cd = (scene as Scene)?.player?.settings.ShowIconTextTime ?? 1f;
        mIconTextCD = CoolDown.CreateCoolDown(kIconTextTimeName, actor.ActorData, cd, () => Engine.Time.Time);
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_IconClick, OnIconClick);
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_CancelAllSelected, _ => mIconTextCD?.Clear());
    }

    public void ActorShow(bool show) { }

    /// <summary>The actor's motion does not change what it says.</summary>
    public void ActorPlayAni(string name) { }

    /// <summary>The next word: at random, or in turn, where the last word of the turn tells the scene the actor has said all it has.</summary>
    public string GetNextWord()
    {
        if (Words.Length == 0) return "";
        int id;
        if (Random) id = Words[GlobalObjects.RandomOf(mActor?.SceneRoot?.app).Next(Words.Length)];
        else
        {
            if (mWordIndex >= Words.Length) mWordIndex = 0;
            id = Words[mWordIndex++];
            if (mWordIndex == Words.Length) mActor?.SceneRoot?.EventHandler.ExecuteEvent(GlobalEventName.ActorEventName_DialogEnd, mActor);
        }
        var texts = mActor?.SceneRoot?.app?.services.Get<LanguageText>();
        // A "\n" in the table's text breaks the line.
        return (texts?.GetText(id, false) ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// A tap: while a sole anchor's bubble still shows, that bubble only comes to the front; otherwise the next word
    /// (a bubble still showing at an anchor that is not sole ends at once for it).
    /// </summary>
    public void ActorClick()
    {
        if (!WhenActorClick || Words.Length == 0 || mActor?.SceneRoot is not { } scene) return;
        var anchor = Anchor(scene);
        if (!anchor.CanShowNewText()) { anchor.SetFront(); return; }
        var word = GetNextWord();
        if (word.Length > 0) ShowActorText(word);
    }

    /// <summary>The word in the actor's bubble, in the actor's colour, for its own time or the scene's.</summary>
    public void ShowActorText(string text)
    {
        if (mActor?.SceneRoot is not { } scene) return;
        Anchor(scene).ShowTextOfActor(text, mActor.Color, OverrideActorDialogTime ? ActorDialogTime : 0);
    }

    ActorBubble Anchor(IScene scene)
    {
        if (BubbleAnchor == null || !IsAlive(BubbleAnchor))
        {
            BubbleAnchor = Node.GetComponent<ActorBubble>() ?? Node.AddComponent<ActorBubble>();
            BubbleAnchor.BubbleFinished += (n, s) => BubbleFinished?.Invoke(n, s);
        }
        BubbleAnchor.Initial(scene);
        return BubbleAnchor;
    }

    void OnIconClick(object? data)
    {
        if (data != mActor) { mIconTextCD?.Clear(); return; }
        if (!WhenIconClick || Words.Length == 0 || mActor?.SceneRoot is not { } scene || mIconTextCD?.Hit() != true) return;
        var word = GetNextWord();
        // At the icon the scene's own bubble time holds.
        if (word.Length > 0) scene.ShowIconDialog(word, 0, mActor.Color);
    }
}

/// <summary>
/// The anchor of an actor's speech bubble, holding the bubble it shows. A sole anchor (the default) shows one bubble at
/// a time: a new text waits until the held one has faded out. One that is not sole ends the held bubble at once (its
/// quick fade) and shows the new text.
/// </summary>
public sealed class ActorBubble : Component
{
    public bool Sole = true;
    IScene? mShowDialogHandler;
    BubbleDialog? mBubbleDialog;

    /// <summary>Each fade step of the bubbles shown here.</summary>
    public event Action<Node, FadeState>? BubbleFinished;

    /// <summary>The bubble held, until it has faded out.</summary>
    public BubbleDialog? bubble => mBubbleDialog;

    public void Initial(IScene handler) => mShowDialogHandler = handler;

    public bool CanShowNewText() => !Sole || mBubbleDialog == null || !IsAlive(mBubbleDialog);

    public void SetFront() => mBubbleDialog?.SetFront();

    public void ShowTextOfActor(string text, Color color, float duration)
    {
        if (mBubbleDialog is { } held && IsAlive(held)) held.UrgentEndNow();
        mBubbleDialog = mShowDialogHandler?.ShowSceneDialog(text, color, Node, duration, ShowTextFinished);
        mBubbleDialog?.SetFront();
    }

    void ShowTextFinished(Node node, FadeState state)
    {
        // A bubble that has faded out is let go whether the anchor is sole or not: the scene may hand it to another text.
        if (state == FadeState.FadeOutEnd && mBubbleDialog?.Node == node) mBubbleDialog = null;
        BubbleFinished?.Invoke(node, state);
    }
}

/// <summary>Makes the HUD's copy of an actor's picture.</summary>
public static class ActorIconUtil
{
    /// <summary>An image of the actor's icon picture (its own icon sprite, else its main picture) under <paramref name="parent"/>.</summary>
    public static Image CreateActorIcon(Actor actor, Node parent, Vector2 size, Sprite? iconSprite)
    {
        var node = Node.CreateUI("Icon_" + actor.ActorName, parent);
        node.RectTransform!.SetSize(size);
        if (actor.IconOffset != Actor.kNoIconOffset) node.RectTransform.Pivot = node.RectTransform.Pivot with { Y = actor.IconOffset };
        var image = node.AddComponent<Image>();
        image.Sprite = iconSprite ?? actor.MainImage?.Sprite;
        image.RaycastTarget = false;
        // A figure drawn in parts: each part's icon picture where the part sits on the body, at the icon's scale.
        var body = actor.MainImage?.Node.RectTransform;
        for (int i = 1; i < actor.IconParts.Length; i++)
        {
            if (actor.IconParts[i] is not { } sprite || actor.BodyPart[i]?.Node.RectTransform is not { } at || body == null || body.SizeDelta.X <= 0) continue;
            float scale = size.X / body.SizeDelta.X;
            ActorBase.PartImage(node, "Icon_" + (ActorBase.BodyPartName)i, at.SizeDelta * scale, at.AnchoredPosition * scale, sprite);
        }
        return image;
    }
}
