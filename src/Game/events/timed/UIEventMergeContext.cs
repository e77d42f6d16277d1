namespace SolvaneMerge;

/// <summary>The timed event board's context: the panels every board window shares, with nothing of its own.</summary>
public sealed class UIEventMergeContext : MergeBoardContext { }
