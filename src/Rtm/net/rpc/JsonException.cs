/*
 * Serves as the base of InvalidJsonException, so one catch of it covers malformed text too.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

public class JsonException : Exception
{
    public JsonException(string message) : base(message) { }
    public JsonException(string message, Exception? cause) : base(message, cause) { }
}
