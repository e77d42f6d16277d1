/*
 * Labels the values JsonParser meets; Empty there means no top-level value is complete yet.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

public enum JsonElementType
{
    Empty = 0,
    Null = 1,
    Boolean = 2,
    String = 3,
    Int64 = 4,
    UInt64 = 5,
    Double = 6,
    Array = 7,
    Dictionary = 8,
}
