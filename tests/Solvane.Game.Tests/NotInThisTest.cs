namespace SolvaneMerge.Tests;

/// <summary>
/// A hook for a manager a test builds no part of because the test never reaches it: asked, it throws naming the
/// manager, so a test that does reach it fails there instead of reading a missing manager as a game state.
/// </summary>
public static class NotInThisTest
{
    public static Func<T> Manager<T>() where T : class =>
        () => throw new InvalidOperationException($"no {typeof(T).Name} in this test");
}
