using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The first-scene tip: once the opening is over a tip window explains the play (after <see cref="NewbieDelay"/>
/// seconds in which taps are held back), and when it closes a finger points at the HUD's first icon until that
/// icon is tapped. It lives with its scene.
/// </summary>
public class SceneNewbieTip : Component
{
    public float NewbieDelay = 4;
    protected Scene? mSceneRoot;
    NewbieWindow? mTipTextWin;
    protected SceneSpriteNewbieIcon? mNewbieFiger;
    protected Actor? mNewbieActor;
    bool mListening;

    public NewbieWindow? tipWindow => mTipTextWin != null && Component.IsAlive(mTipTextWin) ? mTipTextWin : null;
    public SceneSpriteNewbieIcon? finger => mNewbieFiger != null && Component.IsAlive(mNewbieFiger) ? mNewbieFiger : null;
    public Actor? pointedActor => mNewbieActor;

    internal void Attach(Scene scene)
    {
        mSceneRoot ??= scene;
        var bus = scene.EventHandler;
        bus.RegisterJsonEvent(GlobalEventName.EventName_CreateSceneUI, OnCreateSceneSpriteListWindow);
        bus.RegisterJsonEvent(GlobalEventName.EventName_PostBeginInterlude, OnBeginInterludePost);
        bus.RegisterJsonEvent(GlobalEventName.ActorEventName_IconClick, OnIconClick);
        mListening = true;
        OnAttached(bus);
    }

    protected virtual void OnAttached(EventHandler bus) { }

    /// <summary>Stops listening to the scene for good.</summary>
    protected virtual void StopListening(EventHandler bus)
    {
        if (!mListening) return;
        mListening = false;
        bus.UnregisterJsonEvent(GlobalEventName.EventName_CreateSceneUI, OnCreateSceneSpriteListWindow);
        bus.UnregisterJsonEvent(GlobalEventName.EventName_PostBeginInterlude, OnBeginInterludePost);
        bus.UnregisterJsonEvent(GlobalEventName.ActorEventName_IconClick, OnIconClick);
    }

    /// <summary>The finger, hidden for now, on the HUD's first icon; none when the HUD shows no icons.</summary>
    public void OnCreateSceneSpriteListWindow(object? data)
    {
        if ((data as SceneUIBase)?.GetItemMap() is not { Count: > 0 } items) return;
        var (actor, item) = items.First();
        mNewbieFiger = SceneSpriteNewbieIcon.Create(item.Node, mSceneRoot?.app);
        mNewbieActor = actor;
    }

    public virtual void OnBeginInterludePost(object? data) => OpenTip();

    protected void OpenTip()
    {
        mTipTextWin = mSceneRoot?.windows?.OpenWindow(NewbieWindow.kName, SceneLogicBase.kGroup, false, NewbieDelay, new Action(() =>
        {
            DestroyWindow();
            finger?.ShowFiger(true);
        })) as NewbieWindow;
    }

    public void OnIconClick(object? data)
    {
        if (data is not Actor actor || actor != mNewbieActor) return;
        DestroyFiger();
        mNewbieActor = null;
    }

    public void DestroyWindow()
    {
        var w = tipWindow;
        mTipTextWin = null;
        if (w is { isOpen: true }) w.Close();
    }

    public void DestroyFiger()
    {
        if (finger is { } f) f.Node.Destroy();
        mNewbieFiger = null;
    }

    protected override void OnDestroy()
    {
        DestroyWindow();
        DestroyFiger();
        base.OnDestroy();
    }
}

/// <summary>
/// The tip of a scene played again and again: it shows only while the scene's record has no key found; once one is
/// found (now or in an earlier play) it stops, its finger going with the find.
/// </summary>
public sealed class SceneNewbieTipStation : SceneNewbieTip
{
    protected override void OnAttached(EventHandler bus) => bus.RegisterJsonEvent(GlobalEventName.EventName_ActorBeFound, OnActorFound);

    protected override void StopListening(EventHandler bus)
    {
        base.StopListening(bus);
        bus.UnregisterJsonEvent(GlobalEventName.EventName_ActorBeFound, OnActorFound);
    }

    public bool CheckShowCondition()
    {
        if ((mSceneRoot?.SceneData?.GetFoundKeyCount() ?? 0) <= 0) return true;
        if (mSceneRoot != null) StopListening(mSceneRoot.EventHandler);
        return false;
    }

    public override void OnBeginInterludePost(object? data)
    {
        if (CheckShowCondition()) OpenTip();
    }

    /// <summary>Runs after the logic has counted the find: a found key ends the finger.</summary>
    public void OnActorFound(object? data)
    {
        if (CheckShowCondition()) return;
        DestroyFiger();
        mNewbieActor = null;
    }
}

/// <summary>The finger over a HUD icon that a tip points at; hidden until the tip window has closed.</summary>
public sealed class SceneSpriteNewbieIcon : Component
{
    public const string kName = "NewbieFiger";
    public Node? NewbieFiger;

    public static SceneSpriteNewbieIcon Create(Node item, GlobalObjects? app)
    {
        var node = Node.CreateUI(kName, item);
        node.RectTransform!.SetSize(new Vector2(110, 110));
        node.RectTransform.AnchoredPosition = new Vector2(40, 70);
        var hand = SceneGlobalArt.Picture(node, "Hand", SceneGlobalArt.Get(app, SceneGlobalArt.kHintHand), new Vector2(100, 100), FindPalette.Bonus);
        hand.RaycastTarget = false;
        var icon = node.AddComponent<SceneSpriteNewbieIcon>();
        icon.NewbieFiger = node;
        node.SetActive(false);
        return icon;
    }

    public void ShowFiger(bool show) => NewbieFiger?.SetActive(show);
}

/// <summary>
/// The tip window: after its delay (real seconds, taps held back meanwhile) a dimmed background fades in with the
/// first page of the tip; a tap shows the second page, the next one closes it and runs its action. The back key
/// closes it as the last tap does.
/// </summary>
public sealed class NewbieWindow : WindowBase
{
    public const string kName = "NewbieWindow";
    public const int kFirstPage = 2037, kSecondPage = 1046;
    public const float kFadeSeconds = 0.4f;
    public static readonly int[] kTexts = [kFirstPage, kSecondPage];
    Action? mFinishedFunc;
    Node? mBlocker;
    Image? mBackground;
    Text? mTipText;

    public int page { get; private set; } = kFirstPage;
    public bool shown => mBackground?.Node.ActiveSelf ?? false;
    public bool blocking => mBlocker != null && Node.IsAlive(mBlocker);

    public override void OnOpen(object?[] parameters)
    {
        float delay = parameters.Length > 0 && parameters[0] is float d ? d : 4;
        mFinishedFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        Node.RectTransform!.Stretch();
        mBackground = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        mBackground.Node.RectTransform!.Stretch();
        mBackground.Node.AddComponent<Button>().Clicked += BackgroundClick_Click;
        mTipText = CodeWindows.Label(mBackground.Node, "TipText", FindTexts.Get(app, kFirstPage), 46, FindPalette.Moon, new Vector2(0, 200), new Vector2(900, 300));
        mTipText.Wrap = true;
        mTipText.RaycastTarget = false;
        mBackground.Node.SetActive(false);
        StartCoroutine(CoShow(delay));
    }

    IEnumerator CoShow(float delay)
    {
        mBlocker = app.services.Get<WindowManager>().topStack.root is { } top ? UIUtility.BlockInput(top) : null;
        yield return new WaitForSecondsRealtime(delay);
        mBackground!.Node.SetActive(true);
        var fade = mBackground.Node.AddComponent<TweenAlpha>();
        (fade.from, fade.to, fade.duration) = (0, FindPalette.Mask.A, kFadeSeconds);
        fade.ResetAll();
        fade.PlayForward();
        yield return new WaitForSecondsRealtime(kFadeSeconds);
        mBlocker?.Destroy();
        mBlocker = null;
    }

    public void BackgroundClick_Click()
    {
        if (page != kSecondPage)
        {
            page = kSecondPage;
            if (mTipText != null) mTipText.Value = FindTexts.Get(app, kSecondPage);
            return;
        }
        Finish();
    }

    public override void OnBack()
    {
        if (shown && !blocking) Finish();
    }

    void Finish()
    {
        var finished = mFinishedFunc;
        mFinishedFunc = null;
        finished?.Invoke();
        if (isOpen) Close();
    }

    public override void OnClose()
    {
        mBlocker?.Destroy();
        base.OnClose();
    }
}
