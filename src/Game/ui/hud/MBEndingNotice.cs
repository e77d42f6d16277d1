using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>An event that warns the player on the map, a few times a day, that it ends soon.</summary>
public interface IEndingNotice
{
    /// <summary>True when a warning may show now (a new day restarts the day's count).</summary>
    bool EndingNoticeCheck();
    /// <summary>Warnings shown on the current day.</summary>
    int EndingNoticeCount { get; set; }
}

/// <summary>
/// The "ends soon" banner on an event's map entry: on the map, once no window is open, it pops up and fades away,
/// counting each showing on its event. The event is the one its entry stands for.
/// Children: "Group" (the banner, faded through its canvas group).
/// </summary>
public sealed class MBEndingNotice : Component
{
    public const string kText = "#EventEndingNotice";
    public float fadeDelay = 3f, fadeDuration = 0.8f, pollSeconds = 0.5f;

    /// <summary>The event the banner speaks for; unset, the one of the entry it sits on.</summary>
    public Func<IEndingNotice?>? eventOf;
    /// <summary>True on the map scene; unset, the menu entries' services say.</summary>
    public Func<bool>? onMap;
    /// <summary>True while no window is open over the main menu; unset, the menu entries' services say.</summary>
    public Func<bool>? idleInMainMenu;

    /// <summary>What the menu entries read of the game and its windows, taken as the banner is made.</summary>
    readonly HudEntryServices mHud = HudEntryServices.current;

    bool OnMap => onMap?.Invoke() ?? mHud.onMap();
    bool Idle => idleInMainMenu?.Invoke() ?? mHud.isIdleInMainMenu();

    Node? mGroup;
    CanvasGroup? mFade;
    Coroutine? mWait;
    Lifetime? mEnabled;

    public bool isShown => mGroup?.ActiveSelf ?? false;

    public IEndingNotice? Event => eventOf != null ? eventOf() : GetComponentInParent<ActivityEntryWithReward>()?.Activity as IEndingNotice;

    protected override void Awake()
    {
        mGroup = Node.Find("Group");
        mFade = mGroup?.GetComponent<CanvasGroup>();
        mGroup?.SetActive(false);
    }

    protected override void OnEnable()
    {
        mEnabled?.Dispose();
        mEnabled = new Lifetime();
        MessageCenter.Get<MSG.GAME_STATE_CHANGE>().Subscribe(OnStateChange, mEnabled);
        OnStateChange();
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
        Stop();
    }

    public void OnStateChange()
    {
        if (!OnMap) return;
        var e = Event;
        Stop();
        if (e != null && e.EndingNoticeCheck()) mWait = StartCoroutine(Wait(e));
        else Hide();
    }

    IEnumerator Wait(IEndingNotice e)
    {
        while (!Idle) yield return new WaitForSeconds(pollSeconds);
        mWait = null;
        Popup(e);
    }

    void Popup(IEndingNotice e)
    {
        e.EndingNoticeCount++;
        if (mGroup == null) return;
        mGroup.SetActive(true);
        if (mFade == null) return;
        mFade.Alpha = 1;
        Node.Engine?.Tweens().Fade(mFade, 0, fadeDuration).SetDelay(fadeDelay).OnComplete(Hide);
    }

    void Stop()
    {
        if (mWait != null) StopCoroutine(mWait);
        mWait = null;
    }

    void Hide()
    {
        if (mFade != null) Node.Engine?.Tweens().Kill(mFade.Node);
        mGroup?.SetActive(false);
    }

    /// <summary>The banner as an entry's child: a ribbon across the top of the entry, inside its tile.</summary>
    public static UILayout Layout(float width) =>
        Ui("EndingNotice").Box(width - 8, 24, 0.5f, 1, 0, -16).With<MBEndingNotice>().Children(
            Ui("Group").Fill().With<CanvasGroup>().Panel(UIPalette.Alert, catchInput: false).Children(
                Ui("Text").Fill().Label(kText, 13, color: UIPalette.OnButton)));
}
