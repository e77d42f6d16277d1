using Solvane.Preferences.Sqlite;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// Decorating as a player does it, through the game's own windows in the headless host: the menu's
/// decoration entry, a marker tapped on the map, the switch window's entries and levels, confirm and close;
/// and the choice found again after a restart on a real data folder.
/// </summary>
public sealed class DecoratingPlayTests : IDisposable
{
    const int Statue = 90001, Grand = 90003, Golden = 90004, Bench = 90002, Lantern = 90005;
    /// <summary>The season shop's decorations of the two slots (owned here by the debug grant of every decoration).</summary>
    const int Pavilion = 90101, Garland = 90102, Chimes = 90104;

    readonly string mDir = Directory.CreateTempSubdirectory("decorating").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    sealed class Analytics : IDecoAnalytics
    {
        public readonly List<string> events = [];
        public void TrackDecoChange(int fromActivityId, int toActivityId, int fromDecoId, int toDecoId) =>
            events.Add($"{fromDecoId}->{toDecoId}");
    }

    static TestGame OnMap(IKeyValueStore? store = null)
    {
        var g = TestGame.Create(configure: s => new ShellServices
        {
            store = store ?? s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }).RunUntilStarted().WithTutorialDone();
        g.StepUntil(() => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        return g.StepUntilLanded();
    }

    [Theory]
    // the season's detail row, the three-day activity's row, an event id with no detail row, a feature without icons
    [InlineData(Config.FeatureEntry.FeatureSeasonEvent, 1, "ui_merge:icon_season_gate.png")]
    [InlineData(Config.FeatureEntry.Feature3DayTask, 1, "ui_task:icon_day3.png")]
    [InlineData(Config.FeatureEntry.FeatureMergeEvent, 987654, null)]
    [InlineData(Config.FeatureEntry.FeatureOrderList, 1, null)]
    public void The_running_games_system_icons_come_from_the_shipped_rows(Config.FeatureEntry feature, int id, string? expected)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("failed to find detail config for 987654");
        using var g = OnMap();
        var icon = UIUtility.GetSystemIcon(id, feature);
        Assert.Equal(expected, icon == null ? null : $"{icon.Group}:{icon.Asset}");
    }

    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();
    static DecoSlotMan Man(TestGame g) => Scene(g).map.decoMan;
    static MapDecoData Data(TestGame g) => g.game!.GetManager<SchoolMan>()!.decoData;
    static T? Open<T>(string name) where T : UIBase => UIManager.Instance.TryGetUI(UIConfig.Get(name)) as T is { isOpen: true } w ? w : null;
    static UISwitchDeco? Switch() => Open<UISwitchDeco>(nameof(UISwitchDeco));
    static UICommonReturn? Return() => Open<UICommonReturn>(nameof(UICommonReturn));

    static UIMenuEntryDeco? Entry(TestGame g)
    {
        var found = new List<UIMenuEntryDeco>();
        g.host.Engine.Canvas.Node.GetComponentsInChildren(found, includeInactive: true);
        return found.FirstOrDefault();
    }

    static void Click(TestGame g, Solvane.Engine.Scene.Node node)
    {
        g.Tap(node);
        g.StepUntil(() => !UIManager.Instance.isBusy && !SceneReady.changing, what: "the windows settled after the tap");
    }

    /// <summary>Every decoration owned, the decorating entry tapped and the first slot's marker: its switch window.</summary>
    static UISwitchDeco SwitchOnFirstSlotWithEveryDeco(TestGame g)
    {
        PlaySetup.GrantAllDecos();
        g.StepUntil(() => Entry(g) is { Node.ActiveSelf: true }, what: "the decorating entry shown");
        Click(g, Entry(g)!.Node);
        TapMarker(g, 1);
        return Switch()!;
    }

