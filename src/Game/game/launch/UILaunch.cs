using System.Collections;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The splash: fades its start-up pictures in and out one fader cycle at a time and, once the login
/// window is there, closes with a long fade that uncovers it. The launch entry runs it outside the
/// window manager: arguments [0] asks whether the closing fade may start, [1] runs when it is finished.
/// </summary>
public sealed class UILaunch : UIBase
{
    public Node[] startupImages = [];
    public CrossFadeUI_Mod FG = null!;
    /// <summary>Music played once at opening; none here.</summary>
    public string? bgm;
    // About a second and a half from the title card to the login screen under it: a player waits for no fade.
    public float CloseFadeOutTime = 0.6f;
    public float WaitingTime = 0.5f;
    public float FadeInTime = 0.3f;
    public float FadeOutTime = 0.3f;
    public int mImgIndex;
    Func<CrossFadeUI_Mod.WillFadeOutReturn>? mWillFadeOut;
    Action? mFinished;
    CanvasGroup mBack = null!;

    /// <summary>Whether the closing step has started.</summary>
    public bool closing { get; private set; }

    protected override void OnCreate()
    {
        FG = Node.FindComponent<CrossFadeUI_Mod>("FG");
        mBack = Node.FindComponent<CanvasGroup>("Back");
        var pictures = FG.Node.Find("Pictures")!;
        startupImages = [.. Enumerable.Range(0, pictures.ChildCount).Select(pictures.GetChild)];
        for (int i = 0; i < startupImages.Length; i++)
            startupImages[i].SetActive(i == 0);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mWillFadeOut = items.Length > 0 ? items[0] as Func<CrossFadeUI_Mod.WillFadeOutReturn> : null;
        mFinished = items.Length > 1 ? items[1] as Action : null;
        opening.OnEnd(Subscribe());
        FG.WaitingTime = WaitingTime;
        // The window hands its fade-in time to the fader as the fade-out time, and the other way round.
        FG.FadeInTime = FadeOutTime;
        FG.FadeOutTime = FadeInTime;
        FG.PlayForward();
        if (!string.IsNullOrEmpty(bgm))
            (GameHallManager.Instance.GetEntry(GameEntryType.Launch) as GameEntryLaunch)?.PlayBgm(bgm, false, 0f);
    }

    Action Subscribe()
    {
        FG.OnFinished += BackgroundFadeOutFinished;
        return () => FG.OnFinished -= BackgroundFadeOutFinished;
    }

    public void BackgroundFadeOutFinished()
    {
        if (mImgIndex + 1 == startupImages.Length)
        {
            closing = true;
            StartCoroutine(BackFadeOut());
        }
        OnFadeOutFinished();
    }

    public void OnFadeOutFinished()
    {
        int last = mImgIndex;
        mImgIndex++;
        if (last >= 0 && last < startupImages.Length) startupImages[last].SetActive(false);
        if (mImgIndex < startupImages.Length) startupImages[mImgIndex].SetActive(true);
    }

    public IEnumerator BackFadeOut()
    {
        while (mWillFadeOut != null && mWillFadeOut() != CrossFadeUI_Mod.WillFadeOutReturn.WFOR_Continue)
            yield return null;
        FG.FadeInTime = CloseFadeOutTime;
        FG.PlayForward();
        // The login screen under the fading splash takes the player's taps from now on.
        mBack.BlocksRaycasts = false;
        FG.Node.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        // The long close: the backdrop fades away over the closing time and uncovers the login window.
        float elapsed = 0f;
        while (elapsed < CloseFadeOutTime)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            mBack.Alpha = 1f - Math.Clamp(elapsed / CloseFadeOutTime, 0f, 1f);
        }
        mFinished?.Invoke();
    }

    /// <summary>A backdrop and, in the fader, the one start-up picture: the game's title card.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UILaunch)).Fill().With<UILaunch>().Children(
            Ui("Back").Fill().Panel(HallColors.Background).With<CanvasGroup>(),
            Ui("FG").Fill().With<CanvasGroup>().With<CrossFadeUI_Mod>().Children(
                Ui("Pictures").Fill().Children(
                    Ui("TitleCard").Fill().Children(
                        Ui("Title").Box(560, 140, anchorY: 0.56f).Label("Solvane Merge", 72, TextAlignment.MiddleCenter, HallColors.Title),
                        Ui("Line").Box(420, 6, anchorY: 0.49f).Panel(HallColors.BarFill, catchInput: false)))));
}
