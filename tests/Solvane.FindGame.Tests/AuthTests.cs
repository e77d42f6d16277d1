/*
 * Checks the parts of sign-in that need no platform SDK, then the table and word-filter managers.
 * OfflineAuth is driven by hand: the host's Step moves its time and the provider's Update lets
 * operations finish, so tests loop over both until a condition holds. The play-time rules are
 * reached through a small StubAuth subclass with a fixed age. AuthManager is tested on tables set
 * in memory, while the table reader is tested on a real zip bundle loaded during an app start.
 * Each class owns one harness and disposes it after the test.
 */
using System.Text.Json.Nodes;
using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Covers the offline provider's operations, the play-time rules for minors, and how AuthManager
/// picks its provider and looks up products.
/// </summary>
public sealed class AuthTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void The_offline_provider_succeeds_at_everything_after_its_delay()
    {
        var auth = new OfflineAuth(h.host.Engine.Time, h.bridge);
        // All four operations run side by side, and each has its own wait, so one finishing must
        // not end or block another.
        var waits = new[] { auth.Initial(), auth.Login(), auth.InitialPay(_ => { }, _ => { }), auth.BindAccount("Mobile") };
        Assert.All(waits, w => Assert.True(w.KeepWaiting));
        // Both calls are needed in each round: Step advances the engine time the provider was
        // given, and Update makes the provider look at it.
        Wait.Until(() => { h.host.Step(); auth.Update(); }, () => waits.All(w => !w.KeepWaiting), 12, "the end of every operation");
        Assert.All(waits, w => Assert.False(w.KeepWaiting));
        Assert.True(auth.IsInitialSuccessed() && auth.IsLoginSuccessed() && auth.IsPayInitSuccessed() && auth.IsBindAccountSuccessed());
        Assert.Null(auth.Error);
        // Binding to Mobile succeeds offline but leaves the bind info at Guest.
        Assert.Equal(AuthManager.GuestLogin, auth.GetBindInfo());
        // A wait made on a finished operation ends at once with the earlier outcome.
        Assert.False(auth.Initial().KeepWaiting);
        Assert.True(auth.IsInitialSuccessed());
    }

    [Fact]
    public void A_logout_forgets_the_login_at_once_and_finishes_a_frame_later()
    {
        var auth = new OfflineAuth(h.host.Engine.Time);
        auth.SetLoginType(AuthManager.GuestLogin);
        auth.Login();
        Wait.Until(() => { h.host.Step(); auth.Update(); }, auth.IsLoginSuccessed, 12, "the login");
        // The login type and the login flag are cleared inside this call. The logout's own success
        // flag waits for the Step and Update below, so code polling it must keep updating the
        // provider.
        auth.Logout();
        Assert.Equal("None", auth.GetLoginType());
        Assert.False(auth.IsLoginSuccessed());
        Assert.False(auth.IsLogoutSuccessed());
        h.host.Step();
        auth.Update();
        Assert.True(auth.IsLogoutSuccessed());
    }

    [Fact]
    public void A_purchase_delivers_the_game_product_and_a_restore_reaches_the_stored_handler_after_its_empty_list()
    {
        var auth = new OfflineAuth(h.host.Engine.Time);
        var record = new List<string>();
        auth.InitialPay(id => record.Add("granted " + id), _ => record.Add("failed"));
        // The handler stored by InitialPay is told before the buyer's own callback, which the
        // order of the record pins.
        auth.Buy("gems", id => record.Add("bought " + id), _ => record.Add("failed"));
        auth.CheckRestore(list => record.Add("restored " + list.Count), _ => record.Add("failed"), "all");
        // Four entries end the wait. Failures are recorded in the same list, so they show up in
        // the comparison below instead of being lost.
        Wait.Until(() => { h.host.Step(); auth.Update(); }, () => record.Count >= 4, 150, "the purchase, the restore and the stored handler's delivery");
        // The game product id, which the local player delivers by (a store id would be "bought" and award nothing).
        Assert.Equal(["granted gems", "bought gems", "restored 0", "granted fullstamina10"], record);
    }

    /// <summary>
    /// Fixes the age, the one input of the play-time check that does not come in as an argument.
    /// </summary>
    sealed class Provider(FindGameProxy bridge, int age) : StubAuth(bridge)
    {
        public override int GetAge() => age;
    }

    /// <summary>
    /// The notice goes out for 1 to 10 remaining minutes and an age below 18. Thus 10 minutes at 17
    /// is told, 11 minutes or 0 minutes at 12 is not, and neither is 5 minutes at 18. An age of -1
    /// is treated as a minor.
    /// </summary>
    [Theory]
    [InlineData(10, 17, true)]
    [InlineData(1, -1, true)]
    [InlineData(11, 12, false)]
    [InlineData(0, 12, false)]
    [InlineData(5, 18, false)]
    public void A_minor_hears_of_the_last_ten_minutes(int minutes, int age, bool told)
    {
        var requests = new List<RT>();
        h.bridge.Register((t, _, _) => requests.Add(t));
        var auth = new Provider(h.bridge, age);
        // The result is NoError whether or not the notice is sent; only the host request differs.
        Assert.Equal(AuthBase.AntiAddictionResult.NoError, auth.OnAntiAddictioncCallable(true, false, minutes, "", 0));
        Assert.Equal(told, requests.Contains(RT.RT_BRIDGE_SDK_SHOW_REMAIN_PLAYTIME));
    }

    [Fact]
    public void A_refused_session_asks_the_host_once_per_login_and_code_2305_asks_for_the_real_name()
    {
        var requests = new List<RT>();
        h.bridge.Register((t, _, _) => requests.Add(t));
        // The same provider takes all three calls, because it has to remember that it already
        // asked the host to log out.
        var auth = new Provider(h.bridge, 12);
        Assert.Equal(AuthBase.AntiAddictionResult.NeedLogout, auth.OnAntiAddictioncCallable(false, false, 0, "too late", 7));
        // The repeat still returns NeedLogout to its caller but sends the host no second request.
        Assert.Equal(AuthBase.AntiAddictionResult.NeedLogout, auth.OnAntiAddictioncCallable(false, false, 0, "too late", 7));
        h.Logged("[zq] onAntiAddictioncCallable: False, False, 0, 7, too late");
        // Code 2305 changes the result to NeedBind and adds no logout request, so the list below
        // holds only the first one.
        Assert.Equal(AuthBase.AntiAddictionResult.NeedBind, auth.OnAntiAddictioncCallable(false, false, 0, "", 2305));
        Assert.Equal([RT.RT_BRIDGE_SDK_FORCE_LOGOUT], requests);
    }

    [Fact]
    public void The_manager_takes_the_hall_resolvers_provider_and_answers_pay_lookups_from_the_first_row()
    {
        var tables = h.Add<TableManager>("Tables");
        // Both rows share one product id but differ in store id and price, which shows which row a
        // lookup takes.
        tables.SetTable("Table", JsonNode.Parse("""
            {"Pay": {"1": {"ProductId": "gems", "GooglePayId": "store.gems", "Price": "99"},
                     "2": {"ProductId": "gems", "GooglePayId": "store.gems2", "Price": "199"}}}
            """)!);
        h.services.Add(tables, owned: false);
        var manager = h.Add<AuthManager>("Auth");
        manager.Initial();
        // Without a resolver registered, Initial leaves the manager with no provider instead of
        // throwing.
        Assert.Null(manager.Auth);

        h.services.Add(new AuthManagerResolver { Resolver = () => new OfflineAuth(h.host.Engine.Time) });
        manager.Initial();
        var first = manager.Auth;
        // Each Initial asks the resolver again, so a provider reference taken earlier is out of
        // date afterwards.
        manager.Initial();
        Assert.NotNull(first);
        Assert.NotSame(first, manager.Auth);

        // By product id the first row wins, giving store.gems and 99. By store id the second row
        // is found too, so store.gems2 still leads back to gems.
        Assert.Equal("store.gems", manager.GetPayId("gems"));
        Assert.Equal(99u, manager.GetPrice("gems"));
        Assert.Equal("gems", manager.GetProductId("store.gems2"));
        // Unknown ids do not throw: the id lookups give an empty string, the product is null and
        // the price is 0.
        Assert.Equal("", manager.GetPayId("unknown"));
        Assert.Equal("", manager.GetProductId("unknown"));
        Assert.Null(manager.GetProduct("unknown"));
        Assert.Equal(0u, manager.GetPrice("unknown"));

        // Offline, a product whose store id differs is delivered by its game product id.
        manager.SetOfflineAuth();
        var bought = new List<string>();
        manager.Auth!.InitialPay(id => bought.Add(id), _ => bought.Add("failed"));
        // The buyer's callback may be null; the delivery then shows only through the handler given
        // to InitialPay.
        manager.Auth.Buy("gems", null, _ => bought.Add("failed"));
        Wait.Until(() => { h.host.Step(); manager.Auth.Update(); }, () => bought.Count > 0, 30, "the offline delivery");
        Assert.Equal(["gems"], bought);
    }
}

