namespace SolvaneMerge;

/// <summary>The season board's context: the panels every board window shares, with nothing of its own.</summary>
public sealed class UISeasonEventMergeContext : MergeBoardContext { }
