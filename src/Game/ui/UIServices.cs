using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The window layer's part of a game's services. The composition root calls <see cref="Register"/>
/// once per game on the game's scope and registers the layer's documented defaults
/// (<see cref="GameHallManager.RegisterDefaults"/>); a game or a test registers another answer over one.
/// </summary>
public static class UIServices
{
    /// <summary>
    /// Registers the window layer's services of one game in <paramref name="scope"/>: the hooks the
    /// window manager asks the shell (leaving the application), and returns them so the game's later
    /// start-up phases can answer the rest of them.
    /// </summary>
    public static UIManagerHooks Register(ServiceScope scope, Action quitApplication)
    {
        ArgumentNullException.ThrowIfNull(quitApplication);
        var hooks = Hooks(scope);
        hooks.quitApplication = quitApplication;
        return hooks;
    }

    /// <summary>The window manager hooks of the game of <paramref name="scope"/>, made with their defaults on first use.</summary>
    public static UIManagerHooks Hooks(ServiceScope scope) => scope.State<UIManagerHooks>();

    /// <summary>
    /// The lifetime in <paramref name="slot"/> of one opening of <paramref name="owner"/>'s panel, made
    /// on first use and ended with the component; the owner restarts it when the panel closes. (Made
    /// lazily: a component cloned from a template must not share its template's.)
    /// </summary>
    internal static Lifetime Opening(Component owner, ref Lifetime? slot)
    {
        if (slot == null)
        {
            slot = new Lifetime();
            owner.Lifetime.Own(slot);
        }
        return slot;
    }

    /// <summary>
    /// Listens to <paramref name="message"/> until <paramref name="lifetime"/> ends; the listener is
    /// removed from the same message it was added to, whatever game is running then.
    /// </summary>
    internal static void Listen<THandler>(this Lifetime lifetime, MessageListeners<THandler> message, THandler handler) where THandler : Delegate =>
        lifetime.Connect<THandler>(message.AddListener, message.RemoveListener, handler);
}
