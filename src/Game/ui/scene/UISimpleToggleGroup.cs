/*
 * Tracks the enabled toggles of a group and keeps one choice among them. Toggles register on
 * enabling and unregister on disabling; one that turns on calls NotifyToggleOn, which sets the
 * others off. Toggle.Set writes m_IsOn before it notifies, so those nested calls see a toggle
 * already on and stay off.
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

/// <summary>The toggles of a tab bar: at most one on; unless switching off is allowed, always one on.</summary>
public sealed class UISimpleToggleGroup : Component
{
    public bool m_AllowSwitchOff;
    List<UISimpleToggle> m_Toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public IReadOnlyList<UISimpleToggle> toggles => m_Toggles;

    public void RegisterToggle(UISimpleToggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
        if (!m_AllowSwitchOff && !AnyTogglesOn())
        {
            t.Set(true, true);
            NotifyToggleOn(t, true);
        }
    }

    public void UnregisterToggle(UISimpleToggle t)
    {
        // Removed before the check, because the leaving toggle keeps its m_IsOn and would still
        // count as on.
        m_Toggles.Remove(t);
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count > 0)
        {
            m_Toggles[0].Set(true, true);
            NotifyToggleOn(m_Toggles[0], true);
        }
    }

    public void NotifyToggleOn(UISimpleToggle t, bool sendCallback)
    {
        if (t == null || !m_Toggles.Contains(t))
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Toggle {0} is not part of ToggleGroup {1}", t?.Node.Name, Node?.Name));
        // Iterates over a snapshot, since Set shows or hides nodes and raises callbacks that may
        // register or unregister toggles.
        foreach (var other in m_Toggles.ToArray())
            if (other != t) other.Set(false, sendCallback);
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public IEnumerable<UISimpleToggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Without lifting the rule, Set(false) on the last lit toggle would turn it straight back
        // on.
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray()) t.Set(false, sendCallback);
        }
        finally { m_AllowSwitchOff = old; }
    }

    /// <summary>
    /// The copy starts with its own empty list, which its toggles join as they are enabled.
    /// </summary>
    protected override void OnCopied(CopyContext context) => m_Toggles = new();
}
