using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map's menu on the HUD layer: its board entry takes the player to the main board. Paused (another
/// window over the map), it shrinks away as every paused window does and reports "Hide"; resumed, "Show".
/// </summary>
public sealed class UIGameMenu : UIBase
{
    Button? mBoard;
    /// <summary>The last look change: "Hide" or "Show".</summary>
    public string lastTrigger { get; private set; } = "";

    protected override void OnCreate()
    {
        mBoard = Node.Find("Content/BR/BtnBoard")?.GetComponent<Button>();
        mBoard?.AddClick(UIUtility.TryEntreMainMerge);
    }

    protected override void OnPause()
    {
        base.OnPause();
        lastTrigger = "Hide";
    }

    protected override void OnResume()
    {
        base.OnResume();
        lastTrigger = "Show";
    }

    public Button? boardButton => mBoard;

    public static Node BuildTemplate() =>
        Ui("UIGameMenu").Fill().With<UIGameMenu>().Children(
            Ui("Content").Fill().Children(
                Ui("BR").Box(200, 200, 1f, 0f, -120, 130).Children(
                    Ui("BtnBoard").Box(180, 110, 0.5f, 0.5f).Button(new Color(0.85f, 0.45f, 0.3f), "#MapMenuBoard", 30))));
}

/// <summary>The windows and texts the map state needs, registered for the running game.</summary>
public static class MapWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MapMenuBoard"] = "Board",
        ["#MapAreaLocked"] = "Locked",
    };

    public static void Register()
    {
        StandInWindows.Register();
        foreach (var (key, text) in Texts)
            if (!I18N.HasText(key)) I18N.SetPredefineText(key, text);
        if (!UITemplateRegistry.Has(UIConfig.UIGameMenu.templateGroup, UIConfig.UIGameMenu.templatePath))
            UITemplateRegistry.Register(UIConfig.UIGameMenu, UIGameMenu.BuildTemplate);
    }
}

/// <summary>
/// Where navigation goes in the running game: the map and the main board are scene states entered through
/// the game's load-and-transit pipeline; a request for the state already current or already loading is
/// ignored. Item queries go to the merge items.
/// </summary>
public sealed class SceneNavigationHost(Func<global::Game?> game) : IUINavigationHost
{
    public void EnterMainMerge() => Enter<GameMainMergeState>(() => new GameMainMergeState());
    public void EnterMap() => Enter<GameSchoolState>(() => new GameSchoolState());

    void Enter<T>(Func<GameState> make) where T : GameState
    {
        var g = game();
        if (g == null) { GameLog.Map.Warning("SceneNavigationHost ----> no game running"); return; }
        if (g.state is T || g.isLoading) return;
        g.LoadAndTransit(make());
    }

    public TimedEventStatus GetTimedEventStatus() => TimedEventStatus.None;
    public void EnterTimedEventMerge() => UIUtility.NavigationNotReady.Instance.EnterTimedEventMerge();

    public int GetItemCategoryId(int itemTid) =>
        game()?.GetManager<MergeItemMan>("MergeItemMan")?.GetCategoryByItem(itemTid)?.Id ?? 0;

    public bool IsUseChestDetailView(int itemTid) => false;
}
