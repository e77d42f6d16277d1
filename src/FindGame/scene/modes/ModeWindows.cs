/*
 * Ties the play modes' window classes to the names they are opened by, and picks which entry
 * window a scene gets. Register hands the window manager one factory per name, each going through
 * Make, so a window is built only when its factory is run. Later, OpenEntry asks EntryWindowOf for
 * the name and group that suit the scene's type and has the window manager open that window. The
 * class keeps no state of its own beyond the fixed list of names, so Register has to run on the
 * same window manager that OpenEntry later gets from the app's services.
 */
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>Registers the play modes' windows under the names the modes open, and opens a mode's entry window for a scene of the strip.</summary>
public static class ModeWindows
{
    /// <summary>
    /// Holds the same names that Register registers, but Register does not read it, so a new window
    /// has to be added in both places; the compiler does not notice when one is forgotten.
    /// </summary>
    public static readonly string[] kNames =
    [
        EndlessSceneWindow.kName, EndlessTimerWindow.kName, EndlessTagCountWindow.kName, SceneComboWindow.kName,
        AdventureSceneWindow.kName, AdventureReadyWindow.kName, SurvivalRoundWindow.kName, SurvivalMoonAwardWindow.kName,
        TimerWindow.kName, PassThroughSceneWindow.kName, SurvivalSceneWindow.kName, GarbageSceneWindow.kName, VolumeSceneWindow.kName,
        QingMSceneWindow.kName, Spring2021SceneWindow.kName, SpringTipsWindow.kName, TowerSceneWindow.kName,
        SpecialEndlessTagCountWindow.kName,
        EndlessReadyWindow.kName,
    ];

    public static void Register(WindowManager windows)
    {
        // The name appears twice in each call, first as the key the window is opened by and then
        // as the name handed to Make. Both must come from the class given as the type argument,
        // since a mismatched pair still compiles and would build the wrong window under that key.
        windows.RegisterTemplate(EndlessSceneWindow.kName, p => Make<EndlessSceneWindow>(p, EndlessSceneWindow.kName));
        windows.RegisterTemplate(EndlessTimerWindow.kName, p => Make<EndlessTimerWindow>(p, EndlessTimerWindow.kName));
        windows.RegisterTemplate(EndlessTagCountWindow.kName, p => Make<EndlessTagCountWindow>(p, EndlessTagCountWindow.kName));
        windows.RegisterTemplate(SceneComboWindow.kName, p => Make<SceneComboWindow>(p, SceneComboWindow.kName));
        windows.RegisterTemplate(AdventureSceneWindow.kName, p => Make<AdventureSceneWindow>(p, AdventureSceneWindow.kName));
        windows.RegisterTemplate(AdventureReadyWindow.kName, p => Make<AdventureReadyWindow>(p, AdventureReadyWindow.kName));
        windows.RegisterTemplate(SurvivalRoundWindow.kName, p => Make<SurvivalRoundWindow>(p, SurvivalRoundWindow.kName));
        windows.RegisterTemplate(SurvivalMoonAwardWindow.kName, p => Make<SurvivalMoonAwardWindow>(p, SurvivalMoonAwardWindow.kName));
        windows.RegisterTemplate(TimerWindow.kName, p => Make<TimerWindow>(p, TimerWindow.kName));
        windows.RegisterTemplate(PassThroughSceneWindow.kName, p => Make<PassThroughSceneWindow>(p, PassThroughSceneWindow.kName));
        windows.RegisterTemplate(SurvivalSceneWindow.kName, p => Make<SurvivalSceneWindow>(p, SurvivalSceneWindow.kName));
        windows.RegisterTemplate(GarbageSceneWindow.kName, p => Make<GarbageSceneWindow>(p, GarbageSceneWindow.kName));
        windows.RegisterTemplate(VolumeSceneWindow.kName, p => Make<VolumeSceneWindow>(p, VolumeSceneWindow.kName));
        windows.RegisterTemplate(QingMSceneWindow.kName, p => Make<QingMSceneWindow>(p, QingMSceneWindow.kName));
        windows.RegisterTemplate(Spring2021SceneWindow.kName, p => Make<Spring2021SceneWindow>(p, Spring2021SceneWindow.kName));
        windows.RegisterTemplate(SpringTipsWindow.kName, p => Make<SpringTipsWindow>(p, SpringTipsWindow.kName));
        windows.RegisterTemplate(TowerSceneWindow.kName, p => Make<TowerSceneWindow>(p, TowerSceneWindow.kName));
        windows.RegisterTemplate(SpecialEndlessTagCountWindow.kName, p => Make<SpecialEndlessTagCountWindow>(p, SpecialEndlessTagCountWindow.kName));
        windows.RegisterTemplate(EndlessReadyWindow.kName, p => Make<EndlessReadyWindow>(p, EndlessReadyWindow.kName));
    }

    /// <summary>The entry window a scene of the strip opens by its type (name and group); none for the scenes entered directly.</summary>
    public static (string name, string group)? EntryWindowOf(SceneInfo info) => info.Type switch
    {
        SceneInfo.SceneType.Endless => (EndlessSceneWindow.kName, EndlessSceneWindow.kGroup),
        SceneInfo.SceneType.Adventure => (AdventureSceneWindow.kName, AdventureSceneWindow.kGroup),
        SceneInfo.SceneType.PassThrough => (PassThroughSceneWindow.kName, PassThroughSceneWindow.kGroup),
        SceneInfo.SceneType.Survival => (SurvivalSceneWindow.kName, SurvivalSceneWindow.kGroup),
        SceneInfo.SceneType.Garbage => (GarbageSceneWindow.kName, GarbageSceneWindow.kGroup),
        SceneInfo.SceneType.Volume => (VolumeSceneWindow.kName, VolumeSceneWindow.kGroup),
        SceneInfo.SceneType.Reward => (QingMSceneWindow.kName, QingMSceneWindow.kGroup),
        SceneInfo.SceneType.Spring2021 => (Spring2021SceneWindow.kName, Spring2021SceneWindow.kGroup),
        SceneInfo.SceneType.ClimbingTower => (TowerSceneWindow.kName, TowerSceneWindow.kGroup),
        _ => null,
    };

    /// <summary>Opens the scene's entry window with [scene id, back action]; false when the scene has none.</summary>
    public static bool OpenEntry(GlobalObjects app, SceneInfo info, Action? back)
    {
        // A type that EntryWindowOf does not list gives null, so the caller gets false before any
        // window is touched and can enter the scene another way.
        if (EntryWindowOf(info) is not { } entry) return false;
        // The order and types of the last two arguments matter: ModeSceneWindowBase.OnOpen reads
        // the first as an int scene id, falling back to 0 for anything else, and the second as the
        // back action, which may be null.
        app.services.Get<WindowManager>().OpenWindow(entry.name, entry.group, false, info.SceneId, back);
        return true;
    }

    /// <summary>
    /// The new() constraint makes the compiler reject a window class that is abstract or lacks a
    /// public parameterless constructor.
    /// </summary>
    static T Make<T>(Node parent, string name) where T : WindowBase, new() => CodeWindows.Make<T>(parent, name);
}
