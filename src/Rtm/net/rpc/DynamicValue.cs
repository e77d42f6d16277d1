using System.Globalization;

namespace Kvrn.Proto;

/// <summary>Converts a stored dynamic value to the kind a typed getter asks for.</summary>
public static class DynamicValue
{
    static bool IsNumberKind(Type t) =>
        t == typeof(sbyte) || t == typeof(short) || t == typeof(int) || t == typeof(long) ||
        t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(bool);

    /// <summary>
    /// Numbers and bools convert when they fit (<see cref="OverflowException"/> else; floating values round
    /// to even), strings parse (<see cref="FormatException"/>); strings take numbers, bools and date-times as
    /// text; containers must already be of the kind asked for. Everything else, nil for a number included,
    /// is an <see cref="InvalidCastException"/>.
    /// </summary>
    public static T To<T>(object? value)
    {
        var t = typeof(T);
        if (IsNumberKind(t))
        {
            if (value is null or DateTime or byte[]) throw Cast(value, t);
            return (T)Convert.ChangeType(value, t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(string))
        {
            return value switch
            {
                null => default!,
                string s => (T)(object)s,
                IConvertible c => (T)(object)c.ToString(CultureInfo.InvariantCulture),
                _ => throw Cast(value, t),
            };
        }
        return value switch
        {
            null => default!,
            T typed => typed,
            _ => throw Cast(value, t),
        };
    }

    static InvalidCastException Cast(object? value, Type t) =>
        new($"cannot convert {(value == null ? "nil" : value.GetType().Name)} to {t.Name}");
}
