/// <summary>Holds one T per game, made with its parameterless constructor when the game first asks for it.</summary>
public static class Singletonize<T> where T : class, new()
{
    public static T Instance => EL.GameScope.Find<T>() ?? EL.GameScope.State<T>();
}
