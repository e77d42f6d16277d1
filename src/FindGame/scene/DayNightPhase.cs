using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>The phase a scene with day and night starts in.</summary>
public enum DayNightState { Day = 0, Night = 1, Random = 2 }

/// <summary>A scene logic with day and night: its phase, read by the day/night treaters and HUD.</summary>
public interface IDayNightLogic
{
    /// <summary>The current phase, true by day.</summary>
    bool Day { get; }
    DayNightPhase dayNight { get; }
}

/// <summary>
/// The phase of a scene with day and night and its switch, shared by the day/night logics: the starting phase
/// (day, night or drawn), the two pictures (node 0 by day, node 1 by night), and one switch behind a mask: a
/// short delay in real time, the mask fades in and stays, the phase turns while it covers the screen
/// ("EventName_DoSwitchDayNight" with the new phase), then it fades out. One switch at a time.
/// </summary>
public sealed class DayNightPhase
{
    public const string kLengthError = "LogicBackground length error.";
    public const string kSwitching = "Scene is switching.";
    public const string kMaskName = "DayNightMask";

    public float SwitchDayNightDelay = 1;
    public FadeMaskUI.Fade Fade = new() { FadeIn = 0.35f, FadeKeep = 0.15f, FadeOut = 0.35f, FadeColor = FindPalette.DayNightMask };
    public DayNightState InitDayNightState;
    bool mIsSwitching;
    bool mDay = true;

    public bool Day => mDay;
    public bool isSwitching => mIsSwitching;
    /// <summary>False when the scene has not its two pictures: it then never switches.</summary>
    public bool ready { get; private set; }
    public int switches { get; private set; }

    /// <summary>Chooses the starting phase and shows its picture; false (logged) when the scene has not exactly two pictures.</summary>
    public bool Setup(Scene scene)
    {
        if (scene.LogicBackgroundNodes.Length != 2)
        {
            FindGameLog.Log.Error(kLengthError);
            return false;
        }
        mDay = InitDayNightState switch
        {
            DayNightState.Night => false,
            DayNightState.Random => GlobalObjects.RandomOf(scene.app).NextSingle() >= 0.5f,
            _ => true,
        };
        ready = true;
        Apply(scene);
        return true;
    }

    /// <summary>Tells the scene's actors the phase (the scene has started).</summary>
    public void AnnounceInitial(Scene scene) => scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_InitialDayNight, mDay);

    void Apply(Scene scene)
    {
        scene.LogicBackgroundNodes[0].SetActive(mDay);
        scene.LogicBackgroundNodes[1].SetActive(!mDay);
    }

    /// <summary>Takes a switch request: false (with a warning) while one runs, or when the scene cannot switch.</summary>
    public bool TryBegin()
    {
        if (!ready) return false;
        if (mIsSwitching)
        {
            FindGameLog.Log.Warning(kSwitching);
            return false;
        }
        mIsSwitching = true;
        return true;
    }

    /// <summary>
    /// One switch begun by <see cref="TryBegin"/>: the open bubbles end (when asked), the delay, then the mask
    /// above every window (or under the node <paramref name="maskParent"/> names when the mask is made, and under the
    /// node it names whenever the one holding the mask is hidden); while it covers the screen <paramref name="before"/>
    /// runs, the phase turns and is announced, then <paramref name="after"/> runs. The switch ends once the mask has
    /// faded out.
    /// </summary>
    public IEnumerator Switch(Scene scene, bool endBubbles, Func<Node?>? maskParent, Action? before, Action? after)
    {
        if (endBubbles) scene.BubbleEndNow();
        yield return new WaitForSecondsRealtime(SwitchDayNightDelay);
        bool done = false;
        void Changed()
        {
            if (!Component.IsAlive(scene)) return;
            before?.Invoke();
            mDay = !mDay;
            switches++;
            Apply(scene);
            scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_DoSwitchDayNight, mDay);
            after?.Invoke();
        }
        var mask = maskParent?.Invoke() is { } parent ? UIUtility.FadeMaskUI(Fade, parent, Changed, () => done = true)
            : scene.windows is { } windows ? UIUtility.FadeMaskUIOnTop(windows, Fade, Changed, () => done = true)
            : UIUtility.FadeMaskUI(Fade, scene.Node, Changed, () => done = true);
        if (mask == null) Changed();
        else
        {
            mask.Node.Name = kMaskName;
            while (!done && Component.IsAlive(mask))
            {
                // A hidden node plays nothing: a mask hidden before the phase turned plays again where it can;
                // one hidden after the turn has nothing left to cover.
                if (maskParent != null && !mask.Node.ActiveInHierarchy && maskParent() is { } playing && playing != mask.Node.Parent)
                {
                    bool turned = mask.covered;
                    mask.Node.Destroy();
                    if (turned) break;
                    mask = UIUtility.FadeMaskUI(Fade, playing, Changed, () => done = true);
                    mask.Node.Name = kMaskName;
                    continue;
                }
                yield return null;
            }
        }
        mIsSwitching = false;
    }
}
