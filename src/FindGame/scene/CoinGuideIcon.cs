using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The guide badge of an actor that hands out two treasure boxes once it has spoken: when its speech bubble
/// begins to fade out, the treasure box window opens (while a box is still closed). The boxes are remembered
/// on the device per scene and actor; the badge hides on a tap and for good once both boxes are open.
/// </summary>
public sealed class CoinGuideIcon : Component, IActorInitial, IActorClick
{
    public const string kGoldKey = GlobalEventName.Key_PreGoldTreaureBox, kSilverKey = "Key_SliverTreaureBox";
    /// <summary>The badge's picture: the closed treasure chest of the shared scene pictures.</summary>
    public const string kBadge = SceneGlobalArt.kBoxFilling;

    public int GlodPackageId;
    public int SilverPackageId;
    public Image? GuideIcon;
    Actor? mActor;
    Scene? mSceneRoot;
    string mGoldName = "", mSilverName = "";

    public string goldKey => mGoldName;
    public string silverKey => mSilverName;

    /// <summary>The device's shared preferences, taken as the actor is set up; none on a host without them.</summary>
    ISharedPreferences? prefs;
    bool bothOpened => GoldSilverWindow.Opened(prefs, mGoldName) && GoldSilverWindow.Opened(prefs, mSilverName);

    public void ActorInitial(Actor actor)
    {
        mActor = actor;
        mSceneRoot = actor.SceneRoot as Scene;
        prefs = mSceneRoot?.app?.services.Find<ISharedPreferences>();
        mSceneRoot?.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneInitial, OnSceneInitial);
        if (GetComponent<ActorDialog>() is { } dialog) dialog.BubbleFinished += OnBubbleFinished;
        if (GuideIcon == null)
        {
            // A closed treasure chest, what the actor hands out (a coin there passed for one to pick up), inside the
            // actor's top corner: a tap on it is a tap on the actor.
            GuideIcon = SceneGlobalArt.Picture(Node, "GuideIcon", SceneGlobalArt.Get(mSceneRoot?.app, kBadge), new Vector2(56, 56), FindPalette.Gold);
            GuideIcon.RaycastTarget = false;
            var rect = GuideIcon.Node.RectTransform!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The badge shows with its actor while it is not hidden (by a tap, or both boxes opened).</summary>
    public void ActorShow(bool show) => GuideIcon?.Node.SetActive(show && mIconShown);

    bool mIconShown = true;

    void ShowIcon(bool show)
    {
        mIconShown = show;
        GuideIcon?.Node.SetActive(show);
    }

    public void OnSceneInitial(object? data)
    {
        var scene = mSceneRoot?.SceneInfo?.SceneName ?? "";
        mGoldName = kGoldKey + scene + mActor?.Name;
        mSilverName = kSilverKey + scene + mActor?.Name;
        if (bothOpened) ShowIcon(false);
    }

    public void ActorClick() => ShowIcon(false);

    public void OnBubbleFinished(Node node, FadeState state)
    {
        if (state != FadeState.FadeOutBegin || bothOpened || GlodPackageId == 0 || SilverPackageId == 0) return;
        mSceneRoot?.windows?.OpenWindow(GoldSilverWindow.kName, GoldSilverWindow.kGroup, false, mGoldName, mSilverName,
            GlodPackageId.ToString(), SilverPackageId.ToString(), new Action(() =>
            {
                if (GuideIcon != null && Component.IsAlive(GuideIcon)) ShowIcon(!bothOpened);
            }));
    }
}

/// <summary>The guide badge of an actor with something to say: a small speech bubble over it, hidden once the actor is tapped.</summary>
public sealed class TalkGuideIcon : Component, IActorInitial, IActorClick
{
    public Node? GuideIcon;
    Actor? mActor;
    Scene? mSceneRoot;

    public void ActorInitial(Actor actor)
    {
        mActor = actor;
        mSceneRoot = actor.SceneRoot as Scene;
        if (GuideIcon != null) return;
        var plate = SceneGlobalArt.Picture(Node, "GuideIcon", null, new Vector2(56, 44), FindPalette.Bubble);
        plate.RaycastTarget = false;
        plate.Node.RectTransform!.AnchorMin = plate.Node.RectTransform.AnchorMax = new Vector2(1, 1);
        CodeWindows.Label(plate.Node, "Dots", "...", 30, FindPalette.BubbleText, new Vector2(0, 6), new Vector2(56, 44)).RaycastTarget = false;
        GuideIcon = plate.Node;
    }

    /// <summary>The badge shows with its actor (once tapped, never again).</summary>
    public void ActorShow(bool show) => GuideIcon?.SetActive(show && !mTapped);
    public void OnSceneInitial(object? data) { }

    public void ActorClick()
    {
        mTapped = true;
        GuideIcon?.SetActive(false);
    }

    bool mTapped;
}
