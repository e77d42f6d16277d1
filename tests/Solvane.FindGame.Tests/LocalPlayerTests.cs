namespace Solvane.FindGame.Tests;

/// <summary>The player's stamina and ticket counters, and the local player's stamina and upload routines on the fake clock.</summary>
public sealed class LocalPlayerTests : IDisposable
{
    ShopFixture? fixture;
    ShopFixture f => fixture ??= new ShopFixture(withBackend: false);
    const long kNow = 1_800_000_000;

    public void Dispose() => fixture?.Dispose();

    [Theory]
    // start, change, cap, endless → answer, stamina after, gain stamped
    [InlineData(98f, 5f, 100f, false, true, 100f, true)]
    [InlineData(100f, 5f, 100f, false, false, 100f, false)]
    [InlineData(5f, -10f, 100f, false, false, 5f, false)]
    [InlineData(50f, 0f, 100f, false, true, 50f, false)]
    [InlineData(40f, 5f, -1f, false, false, 40f, false)]
    [InlineData(30f, -8f, 100f, true, true, 100f, false)]
    public void The_capped_stamina_change_stops_at_the_cap_and_refuses_a_full_bar_or_a_cost_beyond_the_balance(
        float start, float change, float cap, bool endless, bool answer, float after, bool stamped)
    {
        var profile = new PlayerProfile { stamina = start, infiniteStamina = endless, lastStaminaUpdate = 7 };
        Assert.Equal(answer, profile.AddStamina(change, cap, kNow));
        Assert.Equal(after, profile.stamina, 3);
        Assert.Equal(stamped ? kNow : 7, profile.lastStaminaUpdate);
    }

    [Theory]
    [InlineData(10f, -8f, false, true, 2f, false)]
    [InlineData(95f, 30f, false, true, 125f, true)]
    [InlineData(5f, -8f, false, false, 5f, false)]
    [InlineData(10f, -8f, true, true, 10f, false)]
    public void The_uncapped_stamina_change_has_no_cap_and_endless_stamina_pays_any_cost(float start, float change, bool endless, bool answer, float after, bool stamped)
    {
        var profile = new PlayerProfile { stamina = start, infiniteStamina = endless, lastStaminaUpdate = 7 };
        Assert.Equal(answer, profile.AddStamina(change, kNow));
        Assert.Equal(after, profile.stamina, 3);
        Assert.Equal(stamped ? kNow : 7, profile.lastStaminaUpdate);
    }

    [Fact]
    public void Endless_stamina_fills_the_bar_to_the_cap()
    {
        var profile = new PlayerProfile { stamina = 3 };
        profile.SetInfiniteStamina(60, kNow);
        Assert.True(profile.infiniteStamina);
        Assert.Equal(60f, profile.stamina);
    }

    [Theory]
    // tickets, endless, change → answer, tickets after
    [InlineData(0, true, -1, false, 0)]
    [InlineData(3, true, -1, true, 3)]
    [InlineData(3, false, -1, true, 2)]
    [InlineData(0, false, -1, false, 0)]
    [InlineData(0, false, 2, true, 2)]
    public void A_ticket_spend_beyond_the_balance_is_refused_even_with_endless_tickets(int tickets, bool endless, int change, bool answer, int after)
    {
        var data = new PlayerData { adTicket = tickets, infiniteAdTicket = endless };
        Assert.Equal(answer, data.AddAdTicket(change));
        Assert.Equal(after, data.adTicket);
    }

