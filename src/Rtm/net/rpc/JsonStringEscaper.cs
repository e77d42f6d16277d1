using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Kvrn.Common;

/// <summary>
/// The escaping of JSON text peers read: printable ASCII as it is (the slash too), the usual short escapes, and
/// every other UTF-16 unit as a lower-case <c>\uXXXX</c> (a character beyond the basic plane as its two halves).
/// </summary>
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

    /// <summary>The same escaping for System.Text.Json's writer.</summary>
    public static JavaScriptEncoder Encoder { get; } = new AsciiEncoder();

    static bool Plain(int c) => c is >= 0x20 and <= 0x7e and not '"' and not '\\';

    public static void Escape(StringBuilder buffer, string text)
    {
        foreach (char c in text) Append(buffer, c);
    }

    static void Append(StringBuilder buffer, char c)
    {
        if (Escapes.TryGetValue(c, out var e)) buffer.Append(e);
        else if (Plain(c)) buffer.Append(c);
        else buffer.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
    }

    sealed class AsciiEncoder : JavaScriptEncoder
    {
        // A scalar beyond the basic plane: two "\uXXXX".
        public override int MaxOutputCharactersPerInputCharacter => 12;

        public override bool WillEncode(int unicodeScalar) => !Plain(unicodeScalar);

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
                if (!Plain(text[i])) return i;
            return -1;
        }

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            var text = new StringBuilder(12);
            if (unicodeScalar > 0xffff)
            {
                var rune = new Rune(unicodeScalar);
                Span<char> halves = stackalloc char[2];
                rune.EncodeToUtf16(halves);
                Append(text, halves[0]);
                Append(text, halves[1]);
            }
            else Append(text, (char)unicodeScalar);
            numberOfCharactersWritten = 0;
            if (text.Length > bufferLength) return false;
            for (int i = 0; i < text.Length; i++) buffer[i] = text[i];
            numberOfCharactersWritten = text.Length;
            return true;
        }
    }
}
