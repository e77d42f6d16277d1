using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The mark on an entry that leads to the map tasks: "Icon/Complete" while a map task is ready to hand
/// in, "Icon/Normal" otherwise.
/// </summary>
public sealed class MBOrderEntry : Component
{
    Node? mGoComplete;
    Node? mGoDefault;
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isCompleteShown => mGoComplete?.ActiveSelf == true;

    protected override void Awake()
    {
        mGoComplete = Node.Find("Icon/Complete");
        mGoDefault = Node.Find("Icon/Normal");
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => RefreshOrderState(), mEnabled);
        RefreshOrderState();
    }

    protected override void OnDisable() => mEnabled.Restart();

    protected override void OnDestroy() => mEnabled.Dispose();

    public void RefreshOrderState()
    {
        bool complete = Game.Instance?.GetManager<SchoolMan>("SchoolMan")?.hasCompleteTask == true;
        mGoComplete?.SetActive(complete);
        mGoDefault?.SetActive(!complete);
    }

    /// <summary>The two marks, top right of the entry: nothing while no task is ready, a green "!" when one is.</summary>
    public static UILayout Icon() =>
        Ui("Icon").Box(44, 44, 1f, 1f, -6, -6).Children(
            Ui("Normal").Fill(),
            Ui("Complete").Fill().Panel(UIPalette.Confirm, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("!", 26, color: UIPalette.OnButton)));
}
