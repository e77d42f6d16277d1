namespace EL;

/// <summary>
/// An int32 kept masked in memory: the fields hold the value XOR a per-write key, and the key is
/// chosen so that neither field ever equals the plain value. Read and written only through
/// <see cref="GetValue"/>, <see cref="SetValue"/> and the conversion to int.
/// </summary>
public sealed class EncryptInt
{
    int mKey;
    int mMasked;

    public EncryptInt() : this(0) { }

    public EncryptInt(int value) => SetValue(value);

    public int GetValue() => mMasked ^ mKey;

    public EncryptInt SetValue(int value)
    {
        int key;
        do key = Random.Shared.Next(int.MinValue, int.MaxValue);
        while (key == 0 || key == value);
        mKey = key;
        mMasked = value ^ key;
        return this;
    }

    public static implicit operator int(EncryptInt holder) => holder?.GetValue() ?? 0;

    public override string ToString() => GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An int64 kept masked in memory; see <see cref="EncryptInt"/>.</summary>
public sealed class EncryptLong
{
    long mKey;
    long mMasked;

    public EncryptLong() : this(0) { }

    public EncryptLong(long value) => SetValue(value);

    public long GetValue() => mMasked ^ mKey;

    public EncryptLong SetValue(long value)
    {
        long key;
        do key = Random.Shared.NextInt64(long.MinValue, long.MaxValue);
        while (key == 0 || key == value);
        mKey = key;
        mMasked = value ^ key;
        return this;
    }

    public static implicit operator long(EncryptLong holder) => holder?.GetValue() ?? 0;

    public override string ToString() => GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
