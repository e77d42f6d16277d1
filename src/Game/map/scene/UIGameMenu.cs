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
        if (Node.Find("Content") is { } content)
        {
            content.LocalScale = Vector3.One;
            // The map entered anew: held again from the player's next touch; entries that waited take their places now.
            content.GetComponent<MenuSteadyHold>()?.Release();
        }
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
            Ui("Content").Fill().With<AnimatorComponent>(Looks).With<MBMenuAutoScaleCtrl>(MenuLayout.ScaleColumn).With<MenuLeftColumn>().With<MenuSteadyHold>().Children(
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
                        .With<MBOrderEntry>().With<UIMenuEntryMerge>().With<UIMenuEntryMainMerge>().Children(MBOrderEntry.Icon(), UIMenuEntryMerge.AllTaskDone(), UICommonDot.RedDot()))));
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
/// Keeps the map menu's left lane in order while entries come and go: the single entries at its top flow two a row,
/// Settings, Handbook, Decorate, the pinata and the event board stack upwards from the bottom in the lane's first
/// column (the ones a player taps most at the foot, where they never move), the service entries in its second, and the
/// event grid starts under the top flow. Once the player has used the menu (<see cref="MenuSteadyHold"/>) no entry moves,
/// on this visit or the next: one that goes leaves its place empty, one that comes takes a free place, or the next
/// place where that covers nothing, or waits unseen until the menu is shown anew. Until the first touch every group
/// keeps the menu's own order without gaps, so after a restart each entry is where it was before.
/// </summary>
public sealed class MenuLeftColumn : Component
{
    public static readonly string[] kEntries = ["SettingEntry", "BtnHandbook", "EntryDeco", "AroundEntries/PinataEntry", "EntryEventMerge"];
    public const float kBottom = MapMenuEdges.kEdge + MapMenuEdges.kEntryH / 2, kStep = MapMenuEdges.kEntryH + MapMenuEdges.kGap;
    /// <summary>Where a waiting entry stands: far off the screen, so it is neither seen nor tapped.</summary>
    static readonly Vector2 kAway = new(-10_000f, -10_000f);

    readonly List<Node> mShown = new();
    readonly MenuSteadySlots mStackA = new(), mStackB = new(), mFlow = new();
    MenuSteadyHold? mHold;
    EntryGridColumns? mGrid;

    protected override void Awake()
    {
        mHold = Node.GetComponent<MenuSteadyHold>();
        mGrid = Node.Find("OfferEventEntries")?.GetComponent<EntryGridColumns>();
    }

    bool held => mHold?.held ?? false;
    bool kept => mHold?.touchedBefore ?? false;

    /// <summary>An entry that wants to show but waits, unseen, for a place that moves no other entry.</summary>
    public bool IsWaiting(Node entry) => mStackA.IsWaiting(entry) || mStackB.IsWaiting(entry) || mFlow.IsWaiting(entry);

    protected override void LateUpdate()
    {
        Stack(kEntries, mStackA, MapMenuEdges.kColA);
        Stack(MapMenuEdges.kStackB, mStackB, MapMenuEdges.kColB);
        mShown.Clear();
        foreach (var path in MapMenuEdges.kTopFlow)
            if (Node.Find(path) is { ActiveInHierarchy: true } n) mShown.Add(n);
        // The flow keeps its first row whether or not an entry stands in it, so the first two that come (the timed
        // events, opened by a hand-in) take their places while the player looks. A flow entry that comes takes a free
        // place in the rows there are; a new row would push the grid down, so it is opened only while the grid is empty.
        int rows = FlowRows();
        mFlow.Update(mShown, held, kept, at => at < rows * 2 || !(mGrid?.anyShown ?? false));
        for (int i = 0; i < mFlow.slots.Count; i++)
        {
            if (mFlow.slots[i]?.RectTransform is not { } rt) continue;
            float x = i % 2 == 0 ? MapMenuEdges.kColA : MapMenuEdges.kColB;
            float y = MapMenuEdges.kTop + (i / 2) * kStep + MapMenuEdges.kEntryH / 2;
            Put(rt, new Vector2(0, 1), new Vector2(x, -y));
        }
        PutAway(mShown, mFlow);
        // The grid's top-left corner: under the last row of the top flow.
        if (Node.Find("OfferEventEntries")?.RectTransform is { } grid)
        {
            float top = MapMenuEdges.kTop + FlowRows() * kStep;
            var at = new Vector2(MapMenuEdges.kEdge, -top) * UILayout.kUnit;
            if (grid.AnchoredPosition != at) grid.AnchoredPosition = at;
        }
    }

    /// <summary>The top flow's rows: the ones its places take, at least one.</summary>
    int FlowRows() => Math.Max(1, (mFlow.slots.Count + 1) / 2);

    void Stack(string[] paths, MenuSteadySlots slots, float x)
    {
        mShown.Clear();
        foreach (var path in paths)
        {
            if (Node.Find(path) is not { ActiveSelf: true } entry || !(entry.Parent?.ActiveInHierarchy ?? false)) continue;
            // The pinata's entry stays in place and hides its button when no pinata runs.
            if (entry.Find("Btn") is { ActiveSelf: false }) continue;
            mShown.Add(entry);
        }
        slots.Update(mShown, held, kept, ClearOfGrid);
        for (int row = 0; row < slots.slots.Count; row++)
            if (slots.slots[row]?.RectTransform is { } rt) Put(rt, Vector2.Zero, new Vector2(x, kBottom + kStep * row));
        PutAway(mShown, slots);
    }

    /// <summary>Whether a tile in row <paramref name="row"/> of a bottom column stays clear of the grid's cells in use.</summary>
    bool ClearOfGrid(int row)
    {
        if (mGrid is not { anyShown: true } || mGrid.Node.RectTransform is not { } grid || Node.RectTransform is not { } menu) return true;
        float gridFoot = menu.Rect.Height + grid.AnchoredPosition.Y - grid.SizeDelta.Y * grid.Pivot.Y - MapMenuEdges.kGap * UILayout.kUnit;
        float top = (kBottom + kStep * row + MapMenuEdges.kEntryH / 2) * UILayout.kUnit;
        return top <= gridFoot;
    }

    void PutAway(List<Node> shown, MenuSteadySlots slots)
    {
        foreach (var entry in shown)
            if (slots.IsWaiting(entry) && entry.RectTransform is { } rt && rt.AnchoredPosition != kAway * UILayout.kUnit)
                rt.AnchoredPosition = kAway * UILayout.kUnit;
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
