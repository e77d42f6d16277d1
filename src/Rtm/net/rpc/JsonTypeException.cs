using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>A parsed value of another type than the one asked for.</summary>
public class JsonTypeException : JsonException
{
    public JsonTypeException(string message) : base(message) { }
    public JsonTypeException(string message, Exception? cause) : base(message, cause) { }
}
