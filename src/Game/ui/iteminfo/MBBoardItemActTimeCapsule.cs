/*
 * Shows the seconds of an item's sand glass as a short count-down, polled from its skill component
 * and written only on a change; it has no tap action.
 */
using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

public sealed class MBBoardItemActTimeCapsule : MBBoardItemActBase
{
    int timeCounter = -1;

    public override void SetData(Item item)
    {
        base.SetData(item);
        // Forces a write for the newly bound item even when its seconds equal the previous one's.
        timeCounter = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null || mItem.GetEnabledCom<ItemSkillComponent>() is not { } skill) return;
        if (skill.sandGlassSeconds != timeCounter && descText != null) UIUtility.CountdownShortDDHHMMSS(descText, skill.sandGlassSeconds);
        timeCounter = skill.sandGlassSeconds;
    }
}
