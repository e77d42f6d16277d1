using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// Services of a test's own, current until disposed, with a fake device clock registered as their
/// <see cref="TimeProvider"/>: for tests that build parts of a game without its hall.
/// </summary>
public sealed class TestScope : IDisposable
{
    public readonly ServiceScope scope;
    public readonly FakeTimeProvider time;
    readonly ServiceScope.Entered mEntered;

    /// <summary>The error lines logged under these services; the test fails at <see cref="Dispose"/> on one it did not declare.</summary>
    public readonly LoggedErrors loggedErrors;

    public TestScope(DateTimeOffset? start = null, string name = "test")
    {
        scope = new ServiceScope(name);
        time = new FakeTimeProvider(start ?? TestGame.kStart);
        scope.Add<TimeProvider>(time);
        loggedErrors = LoggedErrors.In(scope);
        // What the composition root gives every game: the drawn item art and the word filter.
        scope.Add(new ItemIconCache());
        scope.Add(new StringFilterManager());
        scope.Add(new EL.HttpConnections(useCookies: false));
        GameHallManager.RegisterDefaults(scope);
        mEntered = scope.Enter();
    }

    /// <summary>A headless engine whose own services ask these ones for what they lack.</summary>
    public Solvane.Engine.Hosting.HeadlessHost Host() =>
        new(new Solvane.Engine.EngineOptions { Services = scope.CreateChild("engine") });

    /// <summary>Registers a game object made without a hall as the game of these services.</summary>
    public SolvaneMerge.Game Register(SolvaneMerge.Game game) => scope.Add(game, owned: false);

    /// <summary>Declares an error line containing <paramref name="text"/> that this test means to be logged.</summary>
    public TestScope ExpectLoggedError(string text)
    {
        loggedErrors.Expect(text);
        return this;
    }

    public void Dispose()
    {
        mEntered.Dispose();
        scope.Dispose();
        loggedErrors.AssertNoneUndeclared();
    }
}
