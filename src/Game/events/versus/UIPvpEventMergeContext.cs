namespace SolvaneMerge;

/// <summary>The versus board's context: the panels every board window shares, with nothing of its own.</summary>
public sealed class UIPvpEventMergeContext : MergeBoardContext { }
