using System.Collections;
using System.Text;

/// <summary>Element access with a rule for indexes outside the array.</summary>
public static class ArrayExt
{
    public enum OverflowBehaviour
    {
        /// <summary>The index modulo the count (negative indexes wrap from the end).</summary>
        Circle = 0,
        /// <summary>The first element below the range, the last above it.</summary>
        Clamp = 1,
        /// <summary>The type's default value.</summary>
        Default = 2,
    }

    public static T? GetElementEx<T>(this T[]? array, int index, OverflowBehaviour overflow) =>
        EL.ListExt.GetElementEx((IReadOnlyList<T>?)array, index, overflow);
}

public static class DictionaryExt
{
    /// <summary>The value under <paramref name="key"/>, else <paramref name="defaultValue"/>; a null map or key gives the default.</summary>
    public static TValue? GetDefault<TKey, TValue>(this IDictionary<TKey, TValue>? map, TKey key, TValue? defaultValue = default)
    {
        if (map == null || key == null) return defaultValue;
        return map.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static TValue? GetDefault<TKey, TValue>(this Dictionary<TKey, TValue>? map, TKey key, TValue? defaultValue = default)
        where TKey : notnull
    {
        if (map == null || key == null) return defaultValue;
        return map.TryGetValue(key, out var v) ? v : defaultValue;
    }
}

public static class CollectionExt
{
    /// <summary>Adds the item unless the collection holds it; true when it added.</summary>
    public static bool AddIfAbsent<T>(this ICollection<T>? collection, T item)
    {
        if (collection == null || collection.Contains(item)) return false;
        collection.Add(item);
        return true;
    }

    public static bool AddIfAbsent<T>(this List<T>? collection, T item) => AddIfAbsent((ICollection<T>?)collection, item);
}

namespace EL
{
    public static class ListExt
    {
        /// <summary>The element at <paramref name="index"/>; a null or empty list gives the default.</summary>
        public static T? GetElementEx<T>(this IReadOnlyList<T>? list, int index, ArrayExt.OverflowBehaviour overflow)
        {
            if (list == null || list.Count == 0) return default;
            int count = list.Count;
            if (index >= 0 && index < count) return list[index];
            switch (overflow)
            {
                case ArrayExt.OverflowBehaviour.Circle:
                    int m = index % count;
                    return list[m < 0 ? m + count : m];
                case ArrayExt.OverflowBehaviour.Clamp:
                    return list[index < 0 ? 0 : count - 1];
                default:
                    return default;
            }
        }

        public static T? GetElementEx<T>(this List<T>? list, int index, ArrayExt.OverflowBehaviour overflow) =>
            GetElementEx((IReadOnlyList<T>?)list, index, overflow);

        /// <summary>True and the element when 0 ≤ index &lt; count; otherwise false and the default.</summary>
        public static bool TryGetByIndex<T>(this IReadOnlyList<T>? list, int index, out T? item)
        {
            if (list != null && index >= 0 && index < list.Count)
            {
                item = list[index];
                return true;
            }
            item = default;
            return false;
        }

        public static bool TryGetByIndex<T>(this List<T>? list, int index, out T? item) =>
            TryGetByIndex((IReadOnlyList<T>?)list, index, out item);

        /// <summary>The element at the index, or the default (null) when the list is null or the index is out of range.</summary>
        public static T? TryGetByIndex<T>(this IReadOnlyList<T>? list, int index) =>
            TryGetByIndex(list, index, out T? item) ? item : default;

        public static T? TryGetByIndex<T>(this List<T>? list, int index) =>
            TryGetByIndex((IReadOnlyList<T>?)list, index, out T? item) ? item : default;

        /// <summary>In place: for each i from first to last, swaps element i with one at a uniform index in [i, count).</summary>
        public static void Shuffle<T>(this IList<T>? list)
        {
            if (list == null) return;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                int j = GlobalRandom.Range(i, count);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    public static class EnumerableExt
    {
        /// <summary>The default random function: a uniform integer in [0, 2,147,483,647) from the global source.</summary>
        public static readonly Func<int> _DefaultRandFunc = static () => GlobalRandom.Range(0, int.MaxValue);

        /// <summary>
        /// Weighted choice: sums the weights (1 each without a weight function) into S, draws r once
        /// (also for an empty sequence), takes b = r mod S (r when S is 0), walks the items in order
        /// subtracting each weight and returns the first item after which b is below 0; the default when none.
        /// </summary>
        public static T? RandomChooseByWeight<T>(this IEnumerable<T>? items, Func<T, int>? weight = null, Func<int>? rand = null)
        {
            IReadOnlyList<T> list = items switch
            {
                null => Array.Empty<T>(),
                IReadOnlyList<T> l => l,
                _ => items.ToArray(),
            };
            // A long sum keeps a large total from wrapping into a negative modulus.
            long sum = 0;
            for (int i = 0; i < list.Count; i++) sum += weight?.Invoke(list[i]) ?? 1;
            long r = (rand ?? _DefaultRandFunc)();
            long b = sum == 0 ? r : r % sum;
            for (int i = 0; i < list.Count; i++)
            {
                b -= weight?.Invoke(list[i]) ?? 1;
                if (b < 0) return list[i];
            }
            return default;
        }

        /// <summary>The first element matching the predicate; the default for a missing sequence or no match.</summary>
        public static T? FindEx<T>(this IEnumerable<T>? items, Func<T, bool> predicate)
        {
            if (items == null || predicate == null) return default;
            foreach (var item in items)
                if (predicate(item)) return item;
            return default;
        }

        /// <summary>A dictionary by key; a later item with the same key replaces an earlier one.</summary>
        public static Dictionary<TKey, T> ToDictionaryEx<TKey, T>(this IEnumerable<T>? items, Func<T, TKey> key) where TKey : notnull
        {
            var map = new Dictionary<TKey, T>();
            if (items == null) return map;
            foreach (var item in items) map[key(item)] = item;
            return map;
        }

        /// <summary>A new list of the elements (empty for a missing sequence).</summary>
        public static List<T> ToList<T>(IEnumerable<T>? items) => items == null ? new List<T>() : new List<T>(items);

        /// <summary>"{", then "({0})," per element (nested sequences written the same way), then "}"; a string is returned unchanged.</summary>
        public static string ToStringEx(this IEnumerable? items)
        {
            if (items is string s) return s;
            if (items == null) return "null";
            var sb = new StringBuilder();
            Append(sb, items);
            return sb.ToString();
        }

        static void Append(StringBuilder sb, IEnumerable items)
        {
            sb.Append('{');
            foreach (var item in items)
            {
                sb.Append('(');
                if (item is IEnumerable nested and not string) Append(sb, nested);
                else sb.Append(item);
                sb.Append("),");
            }
            sb.Append('}');
        }
    }
}
