using Solvane.Engine.UI;

namespace SolvaneMerge;

// The live events' menu entries live in their events' folders (src/Game/events/<event>/). They share the base
// behaviour of ActivityEntry and differ in five choices: the event they bind, when they show, what their
// count-down counts to, when their dot shows and what a tap opens.

/// <summary>The windows the live events' menu entries open, by name.</summary>
static class EntryWindows
{
    public static UIResource Res(string name) => UIConfig.Get(name);
    /// <summary>Shows a window as it stands (no numbered variant).</summary>
    public static void Show(string name, params object?[] args) => HudEntryServices.current.open(Res(name), args);
}
