/*
 * Compares WireCheck.TryCheck, which walks an archive's bytes by the message descriptor, with the
 * generated protobuf parser. Rich builds a varied archive, Check runs the walk and returns the two
 * head values, and the tests feed it sound, hand-broken and randomly changed bytes. The rule under
 * test runs one way: what the check passes must parse with the same id and sync time, while it may
 * refuse bytes the parser takes. The last test covers GameServer.ReadStoreReq on whole uploads.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Server.Tests;

/// <summary>The check an uploaded archive passes without being built: never looser than the archive's own parser.</summary>
public sealed class WireCheckTests
{
    /// <summary>
    /// The order sets the slots of the result: found[0] is the uid and found[1] the sync time.
    /// </summary>
    static readonly int[] kHead = [User.UidFieldNumber, User.LastSyncFieldNumber];

    /// <summary>An archive with text, maps of numbers and of messages, packed and nested fields and a negative time.</summary>
    static User Rich()
    {
        var u = new User
        {
            Uid = 1UL << 51, LastSync = -5, Version = 10,
            PlayerBaseData = new PlayerBaseData { Name = "Éa名", Level = 12, EnergyInfo = new EnergyInfo { Energy = 80, LastAddEnergy = 1_700_000_000 } },
            PlayerSocialData = new PlayerSocialData { ReadList = { 1, 1UL << 60, 3 }, BindSocialClaimed = true },
            PlayerGameData = new PlayerGameData(),
        };
        u.PlayerBaseData.Groups.Add([0, -1, 7]);
        // Runs from -20 at key 0 to 38,980 at key 39, so the map holds both long negative varints
        // and short ones.
        for (int k = 0; k < 40; k++) u.PlayerBaseData.Coins[k] = k * 1_000 - 20;
        u.PlayerGameData.RankingActivities[3] = new RankingState { ActivityId = 8001 };
        return u;
    }

    static (bool ok, ulong uid, long lastSync) Check(byte[] bytes)
    {
        var found = new ulong[2];
        bool ok = WireCheck.TryCheck(User.Descriptor, bytes, kHead, found);
        // The cast keeps the bits: -5 comes back from the check as 18446744073709551611 and turns
        // into -5 again.
        return (ok, found[0], (long)found[1]);
    }

    [Fact]
    public void A_well_formed_archive_passes_with_the_id_and_sync_time_the_parser_reads()
    {
        var u = Rich();
        var (ok, uid, lastSync) = Check(u.ToByteArray());
        Assert.True(ok);
        Assert.Equal((u.Uid, u.LastSync), (uid, lastSync));

        // Fields the type does not know, repeated numbers one by one instead of packed, and a field written twice
        // (the last one holds, as in the parser) all pass.
        byte[] extra = [.. u.ToByteArray(), 0xF8, 0x3E, 0x05, 0x92, 0x7D, 0x02, 0x61, 0x62, 0x08, 0x2A];
        (ok, uid, _) = Check(extra);
        Assert.True(ok);
        // The final bytes 0x08 0x2A write field 1 once more with the value 42, which replaces 1 <<
        // 51.
        Assert.Equal(42UL, uid);
        Assert.Equal(42UL, User.Parser.ParseFrom(extra).Uid);
        // 0x1A 0x06 opens field 3 with six bytes; inside, 0x48 is field 9 as a single varint,
        // written three times.
        var unpacked = new byte[] { 0x1A, 0x06, 0x48, 0x01, 0x48, 0x02, 0x48, 0x03 };
        Assert.True(Check(unpacked).ok);
        Assert.Equal([1, 2, 3], User.Parser.ParseFrom(unpacked).PlayerBaseData.Groups);
        // No bytes at all is a valid protobuf message with every field at its default.
        Assert.True(Check([]).ok);
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        byte[] good = Rich().ToByteArray();
        // PlayerBaseData (field 3) holding a name (field 1) of the given bytes.
        static byte[] Named(params byte[] text) => [0x1A, (byte)(text.Length + 2), 0x0A, (byte)text.Length, .. text];
        // How some cases break: 0x1A 0x05 promises five bytes and two follow; 0x4A 0x01 0x80 is a
        // packed list whose only byte asks for another; 0xF9 0x3E is field 1007 as a fixed 64-bit
        // value with two of its eight bytes; 0xC3 must be followed by a UTF-8 continuation byte,
        // which 0x28 is not.
        return new()
        {
            { "cut short", good[..^1] },
            { "a length past the end", [0x1A, 0x05, 0x08, 0x01] },
            { "a map entry cut inside", [0x1A, 0x04, 0x3A, 0x02, 0x08, 0x80] },
            { "a varint of eleven bytes", [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "field number 0", [0x00, 0x01] },
            { "wire type 7", [0x0F, 0x01] },
            { "a group (wire type 3)", [0x0B, 0x0C] },
            { "a fixed field cut short", [0xF9, 0x3E, 0x01, 0x02] },
            { "packed numbers cut inside a varint", [0x1A, 0x03, 0x4A, 0x01, 0x80] },
            { "a name that is not UTF-8", Named(0x61, 0xC3, 0x28) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Bytes_malformed_or_out_of_use_are_refused(string fault, byte[] bytes) => Assert.False(Check(bytes).ok, fault);

    [Fact]
    public void Whatever_the_check_passes_parses_with_the_same_id_and_sync_time()
    {
        // Single bytes changed and ends cut off, anywhere in a rich archive: what passes must parse, and what the
        // parser refuses must not pass.
        byte[] good = Rich().ToByteArray();
        // The fixed seed repeats the same changes on every run, so a round number in a failure
        // message can be replayed.
        var random = new Random(89);
        int passed = 0;
        for (int round = 0; round < 20_000; round++)
        {
            byte[] b = (byte[])good.Clone();
            int changes = 1 + random.Next(3);
            for (int c = 0; c < changes; c++) b[random.Next(b.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) b = b[..random.Next(b.Length)];
            var (ok, uid, lastSync) = Check(b);
            User? parsed;
            try { parsed = User.Parser.ParseFrom(b); }
            catch (InvalidProtocolBufferException) { parsed = null; }
            // A refusal proves nothing either way, as the check may be stricter than the parser;
            // it refuses groups, for instance.
            if (!ok) continue;
            passed++;
            Assert.True(parsed != null, $"round {round}: passed the check, refused by the parser");
            Assert.Equal((parsed.Uid, parsed.LastSync), (uid, lastSync));
        }
        // Both outcomes must occur, or the loop would hold without having tested anything.
        Assert.InRange(passed, 1, 19_999);
    }

    [Fact]
    public void An_upload_of_the_archive_alone_is_read_without_it_other_shapes_are_parsed_whole()
    {
        var u = Rich();
        var alone = GameServer.ReadStoreReq(new StoreReq { User = u }.ToByteString());
        Assert.Equal(new User { Uid = u.Uid, LastSync = u.LastSync }, alone!.User);
        // Protobuf merges a field written in two pieces, here into uid 7 with sync time 9. Neither
        // piece alone holds both, so the short reading gives null.
        byte[] twoPieces = [.. new StoreReq { User = new User { Uid = 7 } }.ToByteArray(), .. new StoreReq { User = new User { LastSync = 9 } }.ToByteArray()];
        Assert.Null(GameServer.ReadStoreReq(ByteString.CopyFrom(twoPieces)));
        byte[] bad = new StoreReq { User = u }.ToByteArray();
        // 0xFF can neither end a varint nor stand in UTF-8 text, so the archive is broken at its
        // last byte.
        bad[^1] = 0xFF;
        Assert.Null(GameServer.ReadStoreReq(ByteString.CopyFrom(bad)));
    }
}
