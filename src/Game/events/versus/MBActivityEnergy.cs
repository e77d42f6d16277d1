using System.Globalization;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The versus energy counter: while shown it reads the event energy each time that energy changes (the message's own
/// numbers are not used: the manager's count is the one in force).
/// </summary>
public sealed class MBActivityEnergy : Component
{
    public Text? textEnergyNum;
    IDisposable? mListening;

    IEventEnergyPort energy = null!;

    // A template that places the counter on a plate shows the number in the plate's "Text".
    protected override void Awake() => textEnergyNum ??= Node.Find("Text")?.GetComponent<Text>();

    protected override void OnEnable()
    {
        energy = GameScope.Get<IEventEnergyPort>();
        mListening = MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>().Subscribe((_, _) => Show());
        Show();
    }

    protected override void OnDisable()
    {
        mListening?.Dispose();
        mListening = null;
    }

    protected override void OnDestroy() => OnDisable();

    void Show()
    {
        if (textEnergyNum != null) textEnergyNum.Value = energy.energy.ToString(CultureInfo.InvariantCulture);
    }
}
