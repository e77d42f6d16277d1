namespace SolvaneMerge;

// The season journey's reset from the debug panel.
public partial class SEProgressEvent
{
    /// <summary>
    /// Starts the journey over: every token held is spent, the main track goes back to its first bar with no history,
    /// and the progress track is set up again (its visual copy with it).
    /// </summary>
    public void DebugReset()
    {
        TryCostToken(TokenCount);
        if (MainTrack is not { } main) return;
        if (DetailConfig?.MainTrackStart() is { } start) main.Prepare(start);
        main.History?.Clear();
        SetupProgressTrack();
        ActivityMan.AnnounceRewardUpdate(this);
    }
}

/// <summary>The debug panel's reset of the running journey and race: each starts over as if it had just begun.</summary>
public static class EventDebugReset
{
    /// <summary>Resets the season journey and the race that run now; the number reset.</summary>
    public static int ResetRunning(ActivityMan? man)
    {
        int n = 0;
        if (man?.SeasonEventAny is SEProgressEvent spe)
        {
            spe.DebugReset();
            n++;
        }
        if (man?.Lookup<PvpEvent>(Config.ActivityType.PvpEvent) is { Valid: true } race)
        {
            race.DebugReset();
            n++;
        }
        return n;
    }
}

/// <summary>The debug panel's reset of every live event the manager holds, each as its kind allows.</summary>
public static class EventDebugResetAll
{
    /// <summary>Each held event of a kind the reset knows back to its start (its notice at phase 0 and what its kind keeps); then the local check.</summary>
    public static void ResetAll(ActivityMan man)
    {
        foreach (var e in man.ActivityList.ToList()) Reset(e);
        man.SyncCheckLocal();
    }

    static void Packs(ActivityEvent e)
    {
        if (e is IEventPackOwner { PackProvider: { } packs }) packs.ResetPack();
    }

    static void Reset(ActivityEvent e)
    {
        switch (e)
        {
            case SEProgressEvent spe:
                spe.Notice?.ResetPhase();
                spe.World?.SetupMain();
                spe.Task?.Reset();
                spe.BoughtRewardItemsId.Clear();
                Packs(spe);
                spe.DebugReset();
                break;
            case SeasonEvent season:
                season.Notice?.ResetPhase();
                season.World?.SetupMain();
                season.Task?.Reset();
                season.BoughtRewardItemsId.Clear();
                Packs(season);
                season.ShopTrack.ResetTrack();
                season.ActiveTrack.ResetTrack();
                break;
            case GenericEvent generic:
                generic.Notice?.ResetPhase();
                generic.Task?.Reset();
                Packs(generic);
                generic.ActiveTrack.ResetTrack();
                break;
            case BPEvent pass:
                pass.Notice?.ResetPhase();
                pass.DebugReset();
                break;
            case PvpEvent race:
                race.Notice?.ResetPhase();
                race.World?.SetupMain();
                race.Task?.Reset();
                Packs(race);
                race.DebugReset();
                break;
            case BingoEvent bingo:
                bingo.DebugClearActive();
                bingo.Notice?.ResetPhase();
                bingo.SetupFresh();
                break;
            case GemSpecialEvent gem:
                gem.popupTS = 0;
                gem.Notice?.ResetPhase();
                Packs(gem);
                break;
            case PackOfferEvent offer:
                offer.Notice?.ResetPhase();
                offer.DebugClearRecord();
                break;
            case PiggyBankEvent piggy:
                piggy.Notice?.ResetPhase();
                piggy.DebugClearRecord();
                break;
            case PackSaleEvent sale:
                sale.Notice?.ResetPhase();
                Packs(sale);
                break;
            case ZodiacEvent zodiac:
                zodiac.DebugClearRecord();
                zodiac.Notice?.ResetPhase();
                zodiac.ActiveTrack.ResetTrack();
                break;
            case EnergyEventAlike or HiddenEvent:
                e.Notice?.ResetPhase();
                e.ActiveTrack.ResetTrack();
                break;
            case AnnualReport report:
                report.Notice?.ResetPhase();
                break;
                // The other kinds (the recharge ladder, the card album, the history, the pop-up and endless packs,
                // the notice packs) keep what they hold.
        }
    }
}
