/*
 * Gives menu entries the shop switch, the clock, window opening by config name and text lookup,
 * reading the game afresh at each access.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>What the menu's offer and shortcut entries read of the running game.</summary>
static class MenuEntryGame
{
    public static bool isOpenShop => global::Game.Current.switches.isOpenShop;
    public static long now => global::Game.GetTimestampSeconds();

    public static void Open(string window) => HudEntryServices.OpenOrSaySoon(UIConfig.Get(window), []);

    /// <summary>
    /// Null when the path finds no node or the node has no Text.
    /// </summary>
    public static Text? FindText(Node n, string path) => n.Find(path)?.GetComponent<Text>();
}
