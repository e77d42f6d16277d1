using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>Records the tracking hub's home events.</summary>
public sealed class HomeEvents : FollowBase
{
    public readonly List<string> events = [];
    public override void OnHomeBolckUnlock(HomeBlock? home) => events.Add("unlock " + home?.Node.Name);
    public override void OnMarkRepair(string markName) => events.Add("repair " + markName);
    public override void OnMarkChangePattern(string markName) => events.Add("pattern " + markName);
    public override void OnTreeLevelUp() => events.Add("water");
}

/// <summary>
/// The find game with the shipped house: its table, scene bundle and icons, the shipped settings, the tracking hub and
/// the home manager, on a fake clock (local time UTC). <see cref="EnterMain"/> switches to the main window, which loads
/// the house; <see cref="ShowHome"/> shows its page.
/// </summary>
public sealed class HomeFixture : IDisposable
{
    public readonly ScreenFixture s;
    public readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 29, 9, 0, 0, TimeSpan.Zero));
    public readonly HomeEvents events = new();
    public SceneFixture f => s.f;
    public GlobalObjects app => f.app;

    public HomeFixture(Action<JsonObject>? template = null)
    {
        var scenes = new SceneFixture();
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        scenes.h.services.Add<TimeProvider>(clock);
        if (template == null) scenes.Ship("bundles/scenes_home", "res/ui_home", "res/scenes_global");
        else
        {
            WriteChanged(scenes.folder, template);
            scenes.Ship("res/scenes_global");
        }
        s = new ScreenFixture(scenes);
        var tables = app.services.Get<TableManager>();
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        tables.SetTable(TableManager.kTable, table);
        f.player.Initial();
        f.player.UseCatalogue(f.catalogue);
        tables.SetTable(BagManager.kItemTable, AwardContentCheckTests.Shipped(BagManager.kItemTable));
        tables.SetTable(GhostManager.kGhostTable, AwardContentCheckTests.Shipped(GhostManager.kGhostTable));
        s.ghosts.Initial();
        tables.SetTable(HomeManager.kHomeTable, AwardContentCheckTests.Shipped(HomeManager.kHomeTable));
        app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        // The house plays on the shipped settings; its reports go to the follow hub the ghosts hear.
        settings = f.settings;
        settings.Load((JsonObject)table[GameSetting.kSheet]!);
        var follow = app.services.Get<GameFollow>();
        follow.RegisterFollow(events);
        app.services.Get<HomeManager>().UseSheets(tables.GetSheet(HomeManager.kHomeTable, "Scene"), tables.GetSheet(HomeManager.kHomeTable, "Item"));
        s.bag.Initial();
        s.awards.Initial();
    }

    /// <summary>The shipped house with its template changed.</summary>
    static void WriteChanged(string folder, Action<JsonObject> change)
    {
        var shipped = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame");
        var path = Path.Combine(folder, "scenes_home");
        File.Copy(Path.Combine(shipped, "bundles", "scenes_home"), path, overwrite: true);
        File.Copy(Path.Combine(shipped, "res", "ui_home"), Path.Combine(folder, "ui_home"), overwrite: true);
        using var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update);
        var entry = zip.GetEntry("HomeScene")!;
        JsonObject template;
        using (var r = entry.Open()) template = (JsonObject)JsonNode.Parse(r)!;
        entry.Delete();
        change(template);
        using var w = zip.CreateEntry("HomeScene").Open();
        w.Write(System.Text.Encoding.UTF8.GetBytes(template.ToJsonString()));
    }

    public readonly GameSetting settings;
    public HomeManager home => app.services.Get<HomeManager>();
    public PlayerData data => f.player.data;
    public PlayerProfile profile => s.profile;
    public HomeScene scene => home.CurrentScene!;
    public MainWindow main => f.Window<MainWindow>()!;
    public T? Window<T>() where T : WindowBase => s.Windows<T>().FirstOrDefault();
    public List<T> Windows<T>() where T : WindowBase => s.Windows<T>();

    public void SetLevel(uint level)
    {
        Wait.Until(() => data.AddExp(100), () => data.level >= level, 100, "the player's level");
        Assert.Equal(level, data.level);
    }

    public void EnterMain()
    {
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
    }

    public void ShowHome()
    {
        main.OnDockClick(MainWindow.MainButton.Button3.ToString());
        Step();
    }

    public void Step(int frames = 2) => f.h.host.Step(frames);

    /// <summary>Moves the game's clock on and steps a frame past a second of game time, so the per-second windows read it.</summary>
    public void Advance(int seconds)
    {
        clock.Advance(TimeSpan.FromSeconds(seconds));
        f.h.host.StepSeconds(1.1f);
    }

    public HomeBlock Block(string name) => scene.BlockList.Single(b => b.Node.Name == name);
    public HomeMark Place(string name) => scene.Places().Single(p => p.Node.Name == name);
    public T Mark<T>(string name) where T : Component
    {
        var all = new List<T>();
        scene.Node.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(m => m.Node.Name == name);
    }

    /// <summary>The screen point at the middle of a node.</summary>
    public static Vector2 At(Node node) => node.RectTransform!.LocalToScreen(Vector2.Zero);

    public void OpenBlock(string name)
    {
        var unlock = Windows<HomeBlockWaitForUnlockWindow>().Single(w => w.button!.Parent!.Name == "Unlock_" + name);
        unlock.Click();
        Window<RaVoMsgBox>()?.Close();
    }

    /// <summary>Pays the repair of a place and runs its timer out; its complete button is then open.</summary>
    public void Repair(string place)
    {
        var mark = Place(place);
        mark.ClickArea_Click(At(mark.Node));
        Window<HomeMarkLockWindow>()!.OnClick();
        Advance((int)mark.UnlockTime);
    }

    public void Dispose() => s.Dispose();
}
