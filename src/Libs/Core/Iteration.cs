namespace QuorvelGame.Core.Functional;

/// <summary>Calls a function for every element of a list or sequence, or maps a sequence lazily.</summary>
public static class For
{
    /// <summary>Walks by index, reading the count before every step: a call that appends extends the walk.</summary>
    public static void ForCall<T>(IList<T> elements, Action<T, int> call)
    {
        for (int i = 0; i < elements.Count; i++) call(elements[i], i);
    }

    public static void ForeachCall<T>(IEnumerable<T> elements, Action<T> call)
    {
        foreach (var e in elements) call(e);
    }

    public static void ForeachCall<T, R, L>(IEnumerable<T> elements, Action<T, R, L> call, R p1, L p2)
    {
        foreach (var e in elements) call(e, p1, p2);
    }

    public static void ForeachCall<T, R, L, M>(IEnumerable<T> elements, Action<T, R, L, M> call, R p1, L p2, M p3)
    {
        foreach (var e in elements) call(e, p1, p2, p3);
    }

    /// <summary>Nothing runs until the result is enumerated; each enumeration walks the source afresh.</summary>
    public static IEnumerable<R> IteratorCall<T, R>(IEnumerable<T> elements, Func<T, R> call)
    {
        foreach (var e in elements) yield return call(e);
    }
}

/// <summary>Folds a sequence into one value.</summary>
public static class Fold
{
    public static R FoldL<T, R>(IEnumerable<T> list, Func<R, T, R> accumulator, R startVal)
    {
        var acc = startVal;
        foreach (var e in list) acc = accumulator(acc, e);
        return acc;
    }

    /// <summary>Lazy: when its enumeration starts it reads the whole source, then yields from the last element to the first.</summary>
    public static IEnumerable<T> Reverse<T>(IEnumerable<T> list)
    {
        var stack = new Stack<T>();
        foreach (var e in list) stack.Push(e);
        while (stack.Count > 0) yield return stack.Pop();
    }

    public static R FoldR<T, R>(IEnumerable<T> list, Func<R, T, R> accumulator, R startVal) =>
        FoldL(Reverse(list), accumulator, startVal);
}
