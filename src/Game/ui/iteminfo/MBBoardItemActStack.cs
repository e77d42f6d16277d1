/*
 * Shows a skill item's stack count as "x3" for a count of 3, polling the skill component and
 * rewriting the label only on a change; it has no tap action.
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

public sealed class MBBoardItemActStack : MBBoardItemActBase
{
    int stackNum = -1;

    public override void SetData(Item item)
    {
        base.SetData(item);
        // Forces a write for the newly bound item even when its count equals the previous one's.
        stackNum = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null || mItem.GetEnabledCom<ItemSkillComponent>() is not { } skill) return;
        if (skill.stackCount != stackNum && descText != null)
            descText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", skill.stackCount);
        stackNum = skill.stackCount;
    }
}
