/*
 * Drives a Follower on the same object from a set of toggles: listeners attached on Awake or
 * through SetToggles move it when a toggle turns on, and a resync sets its target directly.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A tab bar's marker: it follows whichever toggle is switched on.</summary>
public sealed class AnimateCheckBox : Component
{
    public Toggle[] allToggle = [];
    Follower? mFollower;

    protected override void Awake()
    {
        mFollower = GetComponent<Follower>();
        Listen();
    }

    public void SetToggles(Toggle[] toggles)
    {
        allToggle = toggles ?? [];
        Listen();
    }

    void Listen()
    {
        foreach (var t in allToggle)
        {
            var toggle = t;
            // Turning off is ignored, and mFollower is read when the event fires, so toggles set
            // before Awake still work.
            Connect<Action<bool>>(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, on => { if (on) mFollower?.Follow(toggle.Node); });
        }
        ResyncToggleState();
    }

    public void ResyncToggleState()
    {
        if (mFollower == null) return;
        mFollower.Follow(null);
        // Later entries override earlier ones: with three active, enabled toggles the third is the
        // final target.
        foreach (var t in allToggle)
            if (t.IsActiveAndEnabled) mFollower.Follow(t.Node);
        mFollower.Finish();
    }

    /// <summary>
    /// Points the copy at its own toggles.
    /// </summary>
    protected override void OnCopied(CopyContext context) => allToggle = Array.ConvertAll(allToggle, t => context.Map(t)!);
}
