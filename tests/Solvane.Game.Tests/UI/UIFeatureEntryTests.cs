/*
 * Checks the common return and close windows, then the controls that lock a feature until a player
 * level is reached. For the feature tests, a fixture puts rows into a config table, reloads the
 * unlock manager and builds controls that take their state from it. Raising the level on the fake
 * progress notifies nobody, so a test must also dispatch the level message or ask the manager to
 * refresh before it checks a control again. Clicks go straight to the buttons, and the host is
 * then settled or stepped so that windows and toasts catch up before the asserts.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public class UICommonReturnAndCloseTests
{
    [Fact]
    public void The_return_button_runs_the_action_once_and_then_closes()
    {
        using var host = new UIHost();
        var log = new List<string>();
        // The action records whether the window is still open at the moment it runs, so the log
        // proves the order (action first, close second) as well as the number of runs.
        host.Manager.OpenWindow(UICommonReturn.Resource, new Action(() => log.Add(host.Manager.IsOpen(UICommonReturn.Resource) ? "action while open" : "action after close")));
        host.Settle();
        var win = host.Window<UICommonReturn>(UICommonReturn.Resource);
        win.Node.FindComponent<Button>("Content/Panel/BtnReturn").Click();
        host.Settle();
        Assert.Equal(new[] { "action while open" }, log);
        Assert.False(host.Manager.IsOpen(UICommonReturn.Resource));

        // Reopened without arguments it keeps no action; closed from outside it runs nothing.
        host.Manager.OpenWindow(UICommonReturn.Resource, new Action(() => log.Add("second")));
        host.Settle();
        // The window fetched at the first opening is used again here and after the next one, so
        // the test relies on the manager handing back the same instance when it reopens.
        win.Close();
        host.Settle();
        // A non-null argument of another type must replace the "second" action left from the
        // previous opening. If that action survived, the click below would add a second log entry.
        host.Manager.OpenWindow(UICommonReturn.Resource, "not an action");
        host.Settle();
        win.Node.FindComponent<Button>("Content/Panel/BtnReturn").Click();
        host.Settle();
        Assert.Single(log);
        Assert.False(host.Manager.IsOpen(UICommonReturn.Resource));
    }

    [Fact]
    public void The_close_button_runs_the_action_after_every_close()
    {
        using var host = new UIHost();
        int runs = 0;
        host.Manager.OpenWindow(UICommonClose.Resource, new Action(() => runs++));
        host.Settle();
        var win = host.Window<UICommonClose>(UICommonClose.Resource);
        win.Node.FindComponent<Button>("Content/BtnClose").Click();
        host.Settle();
        Assert.Equal(1, runs);
        // Adding 10 tells the two actions apart: 1 + 10 = 11, while a stale first action would
        // give 2 and running both would give 12.
        host.Manager.OpenWindow(UICommonClose.Resource, new Action(() => runs += 10));
        host.Settle();
        // This time the close comes from code and not from the button, and the action must still
        // run.
        win.Close();
        host.Settle();
        Assert.Equal(11, runs);
    }
}

public class UIFeatureEntryTests
{
    /// <summary>
    /// Player level that a test sets by hand. It starts at 1, below the levels 3, 5 and 7 used for
    /// locked features.
    /// </summary>
    private sealed class Progress : IFeatureProgress
    {
        public int level = 1;
        public int displayLevel => level;
    }

    /// <summary>
    /// Owns the UI host and the unlock manager for one test. Add the row before building a control,
    /// since the control takes its first state on activation.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly Progress progress = new();
        public readonly TestTables tables = new();
        public readonly FeatureUnlockMan features;
        public readonly Node root;

        public Fixture()
        {
            features = new FeatureUnlockMan(tables, progress);
            // Registered in the host's scope before any entry exists, so that controls and the
            // preview helper reach this manager and its test table.
            host.Scope.Use(new ManagerSource<FeatureUnlockMan>(() => features));
            root = Node.CreateUI("Entries", host.Manager.LayerRoot(UILayer.AboveStatus));
            root.RectTransform!.Stretch();
        }

        /// <summary>
        /// Adds one feature and reloads, because the manager was built while the table was still
        /// empty. A maintain value of 1 locks the feature whatever the level, and a non-empty img
        /// makes the preview open a window instead of a toast.
        /// </summary>
        public void Row(FeatureEntry entry, int level, int maintain = 0, string img = "")
        {
            tables.featureUnlocks.Add(new FeatureUnlock { Entry = entry, Level = level, FeatureMaintain = maintain, Title = "#Title" + entry, Desc = "#Desc", Img = img });
            features.OnConfigLoaded();
        }

        /// <summary>
        /// Text of the toast now on screen, or null when there is no toast window, no current item,
        /// or an item that is hidden by itself or by a parent.
        /// </summary>
        public string? Toast()
        {
            var toast = host.Manager.TryGetUI(UIConfig.UIToast) as UIToast;
            return toast?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;
        }

        /// <summary>
        /// Builds a shop-like button with a lock, a badge to be greyed and a glow to be switched
        /// off, then wires them into the entry component.
        /// </summary>
        public MBFeatureEntryUnlock Unlock(FeatureEntry entry)
        {
            Node layout = Ui("Entry").Box(100, 100).Button(UIPalette.Neutral, "Shop").Children(
                Ui("Lock").Fill().Children(Ui("Bg").Fill(), Ui("Level").Fill().Label("", 10)),
                Ui("Badge").Box(10, 10).Panel(new Solvane.Engine.Color(1, 0, 0, 1)),
                Ui("Glow").Fill().Panel(UIPalette.Paper, catchInput: false));
            // Kept inactive until the fields are filled. Otherwise activation would run with the
            // default entry type and no lock node.
            layout.SetActive(false);
            layout.SetParent(root, false);
            var c = layout.AddComponent<MBFeatureEntryUnlock>();
            c.entryType = entry;
            c.goLock = layout.Find("Lock");
            c.textLevel = layout.FindComponent<Text>("Lock/Level");
            c.gray = new[] { layout.FindComponent<Image>("Badge") };
            c.mute = new Component[] { layout.FindComponent<Image>("Glow") };
            layout.SetActive(true);
            return c;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Below_the_level_the_entry_shows_locked_and_a_tap_tells_the_level()
    {
        using var f = new Fixture();
        f.Row(FeatureEntry.FeatureOrderList, 5);
        var entry = f.Unlock(FeatureEntry.FeatureOrderList);
        Assert.True(entry.isLocked);
        Assert.True(entry.goLock!.ActiveSelf);
        Assert.True(entry.goLock.Find("Bg")!.ActiveSelf);
        Assert.Equal("5", entry.textLevel!.Value);
        // Locked images are drawn with the shared grey look; their colour stays.
        var badge = entry.gray[0];
        Assert.Same(CommonRes.Required.grayImageMat, badge.Material);
        Assert.True(Solvane.Engine.Rendering.GrayscaleLook.IsGray(badge.Material), "a locked entry's image is not drawn grey");
        Assert.Equal(new Solvane.Engine.Color(1, 0, 0, 1), badge.Color);
        Assert.False(entry.mute[0].Enabled);

        entry.GetComponent<Button>()!.Click();
        // The toast is looked up only after a frame has passed.
        f.host.Step();
        Assert.Equal(I18N.FormatText("#CommonUnlockLevel", I18N.Text("#TitleFeatureOrderList"), 5), f.Toast());

        // Level 5 meets the required 5 exactly, so the threshold is inclusive. The dispatched
        // message is what makes the entry look at the level again.
        f.progress.level = 5;
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(5);
        Assert.False(entry.isLocked);
        Assert.False(entry.goLock.ActiveSelf);
        // Unlocking drops the grey material altogether, and the red tint was never touched.
        Assert.Null(badge.Material);
        Assert.Equal(new Solvane.Engine.Color(1, 0, 0, 1), badge.Color);
        Assert.True(entry.mute[0].Enabled);
    }

    /// <summary>Feature entries only show in a run, after the start-up joins the shared resources: a run without them is a wiring fault.</summary>
    [Fact]
    public void A_locked_entry_in_a_run_without_shared_resources_fails_naming_them()
    {
        using var f = new Fixture();
        f.Row(FeatureEntry.FeatureOrderList, 5);
        // A true result proves the resources were registered before, so the exception below comes
        // from their absence.
        Assert.True(f.host.Scope.Scope.Remove<CommonRes>());
        var e = Assert.Throws<InvalidOperationException>(() => f.Unlock(FeatureEntry.FeatureOrderList));
        Assert.Contains("shared resources (CommonRes)", e.Message);
    }

    [Fact]
    public void Under_maintenance_the_lock_shows_without_its_level_and_a_tap_says_so()
    {
        using var f = new Fixture();
        // The required level 1 is already met by the starting level, which leaves maintenance as
        // the only cause of the lock.
        f.Row(FeatureEntry.FeatureOrderList, 1, maintain: 1);
        var entry = f.Unlock(FeatureEntry.FeatureOrderList);
        Assert.True(entry.goLock!.ActiveSelf);
        Assert.False(entry.goLock.Find("Bg")!.ActiveSelf);
        entry.GetComponent<Button>()!.Click();
        f.host.Step();
        Assert.Equal(I18N.Text("#SystemFeatureMaintain"), f.Toast());
    }

    [Fact]
    public void A_feature_with_a_picture_opens_the_unlock_tip_and_each_button_closes_it()
    {
        using var f = new Fixture();
        f.Row(FeatureEntry.FeatureOrderList, 7, img: "ui_merge:unlock_orders.png");
        // Each pass opens the tip afresh and closes it by another button, so a close that left the
        // window in a bad state would show in the next pass.
        foreach (var path in new[] { "Mask", "Content/Panel/BtnClose", "Content/Panel/BtnConfirm" })
        {
            UIUtility.ShowFeaturePreview(FeatureEntry.FeatureOrderList);
            f.host.Settle();
            var tip = f.host.Window<UIFeatureUnlockTip>(UIFeatureUnlockTip.Resource);
            Assert.True(f.host.Manager.IsOpen(UIFeatureUnlockTip.Resource));
            Assert.Equal(I18N.FormatText("#CommonUnlockLevel", I18N.Text("#TitleFeatureOrderList"), 7), tip.Node.FindComponent<Text>("Content/Panel/Tip").Value);
            // Only the part of the image setting after the colon ends up as the asset name.
            Assert.Equal("unlock_orders.png", tip.Node.FindComponent<UIImageRes>("Content/Panel/Bg").asset);
            tip.Node.FindComponent<Button>(path).Click();
            f.host.Settle();
            Assert.False(f.host.Manager.IsOpen(UIFeatureUnlockTip.Resource));
        }
        // With a picture set, the preview must not raise a toast as well.
        Assert.Null(f.Toast());
    }

    [Fact]
    public void The_entry_control_hides_until_unlocked_or_shrinks_out_of_its_layout()
    {
        using var f = new Fixture();
        f.Row(FeatureEntry.FeatureOrderList, 3);
        // Gives the scaled-down entry a layout to drop out of. At scale zero it stays active and
        // would still take up a slot unless it is ignored.
        f.root.AddComponent<VerticalLayoutGroup>();
        var plain = Node.CreateUI("Plain", f.root);
        plain.SetActive(false);
        plain.AddComponent<MBFeatureEntryCtrl>().entryType = FeatureEntry.FeatureOrderList;
        plain.SetActive(true);
        var shrink = Node.CreateUI("Shrink", f.root);
        shrink.SetActive(false);
        var ctrl = shrink.AddComponent<MBFeatureEntryCtrl>();
        ctrl.entryType = FeatureEntry.FeatureOrderList;
        ctrl.useZeroSacleAsDisable = true;
        shrink.SetActive(true);
        // The control has switched off its own node, so the refresh below must still reach it
        // while it is inactive.
        Assert.False(plain.ActiveSelf);
        Assert.True(shrink.ActiveSelf);
        Assert.Equal(0f, shrink.LocalScale.X);
        Assert.True(shrink.GetComponent<LayoutElement>()!.IgnoreLayout);

        f.progress.level = 3;
        f.features.FeatureEntryStatusRefresh();
        Assert.True(plain.ActiveSelf);
        Assert.Equal(1f, shrink.LocalScale.X);
        Assert.False(shrink.GetComponent<LayoutElement>()!.IgnoreLayout);
    }
}
