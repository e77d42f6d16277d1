using EL;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Stands in for the plot window (dialogs between tasks) until it exists: it calls back at once and
/// closes, so a task's sequence goes on as it will after the dialogs.
/// </summary>
public sealed class UIPlotStandIn : UIBase
{
    protected override void OnPreOpen(object?[] items)
    {
        var cb = items.Length > 1 ? items[1] as Action : null;
        GameLog.Map.FormatDebug("UIPlot ----> plot {0} is not in this build: going on", items.Length > 0 ? items[0] : null);
        StartCoroutine(CoClose(cb));
    }

    System.Collections.IEnumerator CoClose(Action? cb)
    {
        cb?.Invoke();
        while (!isOpen) yield return null;
        Close();
    }

    public static Node BuildTemplate() => Ui("UIPlot").Fill().With<UIPlotStandIn>();
}
