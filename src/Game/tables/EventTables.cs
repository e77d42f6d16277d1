namespace conf;

// The list tables of the live events build an A/B patch's variant from the base rows followed by the
// patch rows: a patch row extends the list behind every base row and never displaces one, so a reader
// that takes the first row of an activity still finds the base row first.

public static partial class AnnualReportConfigVisitor { static AnnualReportConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class BackConfigVisitor { static BackConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class BpConfigVisitor { static BpConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class MarathonConfigVisitor { static MarathonConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class MarathonStageConfigVisitor { static MarathonStageConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class PinataConfigVisitor { static PinataConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class PinataRewardConfigVisitor { static PinataRewardConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class PvpConfigVisitor { static PvpConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class PvpEnergyConfigVisitor { static PvpEnergyConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class RandomDropConfigVisitor { static RandomDropConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class RankingAreaConfigVisitor { static RankingAreaConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class SEDetailConfigVisitor { static SEDetailConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class SEGroupRankConfigVisitor { static SEGroupRankConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class SEItemShopConfigVisitor { static SEItemShopConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class TimedEventLevelConfigVisitor { static TimedEventLevelConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class TimedEventShopConfigVisitor { static TimedEventShopConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class ZodiacLevelConfigVisitor { static ZodiacLevelConfigVisitor() => s.foundationBeforePatch = true; }
