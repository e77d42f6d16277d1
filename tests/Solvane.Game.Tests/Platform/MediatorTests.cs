/*
 * Checks how the static Mediator passes platform events to the adapters in the current scope's
 * MediatorAdapters list. Pause and resume are held back until Init has run, while purchases go
 * through at once. Recorder adapters write into one shared list, so the order across adapters can
 * be compared.
 */
using DataBridge;
using SolvaneMerge.Tests.Shell;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

public class MediatorTests
{
    sealed class Recorder(string name, List<string> log) : AdapterBase
    {
        public override void Init() => log.Add(name + " init");
        public override void OnPause() => log.Add(name + " pause");
        public override void OnResume() => log.Add(name + " resume");
        public override void Purchase(string content_type, string content_name, string content_id, int content_num, string payment_channel,
            string currency, bool is_success, int currency_amount, IReadOnlyDictionary<string, string>? otherParams) =>
            log.Add($"{name} purchase {content_num} {is_success} {currency_amount}");
    }

    [Fact]
    public void Pause_and_resume_wait_for_init_and_every_event_reaches_the_adapters_in_order()
    {
        using var ts = new TestScope();
        var log = new List<string>();
        // The game's composition root registers the list; a bare scope registers its own.
        var list = ts.scope.Add(new MediatorAdapters());
        list.Add(new Recorder("a", log));
        list.Add(new Recorder("b", log));

        Mediator.OnPause();
        Mediator.OnResume();
        Mediator.Purchase("", "", "", 1, "", "", true, 4, null);
        Assert.Equal(["a purchase 1 True 4", "b purchase 1 True 4"], log);

        log.Clear();
        Mediator.Init();
        Mediator.Init();
        Mediator.OnPause();
        // The early pause and resume are not replayed once Init has run, and a second Init runs
        // the Init of each adapter again.
        Assert.Equal(["a init", "b init", "a init", "b init", "a pause", "b pause"], log);
    }

    [Fact]
    public void Without_adapters_or_outside_a_game_events_go_nowhere()
    {
        // No scope exists yet, so these calls must simply return without throwing.
        Mediator.Init();
        Mediator.OnPause();
        using var ts = new TestScope();
        Mediator.SetUserUniqueID(null);
        var list = ts.scope.Get<MediatorAdapters>();
        Mediator.Init();
        Assert.Empty(list.adapters);
        // Init marks the list as initialized even when it holds no adapters.
        Assert.True(list.initialized);
    }
}
