using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QuorvelGame.Core.Security.Cryptography;

namespace QuorvelGame.Core.Utilities
{
    public enum HashType
    {
        SHA1 = 0,
        MD5 = 1,
    }

    public static class CryptoUtility
    {
        /// <summary>
        /// The lower-case hexadecimal digest of a file. A file marked other than normal (read-only,
        /// hidden, ...) is set back to normal first.
        /// </summary>
        public static string GetHash(string path, HashType type)
        {
            var attributes = System.IO.File.GetAttributes(path);
            if (attributes != FileAttributes.Normal) System.IO.File.SetAttributes(path, FileAttributes.Normal);
            using var stream = System.IO.File.OpenRead(path);
            return Convert.ToHexStringLower(type == HashType.MD5 ? MD5.HashData(stream) : SHA1.HashData(stream));
        }

        public static string GetHash(byte[] bytes, HashType type) =>
            Convert.ToHexStringLower(type == HashType.MD5 ? MD5.HashData(bytes) : SHA1.HashData(bytes));
    }
}

namespace QuorvelGame.Core.Security.Cryptography
{
    /// <summary>
    /// The ChaCha20 keystream of RFC 8439 (256-bit key, 96-bit nonce, 32-bit block counter), XORed into
    /// data in place. The stream position carries over between calls. One thread at a time.
    /// </summary>
    public sealed class ChaCha20
    {
        public const int CACHE_SIZE = 1024;
        static readonly uint[] sConstants = [0x61707865, 0x3320646e, 0x79622d32, 0x6b206574];

        uint[]? key;
        uint[]? nonce;
        uint blockCounter;
        uint[]? state;
        uint[]? prev;
        byte[]? block;
        int pos;
        readonly byte[] mCache = new byte[CACHE_SIZE];

        public ChaCha20(byte[] Key, uint BlockCounter, byte[] Nonce) => Reset(Key, BlockCounter, Nonce);

        public void Reset(byte[] Key, uint BlockCounter, byte[] Nonce)
        {
            if (Key == null || Key.Length != 32) throw new ArgumentException("ChaCha20 keys must be 32 bytes (256 bits) long.", nameof(Key));
            if (Nonce == null || Nonce.Length != 12) throw new ArgumentException("ChaCha20 nonces must be 12 bytes (96 bits) long.", nameof(Nonce));
            key ??= new uint[8];
            nonce ??= new uint[3];
            state ??= new uint[16];
            prev ??= new uint[16];
            block ??= new byte[64];
            blockCounter = BlockCounter;
            for (int i = 0; i < 8; i++) key[i] = ToUInt32(Key, i * 4);
            for (int i = 0; i < 3; i++) nonce[i] = ToUInt32(Nonce, i * 4);
            Array.Clear(state);
            Array.Clear(prev);
            Array.Clear(block);
            pos = 64;
        }

        public void EncryptOrDecrypt(byte[] Data) => EncryptOrDecrypt(Data, Data.Length);

        /// <summary>XORs the first <paramref name="length"/> bytes; a length beyond the array is refused.</summary>
        public void EncryptOrDecrypt(byte[] Data, int length)
        {
            ArgumentNullException.ThrowIfNull(Data);
            ArgumentOutOfRangeException.ThrowIfNegative(length);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Data.Length);
            for (int offset = 0; offset < length; offset += CACHE_SIZE)
                EncryptOrDecryptInternal(Data, offset, Math.Min(CACHE_SIZE, length - offset));
        }

        internal void EncryptOrDecryptInternal(byte[] Data, int offset, int length)
        {
            GetBytes(length);
            for (int i = 0; i < length; i++) Data[offset + i] ^= mCache[i];
        }

        /// <summary>Puts the next <paramref name="NrBytes"/> keystream bytes (at most 1024) at the start of the cache.</summary>
        internal void GetBytes(int NrBytes)
        {
            if (NrBytes < 1) return;
            ArgumentOutOfRangeException.ThrowIfGreaterThan(NrBytes, CACHE_SIZE);
            int done = 0;
            while (done < NrBytes)
            {
                if (pos > 63) NextBlock();
                int n = Math.Min(NrBytes - done, 64 - pos);
                Buffer.BlockCopy(block!, pos, mCache, done, n);
                pos += n;
                done += n;
            }
        }

