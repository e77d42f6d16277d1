namespace Solvane.FindGame;

/// <summary>
/// The keys of the scenes of twins and of pairs come two by two: a key and its copy, whose name is the key's with
/// the copy mark. Such a scene counts its finds in pairs, a pair once both of its keys are found.
/// </summary>
public static class ScenePairs
{
    const string kCopy = SceneDayNightDiffTreater.kClone;

    /// <summary>Whether the scene's keys are pairs: a scene of twins, or one of pairs of faces.</summary>
    public static bool CountsPairs(Scene? scene) =>
        scene?.ActorTreater is SceneTimeSameTreater
        || scene?.GetComponent<SceneTimeEmojiLogic>() != null || scene?.GetComponent<SceneSurvivalTimeEmojiLogic>() != null;

    public static bool AreTwins(string a, string b) => b == a + kCopy || a == b + kCopy;

    /// <summary>The pairs whose two keys are both among <paramref name="found"/>.</summary>
    public static int Count(IEnumerable<string> found)
    {
        var set = found.ToHashSet(StringComparer.Ordinal);
        return set.Count(n => set.Contains(n + kCopy));
    }

    /// <summary>The other key of <paramref name="key"/>'s pair; none when it has no twin among the keys.</summary>
    public static Actor? TwinOf(IEnumerable<Actor> keys, Actor key) => keys.FirstOrDefault(k => k != key && AreTwins(k.Name, key.Name));
}