    [Fact]
    public void The_save_choice_shows_each_copys_level_gold_and_experience_of_the_levels_total()
    {
        var levels = f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, FindPlayer.kLevelSheet)!;
        levels["3"]!["Exp"] = 200;
        var device = new PlayerData();
        device.Load(new System.Text.Json.Nodes.JsonObject { ["level"] = 3u, ["exp"] = 50u, ["gold"] = 120L });
        var backend = ServerVerData.From(new System.Text.Json.Nodes.JsonObject { ["dataVersion"] = "other", ["level"] = 3, ["exp"] = 150, ["gold"] = 7 });
        bool? chose = null;
        var window = Assert.IsType<VerDiffWindow>(f.windows.OpenWindow(Myself.kVerDiffWindow, "test", false, device, backend, (Action<bool>)(yes => chose = yes)));
        Assert.Equal(("Level 3", "Gold 120", "Experience 50/200", 0.25f), window.local);
        Assert.Equal(("Level 3", "Gold 7", "Experience 150/200", 0.75f), window.server);
        // The back key chooses no copy: the question stays until a button answers it.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step(2); // two frames in which the back key may not answer the question
        Assert.Null(chose);
        Assert.True(window.isOpen);
        window.Answer(true);
        Assert.True(chose);
        Assert.False(window.isOpen);
    }

    void Rates(float perHour, int max)
    {
        f.settings.StaminaRecover = perHour;
        f.settings.StaminaMax = max;
    }

    [Fact]
    public void Stamina_comes_back_a_fifth_a_minute_at_twelve_an_hour_and_never_above_the_cap()
    {
        Rates(12, 100);
        f.profile.stamina = 50;
        f.profile.lastStaminaUpdate = DateTimeUtil.GetTimeStamp();
        f.me.Startup();
        f.h.host.StepSeconds(59.5f);
        Assert.Equal(50f, f.profile.stamina, 3);
        f.h.host.StepSeconds(1f);
        Assert.Equal(50.2f, f.profile.stamina, 3);
        // A second login starts the routine again: it still adds once a minute.
        f.me.Startup();
        f.h.host.StepSeconds(60.5f);
        Assert.Equal(50.4f, f.profile.stamina, 3);

        f.profile.stamina = 99.9f;
        f.clock.Advance(TimeSpan.FromMinutes(1));
        f.h.host.StepSeconds(60f);
        Assert.Equal(100f, f.profile.stamina, 3);
        long stamped = f.profile.lastStaminaUpdate;
        f.clock.Advance(TimeSpan.FromMinutes(1));
        f.h.host.StepSeconds(60f);
        Assert.Equal(100f, f.profile.stamina, 3);
        // A full bar takes no gain, so its time is not stamped as one.
        Assert.Equal(stamped, f.profile.lastStaminaUpdate);
    }

    [Theory]
    [InlineData(10f, 28f)]
    [InlineData(90f, 100f)]
    public void Ninety_minutes_away_credit_eighteen_at_the_return_up_to_the_cap(float before, float after)
    {
        Rates(12, 100);
        f.me.Startup();
        f.profile.stamina = before;
        f.profile.lastStaminaUpdate = DateTimeUtil.GetTimeStamp();
        f.h.host.Engine.App.NotifyPause(true);
        f.clock.Advance(TimeSpan.FromMinutes(90));
        f.h.host.Engine.App.NotifyPause(false);
        Assert.Equal(after, f.profile.stamina, 3);
        Assert.Equal(DateTimeUtil.GetTimeStamp(), f.profile.lastAutoStaminaUpdate);
    }

    [Fact]
    public void A_bar_that_sat_full_while_the_game_ran_is_not_paid_again_after_a_spend_and_a_pause()
    {
        Rates(12, 100);
        f.profile.stamina = 100;
        f.profile.lastStaminaUpdate = DateTimeUtil.GetTimeStamp();
        f.me.Startup();
        // Three hours full: the running game counts each minute, and no gain is taken.
        for (int i = 0; i < 180; i++)
        {
            f.clock.Advance(TimeSpan.FromMinutes(1));
            f.h.host.StepSeconds(60f);
        }
        Assert.True(f.profile.AddStamina(-10, DateTimeUtil.GetTimeStamp()));
        f.h.host.Engine.App.NotifyPause(true);
        f.clock.Advance(TimeSpan.FromMinutes(5));
        f.h.host.Engine.App.NotifyPause(false);
        // Five minutes away at twelve an hour: one point, not the three hours the bar sat full.
        Assert.Equal(91f, f.profile.stamina, 2);
    }

    [Fact]
    public void A_clock_set_back_credits_nothing_and_takes_no_stamina()
    {
        Rates(12, 100);
        f.profile.stamina = 40;
        f.profile.lastStaminaUpdate = DateTimeUtil.GetTimeStamp() + 3600;
        f.me.Startup();
        Assert.Equal(40f, f.profile.stamina, 3);
    }
}

/// <summary>The local player's uploads: the first check five seconds after start, then every "UpdateInterval" seconds.</summary>
public sealed class LocalPlayerUploadTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: true);
    int uploaded;

    public LocalPlayerUploadTests() => f.me.Uploaded += () => uploaded++;

    public void Dispose() => f.Dispose();

    int Sent => f.peer.CountOf("/api/update");

    /// <summary>Waits for the backend's answer on real time while the game's time stands still.</summary>
    void AnsweredUpTo(int count)
    {
        // A millisecond or more a step: thirty seconds at least.
        Wait.Until(() => { f.h.host.StepTime(0); Thread.Sleep(1); }, () => uploaded >= count, 30_000, $"the backend's answer to upload {count}");
        Assert.Equal(count, uploaded);
    }

    [Theory]
    [InlineData("not a number", 4f)]
    [InlineData("2.5", 2.5f)]
    public void The_first_upload_comes_five_seconds_after_start_and_then_one_each_interval(string interval, float seconds)
    {
        f.app.services.Get<ConfigManager>().ConfigXmlDocument.LoadXml($"<config><UpdateInterval>{interval}</UpdateInterval></config>");
        // The login sends the new player once.
        AnsweredUpTo(1);
        f.me.Startup();
        f.profile.AddAchievementPoint(1);
        f.h.host.StepSeconds(4.8f);
        Assert.Equal(1, Sent);
        f.h.host.StepSeconds(0.4f);
        AnsweredUpTo(2);
        f.profile.AddAchievementPoint(1);
        f.h.host.StepSeconds(seconds - 0.5f);
        Assert.Equal(2, Sent);
        f.h.host.StepSeconds(0.7f);
        AnsweredUpTo(3);
    }

    [Fact]
    public void The_checks_count_game_time_so_while_the_game_stands_still_nothing_is_sent()
    {
        AnsweredUpTo(1);
        f.me.Startup();
        f.profile.AddAchievementPoint(1);
        f.h.host.Engine.Time.TimeScale = 0;
        f.h.host.StepSeconds(8f);
        Assert.Equal(1, Sent);
        f.h.host.Engine.Time.TimeScale = 1;
        f.h.host.StepSeconds(5.2f);
        AnsweredUpTo(2);
    }

    [Fact]
    public void Nothing_changed_sends_nothing()
    {
        AnsweredUpTo(1);
        f.profile.stamina = f.settings.StaminaMax;
        f.me.Startup();
        // The login's record is saved once more (its login stamp) and goes up at the first check.
        f.h.host.StepSeconds(5.2f);
        AnsweredUpTo(2);
        f.h.host.StepSeconds(70f);
        Assert.Equal(2, Sent);
    }
}
