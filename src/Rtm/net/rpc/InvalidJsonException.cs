/*
 * Reports text that JsonParser cannot read; as a JsonException, it is also caught by handlers of
 * that type.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>Malformed JSON text.</summary>
public class InvalidJsonException : JsonException
{
    public InvalidJsonException(string message) : base(message) { }
    public InvalidJsonException(string message, Exception? cause) : base(message, cause) { }
}