        void NextBlock()
        {
            var s = state!;
            for (int i = 0; i < 4; i++) s[i] = sConstants[i];
            for (int i = 0; i < 8; i++) s[4 + i] = key![i];
            s[12] = blockCounter;
            unchecked { blockCounter++; }
            for (int i = 0; i < 3; i++) s[13 + i] = nonce![i];
            Array.Copy(s, prev!, 16);
            for (int r = 0; r < 10; r++)
            {
                QuarterRound(s, 0, 4, 8, 12);
                QuarterRound(s, 1, 5, 9, 13);
                QuarterRound(s, 2, 6, 10, 14);
                QuarterRound(s, 3, 7, 11, 15);
                QuarterRound(s, 0, 5, 10, 15);
                QuarterRound(s, 1, 6, 11, 12);
                QuarterRound(s, 2, 7, 8, 13);
                QuarterRound(s, 3, 4, 9, 14);
            }
            for (int i = 0; i < 16; i++)
                BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(i * 4), unchecked(s[i] + prev![i]));
            pos = 0;
        }

        static void QuarterRound(uint[] x, int a, int b, int c, int d)
        {
            unchecked
            {
                x[a] += x[b]; x[d] = uint.RotateLeft(x[d] ^ x[a], 16);
                x[c] += x[d]; x[b] = uint.RotateLeft(x[b] ^ x[c], 12);
                x[a] += x[b]; x[d] = uint.RotateLeft(x[d] ^ x[a], 8);
                x[c] += x[d]; x[b] = uint.RotateLeft(x[b] ^ x[c], 7);
            }
        }

        static uint ToUInt32(byte[] Buffer, int Start) => BinaryPrimitives.ReadUInt32LittleEndian(Buffer.AsSpan(Start, 4));
    }
}

namespace QuorvelGame.Core.IO
{
    /// <summary>
    /// Whole-file reads and writes through the ChaCha20 file format: a 56-byte header (32-byte key,
    /// 32-bit initial counter, 12-byte nonce, 64-bit payload length, little-endian) and the payload
    /// XORed with that keystream. The header travels with the file, so this hides contents from a
    /// casual look; it is not protection against anyone who has the file.
    /// </summary>
    public static class File
    {
        public const int HeaderSize = 56;

        public static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        public struct FileHeader
        {
            public byte[] key;
            public uint blockCounter;
            public byte[] nonce;

            public readonly void Write(BinaryWriter w)
            {
                w.Write(key);
                w.Write(blockCounter);
                w.Write(nonce);
            }

            public static FileHeader Read(BinaryReader r)
            {
                var h = new FileHeader { key = r.ReadBytes(32) };
                if (h.key.Length != 32) throw new EndOfStreamException("the file ends inside its header");
                h.blockCounter = r.ReadUInt32();
                h.nonce = r.ReadBytes(12);
                if (h.nonce.Length != 12) throw new ArgumentException("ChaCha20 nonces must be 12 bytes (96 bits) long.", "Nonce");
                return h;
            }
        }

        public static void WriteAllText(string path, string contents) => WriteAllText(path, contents, UTF8);

        public static void WriteAllText(string path, string contents, Encoding encoding) => WriteAllBytes(path, encoding.GetBytes(contents));

        /// <summary>
        /// Writes <paramref name="bytes"/> under a fresh random header. The caller's array is left as it
        /// was, and the file is written beside the old one and moved over it, so a failure never
        /// leaves a missing or half-written file.
        /// </summary>
        public static void WriteAllBytes(string path, byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var header = CreateRandomHeader();
            var payload = (byte[])bytes.Clone();
            new ChaCha20(header.key, header.blockCounter, header.nonce).EncryptOrDecrypt(payload);
            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var w = new BinaryWriter(fs))
            {
                header.Write(w);
                w.Write((long)payload.Length);
                w.Write(payload);
            }
            System.IO.File.Move(temp, path, overwrite: true);
        }

        /// <summary>Reads and decrypts a file; one whose payload is shorter or longer than its header says is refused.</summary>
        public static byte[] ReadAllBytes(string path)
        {
            if (!System.IO.File.Exists(path)) throw new FileNotFoundException(path, path);
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read);
            using var r = new BinaryReader(fs);
            var header = FileHeader.Read(r);
            long length = r.ReadInt64();
            if (length < 0 || length != fs.Length - HeaderSize)
                throw new InvalidDataException($"{path} holds {fs.Length - HeaderSize} payload bytes where its header says {length}");
            var result = new byte[length];
            var buffer = new byte[512];
            int filled = 0, n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                Buffer.BlockCopy(buffer, 0, result, filled, n);
                filled += n;
            }
            new ChaCha20(header.key, header.blockCounter, header.nonce).EncryptOrDecrypt(result);
            return result;
        }

        public static string ReadAllText(string path) => ReadAllText(path, UTF8);

        public static string ReadAllText(string path, Encoding encoding) => encoding.GetString(ReadAllBytes(path));

        public static bool Exists(string path) => System.IO.File.Exists(path);

        public static void Copy(string sourceFileName, string destFileName, bool overwrite) => System.IO.File.Copy(sourceFileName, destFileName, overwrite);

        public static void Copy(string sourceFileName, string destFileName) => System.IO.File.Copy(sourceFileName, destFileName, false);

        /// <summary>Key, counter and nonce from the system's secure generator: two files never share a keystream.</summary>
        static FileHeader CreateRandomHeader() => new()
        {
            key = RandomNumberGenerator.GetBytes(32),
            blockCounter = (uint)RandomNumberGenerator.GetInt32(0, int.MaxValue),
            nonce = RandomNumberGenerator.GetBytes(12),
        };
    }
}
