/*
 * Tests FindGamePreferences, a wrapper that writes into a key store shared with the merge game and
 * keeps an index of its own keys, so that a wipe can remove those and leave the rest. One test
 * drives the wrapper directly over a memory store. The other starts the app, checks that it wraps
 * the store registered before Create, and follows the question WipeSettings asks before anything
 * is removed.
 */
using EL;

namespace Solvane.FindGame.Tests;

public sealed class PreferencesWipeTests
{
    /// <summary>The shared store as the merge game leaves it: its saved player, its settings, the mute both games read.</summary>
    static MemorySharedPreferences MergeStore()
    {
        var store = new MemorySharedPreferences();
        store.SetString("UserData", "{\"level\":12}");
        store.SetString("MusicVolume", "0.4");
        store.SetString(SoundManager.GameMuteKeyName, "1");
        return store;
    }

    [Fact]
    public void The_wipe_removes_only_the_find_games_own_keys_and_keeps_the_merge_games_save_and_the_shared_mute()
    {
        var store = MergeStore();
        // Written straight to the store and not through the wrapper, yet the wipe must remove it
        // too.
        store.SetString(BackendDownloadFollow.kQuestKey, "2");
        var prefs = new FindGamePreferences(store);
        prefs.SetString("player-7", "{\"age\":20}");
        // The mute passes through to the shared store but stays out of the index. After the wipe
        // it still reads 0, the value written here, not the 1 it began with.
        prefs.SetString(SoundManager.GameMuteKeyName, "0");
        // A later run reads the index back.
        prefs = new FindGamePreferences(store);
        Assert.Contains("player-7", prefs.ownKeys);
        Assert.DoesNotContain(SoundManager.GameMuteKeyName, prefs.ownKeys);

        prefs.WipeOwnKeys();
        Assert.Null(store.GetString("player-7"));
        Assert.Null(store.GetString(BackendDownloadFollow.kQuestKey));
        Assert.Null(store.GetString(FindGamePreferences.kIndexKey));
        Assert.Equal("{\"level\":12}", store.GetString("UserData"));
        Assert.Equal("0.4", store.GetString("MusicVolume"));
        Assert.Equal("0", store.GetString(SoundManager.GameMuteKeyName));
    }

    [Fact]
    public void The_find_game_writes_through_its_view_of_the_hosts_store_and_the_wipe_asks_first()
    {
        using var h = new FindGameHarness();
        var store = MergeStore();
        h.services.Add<ISharedPreferences>(store, owned: false);
        var app = h.Create(new FindGameOptions
        {
            dataPath = Directory.CreateTempSubdirectory().FullName,
            addManagers = root =>
            {
                new Solvane.Engine.Scene.Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                // The wipe starts a new player.
                new Solvane.Engine.Scene.Node(nameof(Myself), root).AddComponent<Myself>();
            },
        });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        var prefs = Assert.IsType<FindGamePreferences>(app.services.Find<ISharedPreferences>());
        Assert.Same(store, prefs.host);
        prefs.SetString("findgame-only", "x");

        bool? answer = null;
        FindGamePreferences.WipeSettings(app, yes => answer = yes);
        var box = app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>()!;
        Assert.Equal(ScreenTexts.kWipeAsk, box.textId);
        box.Answer(false);
        // The answer starts as null and Assert.False fails on null, so this also shows that the
        // callback ran.
        Assert.False(answer);
        Assert.Equal("x", store.GetString("findgame-only"));
        Assert.False(h.host.Engine.App.QuitRequested);

        FindGamePreferences.WipeSettings(app, yes => answer = yes);
        // The callback, the wipe and the request to quit are all done when Answer returns, as no
        // frame is stepped before the checks.
        app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>()!.Answer(true);
        Assert.True(answer);
        Assert.Null(store.GetString("findgame-only"));
        Assert.Equal("{\"level\":12}", store.GetString("UserData"));
        Assert.True(h.host.Engine.App.QuitRequested);
    }
}