    /// <summary>Taps the slot's marker where the map's camera shows it.</summary>
    static void TapMarker(TestGame g, int slot)
    {
        var scene = Scene(g);
        var marker = Man(g).SlotMarkers.Single(m => m.SlotId == slot);
        Assert.True(marker.Node.ActiveInHierarchy, $"no marker shown at slot {slot}");
        // The camera shows the slot first, as a player scrolls to it.
        scene.ShowSlotInScene(slot, System.Numerics.Vector3.Zero);
        g.host.Step();
        g.host.Click(g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(marker.Node.Position)));
        g.StepUntil(() => Switch() != null, what: $"the switch window of slot {slot}");
    }

    [Fact]
    public void A_placed_decoration_is_drawn_by_its_clip_animator_and_a_visitor_plays_its_one_shot_once()
    {
        using var g = OnMap();
        // A map character that visits the statue decoration at the statue's side, as an interaction row says.
        const int visitor = 71002;
        string visit = $"an_{visitor}";
        Man(g).actSource = () => [new Config.DecoNpcActConfig { DecoId = Statue, NpcId = visitor, ActPos = "fountain_side" }];
        var life = Scene(g).map.life;
        life.anims.AddInteractAnimation(Statue, visitor, "fountain_side", visit, false);

        var win = SwitchOnFirstSlotWithEveryDeco(g);
        Click(g, win.switchItems[1].button.Node);
        Click(g, win.upgradeItems[0].button.Node);
        Click(g, win.confirmButton.Node);
        g.StepUntil(() => Switch() == null && !UIManager.Instance.IsTheaterMode(), what: "the decorating flow's end");
        Assert.Equal(Statue, Data(g).GetSlotCurrentDecoId(1, false));

        // The map gave the decoration the kind its row names, and the kind draws the decoration's picture.
        var part = Assert.IsType<MBDynamicPartAnimator>(Man(g).GetShownDeco(1));
        Assert.Equal(ResourceType.Animator, part.define.type);
        Assert.Equal("deco_statue", part.define.resource);
        Assert.Contains(part, Scene(g).map.parts);
        Scene(g).ShowSlotInScene(1, System.Numerics.Vector3.Zero);
        g.StepUntil(() => part is { isLoaded: true, currentStateTransited: true }, what: "the statue shown");
        var clips = part.animator!.Animator;
        Assert.Equal("idle", clips.CurrentStateName);
        var body = part.target!.Find("Body")!;
        Assert.True(body.ActiveInHierarchy);
        var picture = body.Find("Picture")!.GetComponent<Solvane.Engine.World.SpriteRenderer>()!;
        Assert.Same(MapArt.Picture(part.Node, "deco_statue"), picture.Sprite);
        Assert.Equal(1f, body.LocalScale.X, 3);
        Assert.Equal("Stone Statue", DecoSlotMan.TitleOf(part));

        // The visitor reaches its waypoint: the statue hops through its one-shot, then idles again, and the visit
        // ends once, when the clip is over.
        var actor = LifeInMapUtility.AddPathActorRole(visitor, life.objects)!;
        actor.fsm.context.routeCurrent = life.positions.FindWaypoint("fountain_side").waypoint;
        actor.fsm.context.Route = [];
        actor.fsm.TransitStateImmediately(LifeFSMStateStartInteract.Instance);
        var acts = life.objects.fsmContext.interactActs;
        g.StepUntil(() => part.isInAnimation, what: "the visit's one-shot");
        Assert.Equal((Statue, visit), acts[actor.id]);
        Assert.Equal(visit, clips.CurrentStateName);
        float highest = 0f;
        int frames = 0;
        while (part.isInAnimation && frames++ < 900)
        {
            g.host.Step();
            highest = Math.Max(highest, body.LocalPosition.Y);
            if (part.isInAnimation) Assert.True(acts.ContainsKey(actor.id), "the visit ended before its clip");
        }
        Assert.False(part.isInAnimation);
        Assert.True(highest > 0.1f, $"the statue did not hop ({highest})");
        g.StepUntil(() => !acts.ContainsKey(actor.id), what: "the visit's end");
        Assert.Equal("idle", clips.CurrentStateName);
        Assert.Equal(0f, body.LocalPosition.Y, 3);
        g.host.StepSeconds(2f);
        Assert.Equal("idle", clips.CurrentStateName);
        Assert.False(acts.ContainsKey(actor.id));
        Assert.IsNotType<LifeFSMStateWaitInteractEnd>(actor.fsm.state);
    }

    [Fact]
    public void A_player_decorates_a_slot_previews_levels_reverts_confirms_and_finds_it_after_a_restart()
    {
        using (var prefs = new SqlitePreferencesStore(mDir))
        using (var g = OnMap(new PreferencesKeyValueStore(prefs)))
        {
            var analytics = g.services.Add<IDecoAnalytics>(new Analytics(), owned: false) as Analytics;
            var entry = Entry(g);
            Assert.NotNull(entry);
            Assert.False(entry!.Node.ActiveSelf, "a new player owns no decoration: no entry");

            PlaySetup.GrantAllDecos();
            g.StepUntil(() => entry.Node.ActiveSelf, what: "the decorating entry shown");
            Assert.True(entry.Node.ActiveSelf);
            // Granting owns; what the slots show does not change.
            Assert.Equal(0, Data(g).GetSlotCurrentDecoId(1, false));

            // The entry: theater mode, task icons away, the traffic gone, a return button and markers at both slots.
            var traffic = Scene(g).map.life.traffic;
            Assert.True(traffic.enabled);
            Click(g, entry.Node);
            Assert.True(UIManager.Instance.IsTheaterMode());
            Assert.False(traffic.enabled);
            Assert.Empty(traffic.locks);
            Assert.All(Scene(g).map.iconRoot.shownIcons, i => Assert.False(i.Node.ActiveInHierarchy));
            Assert.NotNull(Return());
            Assert.Equal([1, 2], Man(g).SlotMarkers.Where(m => m.Node.ActiveSelf).Select(m => m.SlotId));

            // A marker: the switch window for its slot, the plain look first and current, then the chain's root only.
            TapMarker(g, 1);
            var win = Switch();
            Assert.NotNull(win);
            Assert.Null(Return());
            Assert.All(Man(g).SlotMarkers, m => Assert.False(m.Node.ActiveSelf));
            Assert.Equal([0, Statue, Pavilion], win!.switchItems.Select(i => i.DecoId));
            // The plain look shows what the slot then holds (its shrubs), not a no-entry sign, and no source icon.
            Assert.Equal((MapArt.kGroup, "shrub.png"), win.switchItems[0].iconImage);
            Assert.False(win.switchItems[0].hasSourceIcon);
            Assert.False(win.switchItems[0].hasSourceIcon);
            // An order's decoration has no source mark; the season's reward wears the season's picture.
            Assert.False(win.switchItems[1].hasSourceIcon);
            Assert.True(win.switchItems[2].hasSourceIcon);
            Assert.Equal(("ui_merge", "icon_season_gate.png"), win.switchItems[2].sourceIconImage);
            Assert.True(win.switchItems[0].selected);
            Assert.False(win.isUpgradeShown);

            // Picking the statue previews it at once and lists its levels 1, 2, 3, none picked.
            Click(g, win.switchItems[1].button.Node);
            var shown = Man(g).GetShownDeco(1)!;
            Assert.Equal("show", shown.currentState);
            Assert.Equal(DecoSlotMan.kDefaultTransit, shown.currentStateConfig!.transitAnim);
            Assert.Equal(0, Data(g).GetSlotCurrentDecoId(1, false));
            Assert.True(win.isUpgradeShown);
            Assert.Equal([Statue, Grand, Golden], win.upgradeItems.Select(i => i.DecoId));
            Assert.Equal(["1", "2", "3"], win.upgradeItems.Select(i => i.levelText));
            Assert.Null(win.currentUpgradeItem);
            // The picked entry wears the selected background in place of its plain one; the others keep theirs.
            Assert.Equal([true, false, true], win.switchItems.Take(3).Select(i => i.button.Node.ActiveSelf));
            Assert.Equal([false, true, false], win.switchItems.Take(3).Select(i => i.Node.Find("ImageBgSelected")!.ActiveSelf));

            // A level previews with its own preview animation.
            Click(g, win.upgradeItems[2].button.Node);
            shown = Man(g).GetShownDeco(1)!;
            Assert.Equal("preview_show", shown.currentStateConfig!.transitAnim);
            Assert.Equal("Golden Statue", DecoSlotMan.TitleOf(shown));
            Assert.Equal([true, true, false], win.upgradeItems.Select(i => i.button.Node.ActiveSelf));
            Assert.Equal([false, false, true], win.upgradeItems.Select(i => i.Node.Find("ImageBgSelected")!.ActiveSelf));

            // Closing: the saved look comes back and the player chooses a slot again.
            Click(g, win.closeButton.Node);
            Assert.Null(Switch());
            Assert.Null(Man(g).GetShownDeco(1));
            Assert.NotNull(Return());
            Assert.True(UIManager.Instance.IsTheaterMode());

            // Again: the statue, level 2, confirm. The level is what is stored.
            TapMarker(g, 1);
            win = Switch()!;
            Click(g, win.switchItems[1].button.Node);
            Click(g, win.upgradeItems[1].button.Node);
            Click(g, win.confirmButton.Node);
            g.host.StepSeconds(1f);
            Assert.Null(Switch());
            Assert.Null(Return());
            Assert.False(UIManager.Instance.IsTheaterMode());
            Assert.All(Man(g).SlotMarkers, m => Assert.False(m.Node.ActiveSelf));
            Assert.Equal(Grand, Data(g).GetSlotCurrentDecoId(1, false));
            Assert.Equal("Grand Statue", DecoSlotMan.TitleOf(Man(g).GetShownDeco(1)!));
            Assert.Contains(Scene(g).map.iconRoot.shownIcons, i => i.Node.ActiveInHierarchy);
            Assert.True(traffic.enabled);
            // The switch is reported with the entry's decoration, not the level under it.
            Assert.Equal([$"0->{Statue}"], analytics!.events);

            // Opened again, the window starts on the stored chain with its level picked.
            Click(g, entry.Node);
            TapMarker(g, 1);
            win = Switch()!;
            Assert.Equal(Statue, win.currentItem!.DecoId);
            Assert.Equal(Grand, win.currentUpgradeItem!.DecoId);
            Click(g, win.confirmButton.Node);
            Assert.Equal(Grand, Data(g).GetSlotCurrentDecoId(1, false));
            Assert.Single(analytics.events);

            // The return button ends choosing a slot without a window and brings the HUD back, whatever else held it hidden.
            Click(g, entry.Node);
            UIManager.Instance.SetTheaterMode(true);
            Assert.False(traffic.enabled);
            Click(g, Return()!.Node.Find("Content/Panel/BtnReturn")!);
            Assert.Null(Return());
            Assert.True(traffic.enabled);
            Assert.False(UIManager.Instance.IsTheaterMode());
            Assert.All(Man(g).SlotMarkers, m => Assert.False(m.Node.ActiveSelf));

            g.host.Engine.App.NotifyQuitting();
        }

        using (var prefs = new SqlitePreferencesStore(mDir))
        using (var g = OnMap(new PreferencesKeyValueStore(prefs)))
        {
            Assert.Equal(Grand, Data(g).GetSlotCurrentDecoId(1, false));
            Assert.Equal("Grand Statue", DecoSlotMan.TitleOf(Man(g).GetShownDeco(1)!));
            // Shown at once on entry, the saved decoration stands in its picture, settled in its idle.
            var saved = Assert.IsType<MBDynamicPartAnimator>(Man(g).GetShownDeco(1));
            Scene(g).ShowSlotInScene(1, System.Numerics.Vector3.Zero);
            g.StepUntil(() => saved is { isLoaded: true, currentStateTransited: true }, what: "the saved decoration");
            g.StepUntil(() => saved.animator!.Animator.CurrentStateName == "idle", what: "the saved decoration idle");
            Assert.Equal("idle", saved.animator!.Animator.CurrentStateName);
            var picture = saved.target!.Find("Body/Picture")!;
            Assert.True(picture.ActiveInHierarchy, "the saved decoration shows no picture");
            Assert.Same(MapArt.Picture(saved.Node, "deco_statue_grand"),
                picture.GetComponent<Solvane.Engine.World.SpriteRenderer>()!.Sprite);
            Assert.True(Data(g).HasDeco(2, Lantern) && Data(g).HasDeco(2, Bench));
            Assert.True(Entry(g)!.Node.ActiveSelf);
            g.host.Engine.App.NotifyQuitting();
        }
    }

    [Fact]
    public void A_decoration_on_show_is_known_to_the_map_s_animations_by_its_id_and_its_parts_rest_while_the_board_shows()
    {
        using var g = OnMap();
        var anims = Scene(g).map.life.anims;
        var win = SwitchOnFirstSlotWithEveryDeco(g);
        // Previewing the statue: the characters' interactions with decoration 90001 find the part on show.
        Click(g, win.switchItems[1].button.Node);
        var statue = Man(g).GetShownDeco(1)!;
        Assert.True(anims.HasAnim(Statue));
        Assert.Same(statue, anims.stubs.Single(st => st.id == Statue).part);
        // Another look in its place: the id of the one taken away no longer finds anything.
        Click(g, win.switchItems[2].button.Node);
        var pavilion = Man(g).GetShownDeco(1)!;
        Assert.False(anims.HasAnim(Statue));
        Assert.Same(pavilion, anims.stubs.Single(st => st.id == Pavilion).part);
        Click(g, win.switchItems[1].button.Node);
        Click(g, win.confirmButton.Node);
        g.host.StepSeconds(1f);
        var placed = Man(g).GetShownDeco(1)!;
        Assert.Same(placed, anims.stubs.Single(st => st.id == Statue).part);
        Assert.False(anims.HasAnim(Pavilion));

        // Over the board the map's parts rest; back on the map they go on.
        var map = Scene(g).map;
        Assert.False(placed.isPaused);
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && UIManager.Instance.loadingCount == 0 && SceneReady.settled, what: "the board");
        Assert.True(map.isPaused);
        Assert.True(placed.isPaused);
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnReturn)!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilMapMenu();
        Assert.False(map.isPaused);
        Assert.False(placed.isPaused);
    }

    /// <summary>The textures drawn for <paramref name="node"/> and everything under it this frame.</summary>
    static List<string> DrawnUnder(TestGame g, Solvane.Engine.Scene.Node node)
    {
        var ids = new HashSet<int>();
        void Walk(Solvane.Engine.Scene.Node n)
        {
            ids.Add(n.InstanceId);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(node);
        var names = new List<string>();
        foreach (ref readonly var c in g.host.DrawList.Commands)
            if (ids.Contains(c.NodeId) && c.Kind == Solvane.Engine.Rendering.DrawCommandKind.TexturedQuad && c.Color.A > 0f && c.Texture != null)
                names.Add(c.Texture.Name);
        return names;
    }

    static bool InView(SchoolScene scene, System.Numerics.Vector3 at)
    {
        var cam = scene.mainCamera;
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        return MathF.Abs(at.X - cam.Node.Position.X) < w && MathF.Abs(at.Y - cam.Node.Position.Y) < h;
    }

    static bool UnderClouds(MBSchoolMap map, System.Numerics.Vector3 at) => map.IsAreaShownLocked(map.AreaAt(new(at.X, at.Y)));

    /// <summary>
    /// A new player's first-purchase gift, claimed as the player claims it: its lantern stands in an area the player
    /// has, drawn in view with no clouds over it. Then, the map panned onto the locked courtyard, a tap on Decorate
    /// brings the lantern's slot into view, never the locked area where nothing can be decorated.
    /// </summary>
    [Fact]
    public void A_new_player_s_gift_lantern_is_drawn_in_an_open_area_and_Decorate_frames_its_slot_not_a_locked_area()
    {
        using var g = OnMap();
        var scene = Scene(g);
        var map = scene.map;
        Assert.True(map.IsAreaShownLocked(2), "a new player's courtyard is locked");
        g.game!.GetManager<MiscMan>()!.FirstPurchaseReady = true;
        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        var gift = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        float framedX = scene.mainCamera.Node.Position.X;
        g.Tap(gift.confirmButton!);
        g.StepUntil(() => Man(g).GetShownDeco(2) is { } d && DecoSlotMan.TitleOf(d) == "Lantern", what: "the lantern in its slot");
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIFirstPurchase.Res), what: "the gift closed");
        g.host.StepSeconds(1f);
        var lantern = Man(g).GetShownDeco(2)!;
        var slot = Man(g).GetSlotTransform(2)!.Position;
        Assert.False(UnderClouds(map, slot), "the lantern stands under a locked area's clouds");
        Assert.True(InView(scene, slot), "the camera does not show the lantern");
        // The lantern stands across the menu's free middle: the area keeps its framing, its tasks clear of the lanes.
        Assert.Equal(framedX, scene.mainCamera.Node.Position.X, 2);
        Assert.Contains(DrawnUnder(g, lantern.Node), t => t.Contains("deco_lantern", StringComparison.Ordinal));

        // The player pans onto the locked courtyard, then taps Decorate.
        var cam = scene.mainCamera.Node;
        cam.Position = new System.Numerics.Vector3(0f, map.description.areas.Single(a => a.id == 2).center.Y, cam.Position.Z);
        cam.Position = scene.ClampedPosition();
        g.host.Step();
        Assert.True(UnderClouds(map, cam.Position));
        Assert.True(Entry(g)!.Node.ActiveInHierarchy, "no Decorate entry with the lantern owned");
        Click(g, Entry(g)!.Node);
        Assert.NotNull(Return());
        g.StepUntil(() => !scene.cameraAnimation.isAnimating, what: "the camera's flight");
        var marker = Man(g).SlotMarkers.Single(m => m.SlotId == 2);
        Assert.True(marker.Node.ActiveInHierarchy);
        Assert.True(InView(scene, marker.Node.Position), "the lantern's marker is out of view");
        Assert.False(UnderClouds(map, cam.Position), "decorating looks at a locked area");
        // Its marker leads to the lantern's switch window.
        g.host.Click(g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(marker.Node.Position)));
        g.StepUntil(() => Switch() != null, what: "the lantern's switch window");
        Assert.NotNull(Switch());
    }

    /// <summary>
    /// Decorating hides the menu and leaves one Back button on the map: it stands clear of the first area's gate, its
    /// door and every slot marker the player may tap, so nothing the player decorates or looks at is under it.
    /// </summary>
    [Fact]
    public void Decorate_s_Back_button_covers_neither_the_gate_s_door_nor_a_slot_marker()
    {
        using var g = OnMap();
        var scene = Scene(g);
        var map = scene.map;
        var cam = scene.mainCamera.Node;
        // The map's own framing of the first area, its gate at the foot of the screen.
        var home = cam.Position;
        g.game!.GetManager<MiscMan>()!.FirstPurchaseReady = true;
        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        g.Tap(((UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!).confirmButton!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIFirstPurchase.Res), what: "the gift closed");
        g.host.StepSeconds(1f);
        Click(g, Entry(g)!.Node);
        g.StepUntil(() => Return() != null && !scene.cameraAnimation.isAnimating, what: "decorating, the camera at rest");
        // The player looks back over the first area while decorating.
        cam.Position = home;
        g.host.StepSeconds(0.5f);
        Assert.Equal(home, cam.Position);
        var back = Return()!.Node.Find("Content/Panel/BtnReturn")!.RectTransform!.ScreenRect;

        var renderers = new List<Solvane.Engine.World.SpriteRenderer>();
        map.GetManifest("Gate")!.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var w = r.WorldBounds;
            var a = scene.mainCamera.WorldToScreen(new(w.XMin, w.YMin, 0));
            var b = scene.mainCamera.WorldToScreen(new(w.XMax, w.YMax, 0));
            var door = Solvane.Engine.Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
            Assert.False(back.XMin < door.XMax && door.XMin < back.XMax && back.YMin < door.YMax && door.YMin < back.YMax,
                $"Back {back} stands over the gate's door {door}");
        }
        foreach (var marker in Man(g).SlotMarkers.Where(m => m.Node.ActiveInHierarchy))
            Assert.False(back.Contains(scene.mainCamera.WorldToScreen(marker.Node.Position)), $"Back {back} stands over the marker of slot {marker.SlotId}");
    }

    /// <summary>
    /// The gift's lantern is owned, and the Decorate entry shows, a moment before the gift places it in its slot. A
    /// player who taps Decorate in that moment decorates what they own: the slot shows the lantern at once, not the
    /// plain bench, and the placement that follows leaves the player's decorating as it is.
    /// </summary>
    [Fact]
    public void Decorate_tapped_while_the_gift_s_lantern_is_on_its_way_shows_the_lantern_in_its_slot()
    {
        using var g = OnMap();
        var decoGets = new List<int>();
        using var sub = EL.MessageCenter.Get<MSG.GAME_DECO_GET>().Subscribe(decoGets.Add);
        g.game!.GetManager<MiscMan>()!.FirstPurchaseReady = true;
        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        var gift = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        g.Tap(gift.confirmButton!);
        g.StepUntil(() => Entry(g) is { Node.ActiveInHierarchy: true } e && g.host.HitAt(g.host.WindowCenterOf(e.Node)) is { } hit
            && (hit == e.Node || hit.Parent == e.Node), what: "the Decorate entry where a tap reaches it");
        // The slot still shows its plain bench: the gift has not placed the lantern yet.
        Assert.Null(Man(g).GetShownDeco(2));
        Click(g, Entry(g)!.Node);
        Assert.True(Man(g).isChoosingSlot);
        Assert.Equal("Lantern", Man(g).GetShownDeco(2) is { } d ? DecoSlotMan.TitleOf(d) : "the plain bench");
        Assert.Equal(Lantern, Data(g).GetSlotCurrentDecoId(2, false));
        var shown = Man(g).GetShownDeco(2);
        g.host.StepSeconds(2f);
        // The gift's own placement found the lantern placed: the same object stands, announced once, the markers still up.
        Assert.Same(shown, Man(g).GetShownDeco(2));
        Assert.Equal([Lantern], decoGets);
        Assert.True(Man(g).isChoosingSlot, "the placement ended the player's decorating");
        Assert.True(Man(g).SlotMarkers.Single(m => m.SlotId == 2).Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Decorating from the menu's entry: each slot's marker says "Decorate" over its plain look, then names the
    /// decoration the player put there, stands at the foot of the slot's decorations, and covers none of the map's
    /// people or their names while they stand in their places.
    /// </summary>
    [Fact]
    public void Each_slot_marker_names_what_its_slot_holds_and_stands_clear_of_the_map_s_people()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        PlaySetup.GrantAllDecos();
        g.StepUntil(() => Entry(g) is { Node.ActiveSelf: true }, what: "the decorating entry shown");
        Click(g, Entry(g)!.Node);
        g.StepUntil(() => !scene.cameraAnimation.isAnimating, what: "the camera's flight");
        g.host.StepSeconds(1f);
        var shown = Man(g).SlotMarkers.Where(m => m.Node.ActiveInHierarchy).ToList();
        Assert.Equal([1, 2], shown.Select(m => m.SlotId).Order());
        static string Words(MBDecoSlotMarker m) => m.Node.Find("Text")!.GetComponent<Solvane.Engine.World.WorldLabel>()!.Text;
        // A slot in its plain look: the marker's own word, no name of a piece of content ("Shrub").
        Assert.Equal(["Decorate", "Decorate"], shown.OrderBy(m => m.SlotId).Select(Words));
        var views = new List<LifeViewComponent>();
        scene.map.Node.GetComponentsInChildren(views);
        var people = views.Where(v => v.Node.ActiveInHierarchy).ToList();
        Assert.True(people.Count > 0, $"no one on the map: {views.Count} views, {string.Join(", ", views.Select(v => v.Node.HierarchyPath + ":" + v.Node.ActiveInHierarchy))}");
        foreach (var marker in shown)
        {
            var ring = marker.Node.GetComponent<Solvane.Engine.World.ShapeRenderer>()!.WorldBounds;
            var words = marker.Node.Find("Text")!.GetComponent<Solvane.Engine.World.WorldLabel>()!.WorldBounds;
            Assert.True(words.Width <= ring.Width, $"\"{Words(marker)}\" is wider than its ring");
            var slot = Man(g).GetSlotTransform(marker.SlotId)!.Position;
            Assert.InRange(slot.Y - marker.Node.Position.Y, 0.3f, 1.5f);
            foreach (var person in people)
            {
                var drawn = new List<Solvane.Engine.World.WorldRenderer>();
                person.Node.GetComponentsInChildren(drawn);
                foreach (var r in drawn.Where(r => r.IsActiveAndEnabled && r.WorldBounds is { Width: > 0f, Height: > 0f }))
                    Assert.False(r.WorldBounds.Overlaps(ring), $"slot {marker.SlotId}'s marker {ring} covers {person.Node.Name}'s {r.Node.Name} {r.WorldBounds}");
            }
        }

        // The lantern put into the second slot: its marker names it from then on.
        TapMarker(g, 2);
        var win = Switch()!;
        Click(g, win.switchItems.First(i => i.DecoId == Lantern).button.Node);
        Click(g, win.confirmButton.Node);
        g.StepUntil(() => Switch() == null && !UIManager.Instance.IsTheaterMode(), what: "the decorating flow's end");
        Click(g, Entry(g)!.Node);
        Assert.Equal("Lantern", Words(Man(g).SlotMarkers.Single(m => m.SlotId == 2)));
    }

    [Fact]
    public void A_decoration_reward_is_put_into_its_slot_and_the_camera_shows_it()
    {
        using var g = OnMap();
        var scene = Scene(g);
        var rewards = g.game!.rewardMan!;
        var list = new List<RewardCommitData>
        {
            rewards.BeginReward(5, 10, GameAction.Task, RewardFlags.None),
            rewards.BeginReward(Lantern, 1, GameAction.Task, RewardFlags.None),
        };
        bool ended = false;
        var seq = UIUtility.TryShowReward(list);
        Assert.NotNull(seq);
        seq!.OnEnd = () => ended = true;
        g.host.StepSeconds(0.5f);
        Assert.True(ended);
        // The coins stay for the caller to fly; the lantern is owned, current (not forced) and in view.
        Assert.Equal([5], list.Select(r => r.rewardId));
        Assert.True(Data(g).HasDeco(2, Lantern));
        Assert.Equal(Lantern, Data(g).GetSlotCurrentDecoId(2, false));
        Assert.Equal("Lantern", DecoSlotMan.TitleOf(Man(g).GetShownDeco(2)!));
        var slot = Man(g).GetSlotTransform(2)!.Position;
        var cam = scene.mainCamera.Node.Position;
        // One unit above the slot, as far as the view stays inside the map.
        Assert.Equal(scene.ClampedPosition(), cam);
        Assert.True(MathF.Abs(cam.Y - slot.Y) < scene.mainCamera.OrthographicSize, "the slot is in view");
    }

    [Fact]
    public void A_decoration_given_by_a_handed_in_task_stands_in_its_slot_when_the_task_has_played()
    {
        using var g = OnMap();
        var scene = Scene(g);
        var rewards = g.game!.rewardMan!;
        var active = new List<Merge.MergeOrder>();
        g.game.GetManager<SchoolMan>()!.FillActiveTasks(active);
        var list = new List<RewardCommitData> { rewards.BeginReward(Lantern, 1, GameAction.MergeOrder, RewardFlags.None) };
        bool done = false;
        scene.PlayTaskAnimation(active[0], list, System.Numerics.Vector3.Zero, () => done = true);
        g.StepUntil(() => done && !UIManager.Instance.IsTheaterMode(), 600);
        g.host.StepSeconds(1f);
        Assert.True(done);
        Assert.Equal(Lantern, Data(g).GetSlotCurrentDecoId(2, false));
        Assert.Equal("Lantern", DecoSlotMan.TitleOf(Man(g).GetShownDeco(2)!));
    }

    [Fact]
    public void A_role_that_plays_at_a_decoration_comes_in_once_the_camera_stands_on_what_the_decoration_s_slot_draws()
    {
        using var g = OnMap();
        var scene = Scene(g);
        var life = scene.map.life;
        PlaySetup.GrantAllDecos();
        g.StepUntil(() => Entry(g) is { Node.ActiveSelf: true }, what: "the decorating entry shown");
        Man(g).ReplaceDeco(2, Lantern, false, false, true, true);
        g.StepUntil(() => life.anims.HasAnim(Lantern), what: "the lantern's part");
        g.StepUntil(() => Man(g).GetSlotTransform(2)?.GetComponentInChildren<Solvane.Engine.World.WorldRenderer>() != null, what: "the lantern drawn in its slot");
        var drawn = Man(g).GetSlotTransform(2)!.GetComponentInChildren<Solvane.Engine.World.WorldRenderer>()!;
        // A role that plays at the lantern, at a waypoint the map's people visit.
        string at = life.positions.waypoint[0].visit[0].anchor;
        life.anims.AddInteractAnimation(Lantern, 71102, at, "an_71102", false);
        var cam = scene.mainCamera.Node;
        int before = life.objects.count;
        new GameRewardDisplayPort().SpawnRoleStatue(71102);
        // She comes in only once the camera has arrived.
        Assert.Equal(before, life.objects.count);
        g.StepUntil(() => life.objects.count == before + 1, what: "the role coming in");
        var centre = drawn.WorldBounds.Center;
        Assert.Equal(centre.X, cam.Position.X, 2);
        Assert.Equal(centre.Y, cam.Position.Y, 2);
        Assert.Equal(71102, life.pathActors.refActor.Last().typeId);
    }

    [Fact]
    public void Choosing_a_slot_low_on_the_screen_opens_its_switch_window_and_leaves_the_camera_where_it_was()
    {
        using var g = OnMap();
        var scene = Scene(g);
        PlaySetup.GrantAllDecos();
        g.StepUntil(() => Entry(g) is { Node.ActiveSelf: true }, what: "the decorating entry shown");
        Click(g, Entry(g)!.Node);
        Assert.True(Man(g).isChoosingSlot);
        var slot = Man(g).GetSlotTransform(2)!.Position;
        float size = scene.mainCamera.OrthographicSize;
        var cam = scene.mainCamera.Node;
        // Low, but its marker above the return button.
        cam.Position = new System.Numerics.Vector3(slot.X, slot.Y + 0.1f * 2f * size, cam.Position.Z);
        var before = cam.Position;
        g.host.Step();
        var marker = Man(g).SlotMarkers.Single(m => m.SlotId == 2).Node;
        g.host.Click(g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(marker.Position)));
        g.host.StepSeconds(1f);
        Assert.Equal(2, Switch()!.slotId);
        // Decorations without upgrades: no level row.
        Assert.Equal([0, Bench, Lantern, Garland, Chimes], Switch()!.switchItems.Select(i => i.DecoId));
        Assert.False(Switch()!.isUpgradeShown);
        Assert.Equal(before, cam.Position);
    }

    [Fact]
    public void The_switch_window_s_rows_scroll_sideways_once_their_cells_overflow_them_and_open_at_their_start()
    {
        using var g = OnMap();
        PlaySetup.GrantAllDecos();
        g.StepUntil(() => Entry(g) is { Node.ActiveSelf: true }, what: "the decorating entry shown");
        Click(g, Entry(g)!.Node);
        TapMarker(g, 1);
        var win = Switch()!;
        Click(g, win.switchItems[1].button.Node);
        Assert.True(win.isUpgradeShown);

        // Each row holds its cells in a content as wide as they are; narrowed below that, a drag to the left brings
        // the last cell to the row's right end (no further), and the cells still take a tap.
        void Overflow(Solvane.Engine.UI.ScrollRect row, IEnumerable<Solvane.Engine.Scene.Node> cells)
        {
            var content = row.Content!;
            var view = (row.Viewport ?? row.Node.RectTransform)!;
            Assert.All(cells, c => Assert.Same(content.Node, c.Parent));
            float last = cells.Max(c => c.RectTransform!.AnchoredPosition.X + c.RectTransform.SizeDelta.X / 2);
            Assert.InRange(content.SizeDelta.X - last, 0f, 12f * UILayout.kUnit);
            view.SizeDelta = view.SizeDelta with { X = view.SizeDelta.X - (view.Size.X - content.SizeDelta.X / 2) };
            g.host.Step();
            Assert.Equal(0f, content.AnchoredPosition.X, 1);
            var centre = g.host.WindowCenterOf(view.Node);
            g.host.Drag(centre, centre - new System.Numerics.Vector2(2000, 0), 10);
            // half a second for the drag's glide to end
            g.host.Step(30);
            Assert.Equal(view.Size.X - content.SizeDelta.X, content.AnchoredPosition.X, 1);
        }
        Overflow(win.switchScroll, win.switchItems.Select(i => i.Node));
        Overflow(win.upgradeScroll, win.upgradeItems.Select(i => i.Node));
        Click(g, win.upgradeItems[^1].button.Node);
        Assert.Same(win.upgradeItems[^1], win.currentUpgradeItem);

        // Opened again, the decoration row stands at its start.
        Click(g, win.closeButton.Node);
        TapMarker(g, 1);
        win = Switch()!;
        Assert.Equal(0f, win.switchScroll.Content!.AnchoredPosition.X, 1);
    }
}
