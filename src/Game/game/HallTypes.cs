namespace SolvaneMerge;

/// <summary>Why the application last left the foreground.</summary>
public enum AppHideContextType
{
    None = 0,
    Payment = 1,
    Ads = 2,
}

/// <summary>The games the hall can show.</summary>
public enum GameEntryType
{
    MergeGame = 0,
    FindGame = 1,
    Launch = 2,
    None = 3,
}
