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
        mBoard?.AddClick(() =>
        {
            mBoard.Node.GetComponent<UIMenuEntryMerge>()?.OnTap();
            UIUtility.TryEntreMainMerge();
        });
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
    /// <summary>The board entry's mark for a map task ready to hand in.</summary>
    public MBOrderEntry? orderEntry => mBoard?.Node.GetComponent<MBOrderEntry>();

    public static Node BuildTemplate() =>
        Ui("UIGameMenu").Fill().With<UIGameMenu>().Children(
            Ui("Content").Fill().With<MBMenuAutoScaleCtrl>(MenuLayout.ScaleColumn).With<MenuLeftColumn>().Children(
                MenuLayout.Reserved(),
                ServiceWindows.Entries(),
                HandbookWindows.Entry(),
                MenuLayout.FoldingColumn(HudEntries.Column()),
                MenuOfferColumn.Column(),
                HudOfferEntries.Grid(),
                AroundMenuEntries.Layout(),
                UIMenuEntryBroadcast.Layout(),
                UIDebugPanelPro.Entry(),
                UIMenuEntryDeco.Layout(),
                UIMenuEntryEvent.Layout(), UIMenuEntryEventProgress.Layout(), UIMenuEntryEventMerge.Layout(),
                MenuShortcutEntries.Layout(),
                UIMenuEntrySolvaneMarlisk.Layout(),
                Ui("HiddenEventEntries").Box(150, 84, 0f, 1f, 95, -205).Children(UIMenuEntryActivityHidden.Layout()),
                UISetting.Entry(),
                Ui("BR").Box(200, 200, 1f, 0f, -120, 130).Children(
                    Ui("BtnBoard").Box(180, 110, 0.5f, 0.5f).Button(new Color(0.85f, 0.45f, 0.3f), "#MapMenuBoard", 30)
                        .With<MBOrderEntry>().With<UIMenuEntryMerge>().Children(MBOrderEntry.Icon(), UIMenuEntryMerge.AllTaskDone()))));
}

/// <summary>The windows and texts the map state needs, registered for the running game.</summary>
public static class MapWindows
{
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#MapMenuBoard"] = "Board",
        ["#MapMenuGo"] = "Go!",
        ["#MapAreaLocked"] = "Locked",
        ["#TaskFocusHandIn"] = "Hand in",
        ["#TaskFocusToBoard"] = "To the board",
        ["#TaskFocusReady"] = "Everything is ready: hand it in!",
        ["#TaskFocusMake"] = "Merge these items on the board.",
        ["#TaskFocusNeedLevel"] = "Reach level {0} to open this area.",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    public static void Register()
    {
        StandInWindows.Register();
        DecoWindows.Register();
        EnsureTexts();
        if (!UITemplateRegistry.Has(UIConfig.UIGameMenu.templateGroup, UIConfig.UIGameMenu.templatePath))
            UITemplateRegistry.Register(UIConfig.UIGameMenu, UIGameMenu.BuildTemplate);
        if (!UITemplateRegistry.Has(UIConfig.UIPlot.templateGroup, UIConfig.UIPlot.templatePath)) UITemplateRegistry.Register(UIConfig.UIPlot, UIPlot.BuildTemplate);
        UIRoleUnlock.Register();
    }
}

/// <summary>
/// The map's side of navigation: the map is a scene state entered through the game's load-and-transit
/// pipeline; a request while the map is current or a state is loading is ignored. Focusing a task opens
/// its window on the map; an area's window opens where the player is.
/// </summary>
public sealed class MapSceneNavigation(Func<global::Game?> game) : IMapNavigation
{
    public void EnterMap()
    {
        var g = game();
        if (g == null) { GameLog.Map.Warning("MapSceneNavigation ----> no game running"); return; }
        if (g.state is GameSchoolState || g.isLoading) return;
        g.LoadAndTransit(new GameSchoolState());
    }

    /// <summary>On the map: the task's window; elsewhere the map opens first, then the window.</summary>
    public void ShowTaskFocus(Merge.MergeOrder order)
    {
        var g = game();
        if (g is { state: GameSchoolState, isLoading: false }) { UITaskFocus.Show(order); return; }
        if (g == null || g.isLoading) { EnterMap(); return; }
        g.LoadAndTransit(new GameSchoolState { focusOnEnter = order });
    }

    /// <summary>The area's window, over whatever shows now.</summary>
    public void ShowAreaInfo(Merge.MergeOrder order)
    {
        TaskWindows.Register();
        UIConfig.Get(nameof(UIAreaInfo)).Open(order);
    }
}

/// <summary>
/// The map menu's bottom-left column above the service entries: Handbook, then Decorate and the pinata while they
/// show, stacked without gaps and never drawn over one another.
/// </summary>
public sealed class MenuLeftColumn : Component
{
    public static readonly string[] kEntries = ["BtnHandbook", "EntryDeco", "AroundEntries/PinataEntry", "EntryEventMerge", "SettingEntry"];
    public const float kBottom = 190f, kStep = 66f;

    protected override void LateUpdate()
    {
        int row = 0;
        foreach (var path in kEntries)
        {
            if (Node.Find(path) is not { ActiveSelf: true, RectTransform: { } rt } entry) continue;
            // The pinata's entry stays in place and hides its button when no pinata runs.
            if (entry.Find("Btn") is { ActiveSelf: false }) continue;
            float y = (kBottom + kStep * row++) * UILayout.kUnit;
            if (rt.AnchoredPosition.Y != y) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
        }
    }
}
