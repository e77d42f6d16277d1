using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map's menu on the HUD layer: its board entry takes the player to the main board. Opening it queues the find
/// game's tables with the background downloads. Paused (another window over the map), it shrinks away as every
/// paused window does and plays "Hide"; resumed, it plays "Show" (its column grows back into place).
/// </summary>
public sealed class UIGameMenu : UIBase
{
    /// <summary>The find game's resource group queued when the menu opens.</summary>
    public const string kFindGameTables = "tables";
    const float kShowSeconds = 0.2f, kHideSeconds = 0.1f, kHiddenScale = 0.9f;

    Button? mBoard;
    AnimatorComponent? mAnimator;
    UIMenuEntryActivityPiggyBank? _piggyBank;
    /// <summary>The last look change: "Hide" or "Show".</summary>
    public string lastTrigger { get; private set; } = "";
    /// <summary>The controller of the menu's content, with its "Show" and "Hide" triggers.</summary>
    public Animator? animator => mAnimator?.Animator;

    protected override void OnCreate()
    {
        mBoard = Node.Find("Content/BR/BtnBoard")?.GetComponent<Button>();
        mAnimator = Node.Find("Content")?.GetComponent<AnimatorComponent>();
        _piggyBank = Node.GetComponentInChildren<UIMenuEntryActivityPiggyBank>(includeInactive: true);
        mEventProgress = Node.Find("Content/EntryEventProgress");
    }

    Node? mEventProgress;

    // The running timed event's progress entry stands on the menu while an event runs; the entry itself only draws.
    void ShowEventProgress() => mEventProgress?.SetActive(TimedEventWindows.events.activeConfig != null);

    protected override void OnPreOpen(object?[] items)
    {
        // The server's copy of the find game's tables replaces the built-in one once downloaded (a list that does not
        // name them yet has the downloader say so in its log).
        UIResDownloadUtility.Current.downloads?.AddDownloadQueue(kFindGameTables);
        MessageCenter.Get<MSG.GAME_TIMED_EVENT_UPDATE>().Subscribe(ShowEventProgress, opening);
        ShowEventProgress();
        // A menu closed while hidden opens again at full size.
        mAnimator?.Animator.Play("Shown");
        if (Node.Find("Content") is { } content) content.LocalScale = Vector3.One;
    }

    protected override void OnPreClose() => _piggyBank?.OnPreClose();

    protected override void OnPause()
    {
        _piggyBank?.OnPause();
        base.OnPause();
        ResetTrigger();
        Trigger("Hide");
    }

    protected override void OnResume()
    {
        base.OnResume();
        ResetTrigger();
        Trigger("Show");
    }

    /// <summary>A pending "Show" or "Hide" is dropped, so it cannot fire after the other.</summary>
    void ResetTrigger()
    {
        if (mAnimator?.Animator is not { } a) return;
        foreach (var name in (ReadOnlySpan<string>)["Show", "Hide"])
            if (a.ParameterType(name) == AnimatorParameterType.Trigger) a.ResetTrigger(name);
    }

    void Trigger(string name)
    {
        lastTrigger = name;
        mAnimator?.SetTrigger(name);
    }

