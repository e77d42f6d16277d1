using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>One visibility rule of an actor; its manager combines the rules of the actor's node.</summary>
public abstract class ActorVisible : Component
{
    public ActorVisibleManager? ActorVisibleManager;
    bool mCurrentShow = true;

    public virtual bool Show
    {
        get => mCurrentShow;
        set
        {
            if (value == mCurrentShow) return;
            mCurrentShow = value;
            ActorVisibleManager?.OnActorVisibleChange();
        }
    }

    public abstract void Initial(Actor actor);
}

/// <summary>Combines the visibility rules of its node: all must show (or any may), then shows or hides the actor.</summary>
public sealed class ActorVisibleManager : Component, IActorInitial
{
    public enum VisibleType { All = 0, Any = 1 }

    public VisibleType Type;
    Actor? mActor;
    readonly List<ActorVisible> mActorVisibleList = [];

    public void ActorInitial(Actor actor)
    {
        mActor = actor;
        mActorVisibleList.Clear();
        Node.GetComponents(mActorVisibleList);
        foreach (var rule in mActorVisibleList)
        {
            rule.ActorVisibleManager = this;
            rule.Initial(actor);
        }
        OnActorVisibleChange();
    }

    public void ActorShow(bool show) { }

    public void OnActorVisibleChange() => Show(Type == VisibleType.All ? mActorVisibleList.All(r => r.Show) : mActorVisibleList.Any(r => r.Show));

    public void Show(bool show)
    {
        if (mActor != null) mActor.Show = show;
        else Node.SetActive(show);
    }
}

/// <summary>Shows its actor by day, by night, or both, as the day/night logic tells the phase.</summary>
public sealed class ActorVisibleDayNight : ActorVisible
{
    public bool Day = true;
    public bool Night = true;

    public override void Initial(Actor actor)
    {
        var bus = actor.SceneRoot?.EventHandler;
        bus?.RegisterJsonEvent(GlobalEventName.EventName_InitialDayNight, OnInitialDayNight);
        bus?.RegisterJsonEvent(GlobalEventName.EventName_DoSwitchDayNight, OnInitialDayNight);
    }

    public void OnInitialDayNight(object? data)
    {
        if (data is bool day) Show = Hit(day);
    }

    public bool Hit(bool day) => day ? Day : Night;
}

/// <summary>Shows, hides or turns its actor when an event of another actor (a tap, a found key, ...) comes.</summary>
public sealed class ActorVisibleOnEvent : ActorVisible
{
    public enum EventType { ActorEventName_ActorClick = 0, ActorEventName_DialogEnd = 1, ActorEventName_FoundOut = 2, ActorEventName_FoundOutAndMissionCompleted = 3 }
    public enum ActorVisibleStyle { Visible = 0, Invisible = 1, Turn = 2 }

    public EventType EventName;
    public string TargetActorName = "";
    public bool CurrentVisible = true;
    public ActorVisibleStyle TouchEventStyle;

    public override void Initial(Actor actor)
    {
        actor.SceneRoot?.EventHandler.RegisterJsonEvent(EventName.ToString(), OnUserEventName);
        Show = CurrentVisible;
    }

    public void OnUserEventName(object? data)
    {
        if (data is not Actor actor || actor.ActorName != TargetActorName) return;
        CurrentVisible = TouchEventStyle switch
        {
            ActorVisibleStyle.Visible => true,
            ActorVisibleStyle.Invisible => false,
            _ => !CurrentVisible,
        };
        Show = CurrentVisible;
    }
}

/// <summary>A tap on its actor asks the day/night logic to switch the phase.</summary>
public sealed class SwitchDayNight : Component, IActorClick
{
    public Scene? SceneRoot;

    public void ActorClick()
    {
        SceneRoot ??= GetComponentInParent<Scene>();
        SceneRoot?.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
    }
}

/// <summary>Tints an image by the phase of the day.</summary>
public sealed class ImgColorOnDayNight : Component
{
    public Color DayColor = Color.White;
    public Color NightColor = Color.White;
    public Image? TargetImage;

    /// <summary>Hooks the tint to its scene's phase events.</summary>
    public void Attach(Scene scene)
    {
        TargetImage ??= GetComponent<Image>();
        if (TargetImage == null) return;
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_InitialDayNight, OnInitialDayNight);
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_DoSwitchDayNight, OnInitialDayNight);
    }

    public void OnInitialDayNight(object? data)
    {
        if (data is bool day && TargetImage != null) TargetImage.Color = day ? DayColor : NightColor;
    }
}

/// <summary>A far decoration that moves with the background by its rate (1 with it, 0 fixed, between: parallax).</summary>
public sealed class SceneFarFarAway : Component
{
    public Scene? SceneRoot;
    public Node? Target;
    public float MoveRate = 1;
    Vector3 mTargetOriginPos;
    Vector3 mMysefOriginPos;
    bool mBegin;

    public void Attach(Scene scene)
    {
        SceneRoot = scene;
        Target ??= scene.Background;
        scene.RegisterFarFarAway(this);
    }

    public void Begin()
    {
        if (Target == null) return;
        mTargetOriginPos = Target.Position;
        mMysefOriginPos = Node.Position;
        mBegin = true;
    }

    public void UpdatePos()
    {
        if (!mBegin || Target == null) return;
        Node.Position = mMysefOriginPos + (Target.Position - mTargetOriginPos) * MoveRate;
    }
}
