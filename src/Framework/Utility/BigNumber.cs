using System.Globalization;

/// <summary>
/// A number held as one double (currency balances). Built exactly from an int; converting back
/// rounds up through single precision, and a value with no int32 image (infinite, not a number,
/// or out of range) gives int.MinValue, the same on every platform.
/// </summary>
public readonly struct BigNumber : IEquatable<BigNumber>, IComparable<BigNumber>
{
    public readonly double value;

    public BigNumber(double value) => this.value = value;

    public static implicit operator BigNumber(int v) => new(v);

    public static implicit operator int(BigNumber n)
    {
        float f = (float)n.value;
        if (float.IsNaN(f) || float.IsInfinity(f)) return int.MinValue;
        double up = Math.Ceiling((double)f);
        // 2^31 is the first float above int.MaxValue; there is no saturation to the maximum.
        if (up < int.MinValue || up >= 2147483648.0) return int.MinValue;
        return (int)up;
    }

    public static BigNumber operator +(BigNumber a, BigNumber b) => new(a.value + b.value);
    public static BigNumber operator -(BigNumber a, BigNumber b) => new(a.value - b.value);
    public static bool operator >=(BigNumber a, BigNumber b) => a.value >= b.value;
    public static bool operator <=(BigNumber a, BigNumber b) => a.value <= b.value;
    public static bool operator >(BigNumber a, BigNumber b) => a.value > b.value;
    public static bool operator <(BigNumber a, BigNumber b) => a.value < b.value;
    public static bool operator ==(BigNumber a, BigNumber b) => a.value == b.value;
    public static bool operator !=(BigNumber a, BigNumber b) => a.value != b.value;

    public bool Equals(BigNumber other) => value.Equals(other.value);
    public override bool Equals(object? obj) => obj is BigNumber b && Equals(b);
    public override int GetHashCode() => value.GetHashCode();
    public int CompareTo(BigNumber other) => value.CompareTo(other.value);

    /// <summary>The double's default text at or above 100, "0.##" below.</summary>
    public override string ToString() =>
        value >= 100 ? value.ToString(CultureInfo.InvariantCulture) : value.ToString("0.##", CultureInfo.InvariantCulture);
}