    /// <summary>The menu content's look changes: "Show" grows it back to full size, "Hide" shrinks it a little.</summary>
    static void Looks(AnimatorComponent c)
    {
        c.UseUnscaledTime = true;
        // The tracks bind by name on each copy of the menu: "scale" is the content's own scale.
        var a = new Animator();
        a.AddParameter("Show", AnimatorParameterType.Trigger).AddParameter("Hide", AnimatorParameterType.Trigger);
        var shown = a.AddState("Shown");
        var show = a.AddState("Show", new AnimationClip("Show", kShowSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, kHiddenScale), new Keyframe(kShowSeconds, 1)));
        var hide = a.AddState("Hide", new AnimationClip("Hide", kHideSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(kHideSeconds, kHiddenScale)));
        var hidden = a.AddState("Hidden");
        a.AddAnyStateTransition(show).OnTrigger("Show");
        a.AddAnyStateTransition(hide).OnTrigger("Hide");
        show.AddTransition(shown).WithExitTime();
        hide.AddTransition(hidden).WithExitTime();
        c.SetAnimator(a);
    }

    public Button? boardButton => mBoard;
    /// <summary>The board entry's mark for a map task ready to hand in.</summary>
    public MBOrderEntry? orderEntry => mBoard?.Node.GetComponent<MBOrderEntry>();

    public static Node BuildTemplate()
    {
        Node menu = Ui("UIGameMenu").Fill().With<UIGameMenu>().Children(
            Ui("Content").Fill().With<AnimatorComponent>(Looks).With<MBMenuAutoScaleCtrl>(MenuLayout.ScaleColumn).With<MenuLeftColumn>().Children(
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
                Ui("HiddenEventEntries").Box(150, 84, 0f, 1f, 95, -205).Children(
                    UIMenuEntryActivityHidden.Layout(), UIMenuEntryActivityHiddenCollab.Layout(), UIMenuEntryActivityZodiac.Layout()),
                UISetting.Entry(),
                Ui("BR").Box(200, 200, 1f, 0f, -120, 130).Children(
                    Ui("BtnBoard").Box(180, 110, 0.5f, 0.5f).Button(UIPalette.Entries.MenuBoard, "#MapMenuBoard", 30)
                        .With<MBOrderEntry>().With<UIMenuEntryMerge>().With<UIMenuEntryMainMerge>()
                        // On the map, items won or bought fly to the way to the board, whose reward queue keeps them.
                        .With<MBFlyTarget>(t => t.type = UIRewardUtility.FlyType.MergeItemFlyTarget)
                        .Children(MBOrderEntry.Icon(), UIMenuEntryMerge.AllTaskDone(), UICommonDot.RedDot()))));
        MapMenuEdges.Apply(menu.Find("Content")!);
        return menu;
    }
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
        MainMergeWindows.Register();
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
        if (g == null) { GameLog.Map.Here().Warning("no game running"); return; }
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
/// Keeps the map menu's left lane in the menu's order while entries come and go: the single entries at its top flow two
/// a row, Settings, Handbook, Decorate, the pinata and the event board stack upwards from the bottom in the lane's first
/// column (the ones a player taps most at the foot), the service entries in its second, and the event grid starts under
/// the top flow. An entry that goes leaves no hole: the ones after it close up at once, so the lane stands the same on
/// every visit and after a restart. Nothing moves while the player's finger is down: the lane follows on the release.
/// </summary>
public sealed class MenuLeftColumn : Component
{
    public static readonly string[] kEntries = ["SettingEntry", "BtnHandbook", "EntryDeco", "AroundEntries/PinataEntry", "EntryEventMerge"];
    public const float kBottom = MapMenuEdges.kEdge + MapMenuEdges.kEntryH / 2, kStep = MapMenuEdges.kEntryH + MapMenuEdges.kGap;

    readonly List<Node> mShown = new();
    int mFlowCount;

    protected override void LateUpdate()
    {
        if (Engine.Input.GetButton(Solvane.Engine.Input.PointerButton.Left)) return;
        Stack(kEntries, MapMenuEdges.kColA);
        Stack(MapMenuEdges.kStackB, MapMenuEdges.kColB);
        mShown.Clear();
        foreach (var path in MapMenuEdges.kTopFlow)
            if (Node.Find(path) is { ActiveInHierarchy: true } n) mShown.Add(n);
        mFlowCount = mShown.Count;
        for (int i = 0; i < mShown.Count; i++)
        {
            float x = i % 2 == 0 ? MapMenuEdges.kColA : MapMenuEdges.kColB;
            float y = MapMenuEdges.kTop + (i / 2) * kStep + MapMenuEdges.kEntryH / 2;
            Put(mShown[i].RectTransform!, new Vector2(0, 1), new Vector2(x, -y));
        }
        // The grid's top-left corner: under the last row of the top flow.
        if (Node.Find("OfferEventEntries")?.RectTransform is { } grid)
        {
            float top = MapMenuEdges.kTop + FlowRows() * kStep;
            var at = new Vector2(MapMenuEdges.kEdge, -top) * UILayout.kUnit;
            if (grid.AnchoredPosition != at) grid.AnchoredPosition = at;
        }
    }

    /// <summary>The top flow's rows: the ones its entries take, at least one (the first row stays for the timed events).</summary>
    int FlowRows() => Math.Max(1, (mFlowCount + 1) / 2);

    void Stack(string[] paths, float x)
    {
        int row = 0;
        foreach (var path in paths)
        {
            if (Node.Find(path) is not { ActiveSelf: true } entry || !(entry.Parent?.ActiveInHierarchy ?? false)) continue;
            // The pinata's entry stays in place and hides its button when no pinata runs.
            if (entry.Find("Btn") is { ActiveSelf: false }) continue;
            Put(entry.RectTransform!, Vector2.Zero, new Vector2(x, kBottom + kStep * row++));
        }
    }

    static void Put(RectTransform rt, Vector2 anchor, Vector2 centre)
    {
        var size = new Vector2(MapMenuEdges.kEntry, MapMenuEdges.kEntryH) * UILayout.kUnit;
        var at = centre * UILayout.kUnit;
        if (rt.AnchorMin == anchor && rt.AnchorMax == anchor && rt.AnchoredPosition == at && rt.SizeDelta == size) return;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }
}