/// <summary>
/// Covers two managers that depend on loaded data: the forbidden-word filter and the reader of
/// bundled JSON tables.
/// </summary>
public sealed class TableAndFilterTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Words are split at line breaks or at the 、 mark. A closing 、 matters: "a、bc" finds the
    /// single letter in "xa", while "a、bc、" does not but still finds "bc". A listed word must match
    /// in full, so a difference in the tenth letter is no hit, and an empty text never matches.
    /// </summary>
    [Theory]
    [InlineData("abc\ncd", "xxcdyy", true)]
    [InlineData("abc\ncd", "abd", false)]
    [InlineData("abc\ncd", "ab", false)]
    [InlineData("a、bc", "xa", true)]
    [InlineData("a、bc、", "xa", false)]
    [InlineData("a、bc、", "xbc", true)]
    [InlineData("bc", "zzbc", true)]
    [InlineData("abcdefghij", "--abcdefghij--", true)]
    [InlineData("abcdefghij", "--abcdefghiX--", false)]
    [InlineData("bc", "", false)]
    public void The_word_filter_finds_listed_words(string list, string text, bool found)
    {
        var filter = h.Add<StringFilter>();
        filter.Load(list);
        Assert.Equal(found, filter.HasBadWord(text));
    }

    [Fact]
    public void A_filter_without_its_list_says_so_once()
    {
        var filter = h.Add<StringFilter>();
        // Without Load the filter lets text through instead of failing; the message is logged on
        // the first question only, as the count below shows.
        Assert.False(filter.HasBadWord("anything"));
        Assert.False(filter.HasBadWord("anything else"));
        Assert.Equal(1, h.Logged("HasBadWord ----> the forbidden-word list was never read: no text is refused"));
    }

    [Fact]
    public void A_table_is_read_once_from_its_bundle_whatever_the_case_of_its_name()
    {
        var streaming = Directory.CreateTempSubdirectory().FullName;
        // The bundle is a zip named after the table group, with one entry per table holding its
        // JSON. The writer and then the archive are closed at the end of this statement, which
        // completes the zip before the app is created.
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(streaming, TableManager.GroupName), System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("Table").Open()))
            w.Write("""{"Setting": {"StaminaMax": "120"}}""");
        // A table of one setting: the settings manager after the tables refuses to start on it, which this test of the
        // table's reading does not need.
        h.Expect("the manager GameSetting failed to start: Solvane.FindGame.GameSettingException: the setting StaminaRecover is missing");
        var app = h.Create(new FindGameOptions { streamingAssetsPath = streaming, addManagers = FindGameApp.AddStandardManagers, dataPath = Directory.CreateTempSubdirectory().FullName });
        // The manager list alone is not enough: the table manager must also be found among the
        // services before it is fetched below.
        h.StepUntil(() => app.mManagers.Length > 0 && app.services.Find<TableManager>() is not null);
        h.host.Step(3); // three frames of the start-up after the tables' manager is made, before its tables are read
        var tables = app.services.Get<TableManager>();
        var table = tables.GetTable("Table");
        // Both spellings return the same object, and the load count of 1 shows the second lookup
        // did not read the bundle again.
        Assert.Same(table, tables.GetTable("table"));
        Assert.Equal(1, tables.loadCount);
        Assert.Equal("120", tables.GetSheet("Table", "Setting")!["StaminaMax"]!.GetValue<string>());
        Assert.Null(tables.GetTable("Missing"));
        // A missing table gives null even from GetSheet; only a sheet missing from an existing
        // table throws.
        Assert.Null(tables.GetSheet("Missing", "Setting"));
        // A sheet the table lacks is a data error that names both; a reader of a sheet that may be left out asks for it so.
        var error = Assert.Throws<System.Text.Json.JsonException>(() => tables.GetSheet("Table", "PlayerFrame"));
        Assert.Contains("\"Table\"", error.Message);
        Assert.Contains("\"PlayerFrame\"", error.Message);
        // TryGetSheet returns null in both cases, so its caller cannot tell a missing sheet from a
        // missing table.
        Assert.Null(tables.TryGetSheet("Table", "PlayerFrame"));
        Assert.Null(tables.TryGetSheet("Missing", "Setting"));
        Assert.Same(tables.GetSheet("Table", "Setting"), tables.TryGetSheet("table", "Setting"));
    }
}
