/// <summary>Holds one T, made with its parameterless constructor when the class is first used, never replaced.</summary>
public static class Singletonize<T> where T : new()
{
    public static readonly T Instance = new();
}
