/*
 * Reports a value that cannot be written as a kind of JsonException, so a catch of JsonException
 * handles it too.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>A value the writer cannot write.</summary>
public class UnsupportedTypeException : JsonException
{
    public UnsupportedTypeException(string message) : base(message) { }
    public UnsupportedTypeException(string message, Exception? cause) : base(message, cause) { }
}
