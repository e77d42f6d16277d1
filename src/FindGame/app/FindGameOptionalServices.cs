namespace Solvane.FindGame;

/// <summary>
/// The find game's services that code may really find missing, and when. Every other manager is made by
/// <see cref="FindGameApp.AddStandardManagers(Solvane.Engine.Scene.Node)"/> before any window or scene runs, so a lookup of one that
/// misses is a wiring fault and should throw (<c>services.Get</c>); these alone may be looked up with
/// <c>services.Find</c> and gone on without. A test reads this list beside the merge game's own
/// (<c>SolvaneMerge.OptionalServices</c>).
/// </summary>
public static class FindGameOptionalServices
{
    public static readonly IReadOnlyList<(Type type, string absentWhen)> Services =
    [
        (typeof(EL.ISharedPreferences), "the host has no shared preferences (a tool, a test without storage)"),
        (typeof(AchievementFollow), "registered when the game procedure starts; the start-up screens run before it"),
        (typeof(IAchievementCounters), "the achievement follower's face, absent with it"),
        (typeof(FindGameScope), "the hall's view of a find game: absent until one is made and after it ends"),
        (typeof(Microsoft.Extensions.Logging.ILoggerFactory), "the hosting game's logger factory: a find game started on its own (a tool, its own tests) runs outside any"),
    ];
}
