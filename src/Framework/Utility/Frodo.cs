using System.Security.Cryptography;

namespace EL;

/// <summary>Request signer used by the HTTP client.</summary>
public interface IFrodo
{
    /// <summary>Resets the computation.</summary>
    void RR();
    /// <summary>Length of the signature text.</summary>
    int GL();
    /// <summary>Feeds <paramref name="len"/> bytes from <paramref name="idx"/>.</summary>
    void RL(byte[] data, uint idx, uint len);
    /// <summary>The signature text; ends the computation.</summary>
    string LL();
    /// <summary>Writes the signature text as single-byte characters from <paramref name="startIdx"/>; ends the computation.</summary>
    void LL2(byte[] buffer, int startIdx);
}

/// <summary>MD5 of every byte fed since the last reset, as 32 uppercase hexadecimal characters.</summary>
public sealed class FrodoCalc : IFrodo
{
    IncrementalHash mHash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

    public void RR()
    {
        mHash.Dispose();
        mHash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    public int GL() => 32;

    public void RL(byte[] data, uint idx, uint len) => mHash.AppendData(data, checked((int)idx), checked((int)len));

    public string LL() => Convert.ToHexString(mHash.GetHashAndReset());

    public void LL2(byte[] buffer, int startIdx)
    {
        var text = LL();
        for (int i = 0; i < text.Length; i++) buffer[startIdx + i] = (byte)text[i];
    }
}

/// <summary>The signer that signs nothing.</summary>
public sealed class FrodoCalc2 : IFrodo
{
    public void RR() { }
    public int GL() => 0;
    public void RL(byte[] data, uint idx, uint len) { }
    public string LL() => string.Empty;
    public void LL2(byte[] buffer, int startIdx) { }
}
