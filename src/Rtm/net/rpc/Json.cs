using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>The JSON reader and writer of file message bodies and attributes.</summary>
public static class Json
{
    public static Dictionary<string, object?> ParseObject(string? text) => JsonParser.Create(text).ParseObject();

    public static object? Parse(string? text) => JsonParser.Create(text).Parse();

    public static string ToString(object? value) => new JsonStringify().Stringify(value);
}
