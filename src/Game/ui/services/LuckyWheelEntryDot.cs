using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The lucky wheel entry's red dot: shown while a free spin waits (the main board can be played, the shop and the
/// wheel are open, a spin is left and it is free). It looks again whenever the wheel, the feature gates or the
/// orders change, and each time the entry is shown.
/// </summary>
public sealed class LuckyWheelEntryDot : Component
{
    Node? mDot;

    /// <summary>Whether the dot shows now.</summary>
    public bool isShown => mDot?.ActiveSelf ?? false;

    protected override void Awake()
    {
        mDot = Node.Find("Dot");
        MessageCenter.Get<MSG.GAME_LUCKY_WHEEL_UPDATE>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Subscribe(Refresh, Lifetime);
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => Refresh(), Lifetime);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    public void Refresh() => mDot?.SetActive(FreeSpinWaits(global::Game.Current));

    /// <summary>A free spin of the wheel waits for the player of <paramref name="game"/>.</summary>
    public static bool FreeSpinWaits(global::Game game)
    {
        if (!game.GetManager<MergeWorldMan>().canPlayMainWorld) return false;
        var unlock = game.GetManager<FeatureUnlockMan>();
        var wheel = game.GetManager<LuckyWheelMan>();
        return unlock.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureMergeShop)
            && unlock.IsFeatureEntryUnlocked(Config.FeatureEntry.FeatureLuckyWheel)
            && wheel.hasWheelToRoll && wheel.currentWheelType == Config.WheelType.Free;
    }

    /// <summary>The dot over the top right corner of its entry.</summary>
    public static UILayout Layout() => UILayout.Ui("RedDot").Fill().With<LuckyWheelEntryDot>().Children(UICommonDot.RedDot());
}
