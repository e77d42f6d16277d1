namespace conf;

// The list tables of decorations and characters build an A/B patch's variant from the foundation rows
// followed by the patch rows (a patch adds rows to what every player has), not from the patch rows alone.

public static partial class DecoNpcActConfigVisitor { static DecoNpcActConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class DecoNpcGenConfigVisitor { static DecoNpcGenConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class EyeColorConfigVisitor { static EyeColorConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class FurnitureTypeConfigVisitor { static FurnitureTypeConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class HairColorConfigVisitor { static HairColorConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class MouthColorConfigVisitor { static MouthColorConfigVisitor() => s.foundationBeforePatch = true; }
public static partial class SkinColorConfigVisitor { static SkinColorConfigVisitor() => s.foundationBeforePatch = true; }
