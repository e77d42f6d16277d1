/*
 * Covers the request channel between the find game and its host: handlers are registered on a
 * proxy, and a request runs through them, each free to answer through the resolve callback. Ask
 * wraps this with a default that stands when no usable answer comes.
 */
using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class FindGameProxyTests
{
    [Fact]
    public void A_handler_registered_twice_is_called_once_and_handlers_run_in_registration_order()
    {
        var proxy = new FindGameProxy();
        var calls = new List<string>();
        FindGameProxy.Handler a = (t, _, _) => calls.Add("a " + t);
        proxy.Register(a);
        proxy.Register((t, _, _) => calls.Add("b " + t));
        // Registering a again moves it to the end, so the order a, b becomes b, a.
        proxy.Register(a);

        proxy.TryResolve(RT.RT_OPEN_STEP, "SDKInit");
        Assert.Equal(["b RT_OPEN_STEP", "a RT_OPEN_STEP"], calls);
    }

    [Fact]
    public void Without_a_handler_the_sender_keeps_its_default_and_a_handler_fault_reaches_it()
    {
        var proxy = new FindGameProxy();
        bool resolved = false;
        proxy.TryResolve(RT.RT_SESSION_KEY, null, _ => resolved = true);
        Assert.False(resolved);
        Assert.Equal("", proxy.Ask(RT.RT_GAMEHALL_VERSION_CODE, ""));

        // The sandbox check is answered with a bool and every other request with a string, which
        // gives the mismatched type needed below.
        proxy.Register((t, _, r) => r?.Invoke(t == RT.RT_ENV_SANDBOX_CHECK ? true : "code 7"));
        Assert.True(proxy.Ask(RT.RT_ENV_SANDBOX_CHECK, false));
        // An answer of another type than asked for leaves the default.
        Assert.False(proxy.Ask(RT.RT_GAMEHALL_VERSION_CODE, false));

        proxy.Register((_, _, _) => throw new InvalidOperationException("host fault"));
        Assert.Throws<InvalidOperationException>(() => proxy.TryResolve(RT.RT_BRIDGE_LEAVE_FINDGAME));
    }

    [Fact]
    public void Request_numbers_are_the_ones_both_sides_store()
    {
        // The values are pinned because renumbering one side alone would turn a request into
        // another one.
        Assert.Equal(5, (int)RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION);
        Assert.Equal(17, (int)RT.RT_TRY_USE_AD_FREE_CARD);
        Assert.Equal(31, (int)RT.RT_SESSION_KEY);
        Assert.Equal(10, (int)FindGameProxy.OpenStep.OpenWindowClickEnter);
    }
}
