using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

public static class JsonStringEscaper
{
    static readonly Dictionary<char, string> Escapes = new()
    {
        ['\\'] = "\\\\",
        ['"'] = "\\\"",
        ['\b'] = "\\b",
        ['\f'] = "\\f",
        ['\n'] = "\\n",
        ['\r'] = "\\r",
        ['\t'] = "\\t",
    };

    public static void Escape(StringBuilder buffer, string text)
    {
        foreach (char c in text)
        {
            if (Escapes.TryGetValue(c, out var e)) buffer.Append(e);
            else if (c >= 0x20 && c <= 0x7e) buffer.Append(c);
            else buffer.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
    }
}
