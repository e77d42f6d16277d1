/*
 * Wires the entry's button to its window when the component awakes, and ties two message
 * subscriptions to one lifetime that ends with the component.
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

/// <summary>The seven-day check-in's entry: a tap opens its window; nothing else is driven yet.</summary>
public sealed class UIMenuEntrySevenDay : Component
{
    public Node? goDot { get; set; }
    /// <summary>
    /// Disposed only in OnDestroy, so hiding the entry does not end the subscriptions made with it.
    /// </summary>
    readonly Lifetime mAlive = new();

    protected override void Awake()
    {
        // The window is named by a plain string, so the compiler won't catch a rename; a node
        // without a Button gets no click handler.
        GetComponent<Button>()?.AddClick(() => MenuEntryGame.Open("UISevenDayDailyBonus"));
        MessageCenter.Get<MSG.GAME_SEVEN_DAY_CHECKIN_UPDATE>().Subscribe(Refresh, mAlive);
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Subscribe(Refresh, mAlive);
    }

    protected override void OnDestroy() => mAlive.Dispose();

    static void Refresh() { }
}
