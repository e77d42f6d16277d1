/*
 * Pins the wire format of the social and commerce messages from two sides. The listed schema files
 * feed a reflective test that fills, encodes, copies and merges each message in them, while
 * hand-written hex checks chosen messages byte for byte in both directions. Further tests cover
 * what a plain round trip would not show: unpacked lists, unnamed enum numbers, undeclared fields,
 * map entries with missing parts, merge rules, null handling and JSON text. The last group holds
 * the order of imports and messages in the schema files. Each test builds its own messages, and
 * the shared tables are only read.
 */
using Dbstate;
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Solvane.Protocol.Tests.Archive;

namespace Solvane.Protocol.Tests.Social;

/// <summary>
/// The friend, invitation, profile, mail and purchase messages and the server records they carry.
/// Expected bytes are written by hand from field numbers and wire types: the game server speaks
/// these forms, so a renumbered field, a changed type or a lost packing must show up here.
/// </summary>
public class SocialCommerceWireTests
{
    /// <summary>
    /// The reflective round trip draws its messages from this list, so the messages of a new schema
    /// file are covered by it only once the file's descriptor is added here.
    /// </summary>
    static readonly FileDescriptor[] Files =
    [
        PaymentReflection.Descriptor, Dbstate.InvitationReflection.Descriptor, Dbstate.FriendReflection.Descriptor,
        GiftCodeReflection.Descriptor, Dbstate.GuildReflection.Descriptor,
        PlatformReflection.Descriptor, RewardReflection.Descriptor, GameNet.MailReflection.Descriptor,
        GameNet.FriendReflection.Descriptor, GameNet.InvitationReflection.Descriptor, OpeninfoReflection.Descriptor,
        GameNet.GuildReflection.Descriptor, Dbstate.PlayerReflection.Descriptor, RankingReflection.Descriptor, OrderReflection.Descriptor,
    ];

    /// <summary>
    /// The cases travel as full names, which are plain strings, so the test runner can show and run
    /// each message on its own; Find turns a name back into its descriptor.
    /// </summary>
    public static TheoryData<string> EveryMessage() => MessageFiller.FullNames(Files);

    static MessageDescriptor Find(string fullName) => MessageFiller.Find(Files, fullName);

    /// <summary>
    /// Works on descriptors and IMessage alone, so it needs no knowledge of the concrete class. It
    /// shows that the code agrees with itself; whether the field numbers are the right ones is left
    /// to the golden bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void Every_message_round_trips_merges_and_clones_whole_and_is_empty_on_the_wire_when_empty(string fullName)
    {
        var type = Find(fullName);
        // Parsing zero bytes is the way to get a default instance from a descriptor, and such an
        // instance must encode to zero bytes again.
        Assert.Empty(type.Parser.ParseFrom(ByteString.Empty).ToByteArray());

        var filled = type.Parser.ParseFrom(ByteString.Empty);
        new MessageFiller().Fill(filled);
        // The checks below say something about a field only if the filler gave it a value, so
        // anything reported as unset stops the test here.
        Assert.Empty(MessageFiller.Unset(filled));
        var bytes = filled.ToByteArray();
        var back = type.Parser.ParseFrom(bytes);
        Assert.Equal(filled, back);
        // Equal messages could still be written differently, so the bytes are compared as well.
        Assert.Equal(bytes, back.ToByteArray());

        var merged = type.Parser.ParseFrom(ByteString.Empty);
        // MergeFrom has several overloads, and IMessage offers only the one that reads a stream.
        // Naming the message's own type as the parameter picks the overload that copies from
        // another instance.
        merged.GetType().GetMethod("MergeFrom", [merged.GetType()])!.Invoke(merged, [filled]);
        Assert.Equal(filled, merged);
        // Clone is declared on the concrete type and takes no arguments, so its name alone finds
        // it and null stands for the empty argument list.
        Assert.Equal(filled, filled.GetType().GetMethod("Clone")!.Invoke(filled, null));
    }

    /// <summary>
    /// Each row holds a label, a message and its bytes in hex. A tag is the field number times 8
    /// plus the wire type, 0 for a varint and 2 for a length-prefixed value: 38 is 56, field 7 as a
    /// varint. Varints carry seven bits a byte, lowest first, so AC 02 is 44 + 2 * 128 = 300. A
    /// scalar at its default is not written and an empty string of hex means no bytes at all, while
    /// a sub-message that is set but empty still costs a tag and a zero length, as in 12 00.
    /// </summary>
    public static TheoryData<string, IMessage, string> Golden => new()
    {
        // purchases and gift codes
        { "gift-code pass: empty context present, gift type", new MakeThroughCargoReq { PayContext = new PayContext(), Type = ThroughCargoType.Gift }, "12 00 18 01" },
        { "purchase pass: the payment type is the default and not written", new MakeThroughCargoReq { ChargeId = 3, PayContext = new PayContext { ProductId = "p" } }, "08 03 12 03 0A 01 70" },
        { "catalogue request", new PaymentConfReq(), "" },
        { "delivery request", new DeliverCargoReq(), "" },
        { "unfinished gift codes", new DeliverGiftCodeReq { GiftCode = "" }, "" },
        { "best price costs two bytes", new PaymentConf { ChargeId = 1, BestPrice = true }, "08 01 28 01" },
        { "event purchase context", new PayContext { PayStoreId = 7, PayStoreType = global::Config.PaymentType.Activity, OrderId = 300 }, "18 07 20 02 38 AC 02" },
        {
            "delivery with its payment and the totals after field 1",
            new DeliverCargoResp
            {
                Deliveries = { new Delivery { PayContext = new PayContext(), Cargos = { new Reward { Id = 22, Count = 1 } }, Detail = new Payment { AmountCent = 199 } } },
                PayStatInfo = new PayStat { PayCount = 1 },
            },
            "0A 0D 0A 00 12 04 08 16 10 01 1A 03 28 C7 01 1A 02 18 01"
        },
        {
            "payment record",
            new Payment { Tid = "t", Status = PaymentStatus.Shipped, Currency = "USD", AmountCent = 199, ThroughCargo = "c" },
            "0A 01 74 18 01 22 03 55 53 44 28 C7 01 4A 01 63"
        },
        {
            "order record with an empty address and a shipping time under a one-byte tag",
            new ActivityOrder { OrderId = 1, Zxid = "z", ActivityId = 4, Status = OrderStatus.OrderShipped, Address = new Address(), TrackingNumber = "T", ShippingTime = 9 },
            "08 01 1A 01 7A 20 04 40 04 4A 00 52 01 54 68 09"
        },
        // friends
        { "friend request to nobody", new AddFriendReq(), "" },
        { "friend request", new AddFriendReq { Uid = 1000001 }, "08 C1 84 3D" },
        { "accept two, packed", new AcceptAddFriendReq { Uids = { 1, 300 } }, "0A 03 01 AC 02" },
        { "accepted as already a friend", new AcceptAddFriendResp { Errors = { [5] = GameNet.ErrorCode.FriendAlready } }, "0A 05 08 05 10 B5 0A" },
        { "relation of one player", new FriendRelationshipResp { Results = { [7] = FriendRelationshipStatus.Friend } }, "0A 04 08 07 10 04" },
        { "received requests: only the end mark", new GetAddFriendListResp { IsEnd = true }, "20 01" },
        { "received requests: a negative time takes ten bytes", new GetAddFriendListResp { MaxTs = -1 }, "10 FF FF FF FF FF FF FF FF FF 01" },
        { "new-friend summary", new NewFriendSummary { Uid = 42, Name = "abc" }, "08 2A 1A 03 61 62 63" },
        { "new-friend push", new NewFriendNotify { Uid = 300 }, "08 AC 02" },
        { "friend request push", new FriendRequestNotify(), "" },
        { "profile with the online mark under tag 120", new GetAddFriendListResp { Requests = { new PlayerOpenInfo { Uid = 5, IsOnline = true, LastSync = 1 } } }, "0A 07 08 05 78 01 80 01 01" },
        // friend energy
        { "energy states of two", new FriendEnergyStateReq { Uids = { 1, 2 } }, "0A 02 01 02" },
        { "energy states of 1 and 300", new FriendEnergyStateReq { Uids = { 1, 300 } }, "0A 03 01 AC 02" },
        { "energy state at its defaults", new FriendEnergyState(), "" },
        { "energy state: a gift waits", new FriendEnergyState { CanClaim = true }, "10 01" },
        { "gift push", new NewFriendGiftNotify { Uid = 300 }, "08 AC 02" },
        { "friendship-ended push", new DecFriendNotify { Uid = 300 }, "08 AC 02" },
        { "claim refused: not a friend", new ClaimFriendEnergyResp { Errors = { [7] = GameNet.ErrorCode.NotFriend } }, "0A 05 08 07 10 BC 0A" },
        { "send with its time and a refusal under tag 18", new SendFriendEnergyResp { Ts = 5, Errors = { [7] = GameNet.ErrorCode.NotFriend } }, "08 05 12 05 08 07 10 BC 0A" },
        { "energy state map", new FriendEnergyStateResp { States = { [7] = new FriendEnergyState { CanClaim = true } } }, "0A 06 08 07 12 02 10 01" },
        // invitations and profiles
        { "invitor named", new SetMyInvitorReq { InvitorZxid = "ab" }, "0A 02 61 62" },
        { "invitee list", new ListInviteesResp { CanRewardNum = 2, Invitees = { new Dbstate.Invitation { InviteeLevel = 12 } } }, "08 02 12 02 28 0C" },
        { "invitee record: unrewarded and nothing else", new Dbstate.Invitation { Rewarded = false }, "" },
        { "invitee record: level only", new Dbstate.Invitation { InviteeLevel = 12 }, "28 0C" },
        { "invitee record: id text under field 4", new Dbstate.Invitation { InviteeId = 9, InviteeZxid = "z", CreateTs = 1 }, "10 09 22 01 7A 38 01" },
        { "invitor reward claim", new ReceiveInvitorRewardReq { InviteeIds = { 9 } }, "0A 01 09" },
        { "invitor reward refused", new ReceiveInvitorRewardResp { Errors = { [9] = GameNet.ErrorCode.InvitationInviteRewarded } }, "0A 05 08 09 10 C3 0C" },
        { "newcomer reward claimed", new ReceiveInviteeRewardResp(), "" },
        { "grand prize claimed", new ReceiveInvitePrizeRewardResp(), "" },
        { "profiles by uid", new GetPlayerOpenInfosReq { Uids = { 1, 300 } }, "0A 03 01 AC 02" },
        { "profile by account id", new GetPlayerOpenInfoByZXIDReq { ZXID = "z1" }, "0A 02 7A 31" },
        // mail
        { "read mail 0", new ReadMailReq(), "" },
        { "claim mail 0", new GetMailRewardReq(), "" },
        { "claim one mail", new GetMailRewardReq { Id = 300 }, "08 AC 02" },
        { "one mail's rewards", new GetMailRewardResp { Rewards = { [3] = 4 } }, "0A 04 08 03 10 04" },
        { "all mails claimed", new ClaimAllMailRewardResp { MailIds = { 1, 2 }, Rewards = { [5] = 1 } }, "0A 02 01 02 12 04 08 05 10 01" },
        // server-only social records
        { "relation with only an energy reward", new FriendRelationship { CanRewardEnergy = true }, "78 01" },
        { "relation that is new", new FriendRelationship { IsNew = true }, "38 01" },
        { "guild member with empty data", new GuildMemberEntity { Data = new GuildMemberData() }, "22 00" },
        // guilds (carried as types only)
        { "leader role is the default and not written", new ModifyMemberRoleReq { MemberId = 3, Role = GuildMemberRole.GuildMemberLeader }, "08 03" },
        { "guild event of no kind with an empty payload", new BroadcastMessage { Message = new Google.Protobuf.WellKnownTypes.Any() }, "12 00" },
        { "red packet by a negative config id, creator above 2^63", new CreateGuildRedPacketReq { PacketId = -1, Uid = ulong.MaxValue }, "08 FF FF FF FF FF FF FF FF FF 01 10 FF FF FF FF FF FF FF FF FF 01" },
        { "guild with an empty summary", new GameNet.Guild { Summary = new GuildSummaryEntity() }, "0A 00" },
        { "guild without one", new GameNet.Guild(), "" },
        // server-only player records
        { "stored archive, empty, under a two-byte tag", new ClientData { Data = new User() }, "A2 06 00" },
        { "stored archive of player 5 without one", new ClientData { Id = 5 }, "08 05" },
        { "account link", new Zx { Id = "abc", Uid = 7 }, "0A 03 61 62 63 10 07" },
        { "concurrent state present and empty", new PlayerConcurrent { Data = new ConcurrentState() }, "12 00" },
        // rankings and orders
        { "global ranking of event 7", new GetRankingInfoReq { ActivityId = 7, RankingType = global::Config.RankingType.RankingGlobal }, "08 07 10 01" },
        { "group ranking of event 7", new GetRankingInfoReq { ActivityId = 7, RankingType = global::Config.RankingType.RankingGroup }, "08 07 10 02" },
        { "friend ranking of event 7", new GetFriendRankingInfoReq { ActivityId = 7 }, "08 07" },
        { "an unknown ranking scope is kept as its number", new GetRankingInfoReq { RankingType = (global::Config.RankingType)9 }, "10 09" },
        { "a ranking row with an empty profile", new PlayerRankingInfo { Player = new PlayerOpenInfo(), Score = 1 }, "0A 00 10 01" },
        { "empty ranking reply", new RankingInfoResp(), "" },
        { "ranking state update", new UpdateRankingInfoReq { ActivityId = 2, State = new RankingState() }, "08 02 12 00" },
        { "ranking cleared", new ClearRankingInfoReq { RankId = 300 }, "08 AC 02" },
        { "stock reset", new ResetStockReq { ActivityId = 4, Num = 10 }, "08 04 10 0A" },
    };

    /// <summary>
    /// In the delivery row, 0A 0D opens a delivery of 13 bytes: 2 for the empty context (0A 00), 6
    /// for the reward (12 04 08 16 10 01) and 5 for the payment (1A 03 28 C7 01, where C7 01 is 71
    /// + 128 = 199). The totals then follow under field 3 as 1A 02 18 01.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Messages_encode_to_the_bytes_the_server_speaks(string what, IMessage message, string hex)
    {
        var expected = Hex(hex);
        // Comparing to a bool leaves room for a message of its own, so a failure shows the row's
        // label and the bytes actually written, ready to hold against the expected hex.
        Assert.True(expected.AsSpan().SequenceEqual(message.ToByteArray()), $"{what}: {Convert.ToHexString(message.ToByteArray())}");
        // The message is known only as IMessage, so the parser comes from its descriptor. Decoding
        // the hand-written bytes, not the encoder's output, tests the reading side independently.
        var back = message.Descriptor.Parser.ParseFrom(expected);
        Assert.Equal(message, back);
    }

    /// <summary>
    /// Each row binds a label to a function that parses one concrete message and returns its list,
    /// since the list property is not reachable through a common type. All rows encode the same two
    /// values, 1 and 300, and differ only in how field 1 is cut up.
    /// </summary>
    public static TheoryData<string, Func<byte[], IEnumerable<ulong>>, string> UidLists => new()
    {
        { "accept", b => AcceptAddFriendReq.Parser.ParseFrom(b).Uids, "0A 03 01 AC 02" },
        { "accept", b => AcceptAddFriendReq.Parser.ParseFrom(b).Uids, "08 01 08 AC 02" },
        { "energy states", b => FriendEnergyStateReq.Parser.ParseFrom(b).Uids, "08 01 08 AC 02" },
        { "profiles", b => GetPlayerOpenInfosReq.Parser.ParseFrom(b).Uids, "08 01 0A 02 AC 02" },
        { "invitor reward", b => ReceiveInvitorRewardReq.Parser.ParseFrom(b).InviteeIds, "0A 01 01 08 AC 02" },
        { "claimed mails", b => ClaimAllMailRewardResp.Parser.ParseFrom(b).MailIds, "08 01 08 AC 02" },
        { "friend list", b => GetFriendListResp.Parser.ParseFrom(b).Uids, "08 01 0A 02 AC 02" },
    };

    /// <summary>
    /// In 08 01 0A 02 AC 02 the tag 08 brings a single varint, 1, and the tag 0A a packed run of
    /// two bytes that holds 300. Both add to the same list, so a reader must accept either form at
    /// any point and keep the order of arrival.
    /// </summary>
    [Theory]
    [MemberData(nameof(UidLists))]
    public void Uid_lists_read_packed_unpacked_and_mixed_in_wire_order(string what, Func<byte[], IEnumerable<ulong>> read, string hex)
    {
        Assert.True(new ulong[] { 1, 300 }.SequenceEqual(read(Hex(hex))), what);
    }

    /// <summary>
    /// Enums in proto3 are open: a number without a name is kept as it is, neither refused nor
    /// turned into the default. A reader built from an older schema thus passes on newer codes
    /// unchanged.
    /// </summary>
    [Fact]
    public void Result_codes_and_kinds_the_enums_do_not_name_survive_as_their_numbers()
    {
        var claim = new ClaimFriendEnergyResp { Errors = { [7] = (GameNet.ErrorCode)9999 } };
        var back = ClaimFriendEnergyResp.Parser.ParseFrom(claim.ToByteArray());
        Assert.Equal(9999, (int)back.Errors[7]);
        // The number must also survive being written again, not only being read.
        Assert.Equal(claim.ToByteArray(), back.ToByteArray());

        // 20 is field 4 as a varint, the store type, and 09 its value.
        var context = PayContext.Parser.ParseFrom(Hex("20 09"));
        Assert.Equal(9, (int)context.PayStoreType);
        Assert.Equal(Hex("20 09"), context.ToByteArray());

        // 40 is field 8 as a varint, the order's status, here with the value 6.
        var order = ActivityOrder.Parser.ParseFrom(Hex("40 06"));
        Assert.Equal(6, (int)order.Status);
        Assert.Equal(Hex("40 06"), order.ToByteArray());
    }

    /// <summary>
    /// Each row gives the bytes that arrive and the bytes written back. In the first, 28 and 38 are
    /// the undeclared fields 5 and 7, while 08 and 68 are the known fields 1 and 13; the known pair
    /// is written first. In the invitation row 1A 01 78 is a one-byte value under the undeclared
    /// field 3, and in the relation row 40 01 is the undeclared field 8.
    /// </summary>
    [Theory]
    // Fields 5 and 7 of an order are not assigned; they come back after field 13.
    [InlineData("order", "28 07 08 01 38 09 68 02", "08 01 68 02 28 07 38 09")]
    // Field 2 of the delivery reply is not assigned; it comes back after the totals.
    [InlineData("deliveries", "10 05 1A 02 08 01", "1A 02 08 01 10 05")]
    [InlineData("invitation", "1A 01 78 28 0C", "28 0C 1A 01 78")]
    [InlineData("relation", "40 01 78 01", "78 01 40 01")]
    public void Fields_a_message_does_not_declare_are_kept_and_written_after_the_known_ones(string what, string wire, string written)
    {
        // The last arm takes any label not listed above it, which is how the relation row reaches
        // its parser; a new kind of message needs an arm of its own.
        IMessage message = what switch
        {
            "order" => ActivityOrder.Parser.ParseFrom(Hex(wire)),
            "deliveries" => DeliverCargoResp.Parser.ParseFrom(Hex(wire)),
            "invitation" => Dbstate.Invitation.Parser.ParseFrom(Hex(wire)),
            _ => FriendRelationship.Parser.ParseFrom(Hex(wire)),
        };
        Assert.Equal(Hex(written), message.ToByteArray());
        // The bytes are now in the rewritten order. Unknown fields count in equality, so this also
        // shows that they are still there after a second pass.
        var without = message.Descriptor.Parser.ParseFrom(message.ToByteArray());
        Assert.Equal(message, without);
    }

    /// <summary>
    /// Equality is what the round-trip tests in this class rest on; if it overlooked a field, they
    /// could pass while that field was lost.
    /// </summary>
    [Fact]
    public void Equality_counts_every_field_the_kept_unknown_ones_and_the_presence_of_sub_messages()
    {
        Assert.NotEqual(new Payment { Tid = "t" }, new Payment { Tid = "t", Status = PaymentStatus.Invalid });
        // F8 01 is 120 + 128 = 248, or 31 * 8, so the second payment carries an extra varint under
        // the undeclared field 31 and must not equal the first.
        Assert.NotEqual(Payment.Parser.ParseFrom(Hex("0A 01 74")), Payment.Parser.ParseFrom(Hex("0A 01 74 F8 01 01")));
        // An empty sub-message differs from none at all, even though every scalar inside it reads
        // as its default.
        Assert.NotEqual(new Delivery(), new Delivery { Detail = new Payment() });
        Assert.NotEqual(new PayContext { OrderId = 1 }, new PayContext { OrderId = 2 });

        // 4A 00 is field 9 with length zero: the address is present, its texts read as empty
        // strings, and the order differs from one that has no address. Without the tag the
        // property is null.
        var withAddress = ActivityOrder.Parser.ParseFrom(Hex("08 01 4A 00"));
        Assert.NotNull(withAddress.Address);
        Assert.Equal("", withAddress.Address.Detail);
        Assert.NotEqual(new ActivityOrder { OrderId = 1 }, withAddress);
        Assert.Null(ActivityOrder.Parser.ParseFrom(ByteString.Empty).Address);

        var member = GuildMemberEntity.Parser.ParseFrom(Hex("22 00"));
        // The leader role is the enum's zero value, so a member record with empty data reads as a
        // leader who joined at 0.
        Assert.Equal((GuildMemberRole.GuildMemberLeader, 0L), (member.Data.Role, member.Data.JoinAt));
        Assert.NotEqual(new GuildMemberEntity(), member);

        // Builds a new record on each call, so the two lists below share no instances and differ
        // only in the order of their entries, which counts for repeated fields.
        GuildRedPacketDrawRecordEntity Draw(ulong uid) => new() { DrawUid = uid, DrawNum = 1 };
        Assert.NotEqual(
            new GuildRedPacketEntity { Id = 1, DrawRecords = { Draw(1), Draw(2), Draw(3) } },
            new GuildRedPacketEntity { Id = 1, DrawRecords = { Draw(3), Draw(1), Draw(2) } });
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key in field 1 and the value in field 2,
    /// and either may be left out.
    /// </summary>
    [Fact]
    public void Map_entries_read_missing_parts_as_zero_and_a_repeated_key_as_its_last_value()
    {
        // 08 07 is a key without a value, so the value takes the enum's zero.
        Assert.Equal(FriendRelationshipStatus.Unknown, FriendRelationshipResp.Parser.ParseFrom(Hex("0A 02 08 07")).Results[7]);
        Assert.Equal(GameNet.ErrorCode.Ok, AcceptAddFriendResp.Parser.ParseFrom(Hex("0A 02 08 05")).Errors[5]);
        // The reverse case: 10 B5 0A is a value alone, 53 + 10 * 128 = 1333, and it lands under
        // key 0.
        Assert.Equal(GameNet.ErrorCode.FriendAlready, AcceptAddFriendResp.Parser.ParseFrom(Hex("0A 03 10 B5 0A")).Errors[0]);

        // Two entries of field 5 share the key 3, first with 1 and then with 2; the later one
        // stands.
        var code = GiftCode.Parser.ParseFrom(Hex("2A 04 08 03 10 01 2A 04 08 03 10 02"));
        Assert.Equal(2, code.Rewards[3]);
        // Unlike a plain scalar, a zero inside a map is not dropped: the entry itself is written,
        // so the key is still there after reading.
        var zero = new GiftCode { Rewards = { [3] = 0 } };
        Assert.Equal(0, GiftCode.Parser.ParseFrom(zero.ToByteArray()).Rewards[3]);
        Assert.True(GiftCode.Parser.ParseFrom(zero.ToByteArray()).Rewards.ContainsKey(3));
    }

    /// <summary>
    /// Merging cannot reset a scalar: a default in the source looks the same as a field that was
    /// not set, and so leaves the target alone.
    /// </summary>
    [Fact]
    public void Merging_takes_set_values_merges_the_address_field_by_field_and_lets_the_source_win_in_maps()
    {
        var order = new ActivityOrder { OrderId = 1, TrackingNumber = "T1", Address = new Address { Detail = "a", Contact = "c" } };
        order.MergeFrom(new ActivityOrder { ActivityId = 4, Address = new Address { Contact = "d", Mobile = "m" } });
        // The source sets neither the order id nor the tracking number, so 1 and T1 stay and only
        // the activity id is taken over.
        Assert.Equal((1UL, 4, "T1"), (order.OrderId, order.ActivityId, order.TrackingNumber));
        // The address is merged and not replaced: the detail, absent in the source, stays a, the
        // contact becomes d, and the mobile is added.
        Assert.Equal(new Address { Detail = "a", Contact = "d", Mobile = "m" }, order.Address);

        // An empty address in the source is still present, so the target gains one where it had
        // null.
        var bare = new ActivityOrder { OrderId = 1 };
        bare.MergeFrom(new ActivityOrder { Address = new Address() });
        Assert.NotNull(bare.Address);

        // From the stream a repeated address merges into the first, a repeated scalar takes the last.
        var streamed = ActivityOrder.Parser.ParseFrom(Hex("08 01 4A 03 0A 01 61 08 02 4A 03 12 01 63"));
        // The order id arrives as 1 and then as 2, and the last one wins. The two addresses
        // between and after them hold one field each, 0A 01 61 for the detail and 12 01 63 for the
        // contact, and both end up in one address.
        Assert.Equal((2UL, "a", "c"), (streamed.OrderId, streamed.Address.Detail, streamed.Address.Contact));

        // Maps are merged key by key: 1 stays, 2 is overwritten with 5, and 3 is added.
        var code = new GiftCode { Rewards = { [1] = 1, [2] = 2 } };
        code.MergeFrom(new GiftCode { Rewards = { [2] = 5, [3] = 3 } });
        Assert.Equal(new Dictionary<int, int> { [1] = 1, [2] = 5, [3] = 3 }, code.Rewards);

        // Repeated messages are appended after those already held; they are not matched up by
        // position or by uid.
        var packet = new GuildRedPacketEntity { DrawRecords = { new GuildRedPacketDrawRecordEntity { DrawUid = 1 } } };
        packet.MergeFrom(new GuildRedPacketEntity { DrawRecords = { new GuildRedPacketDrawRecordEntity { DrawUid = 2 } } });
        Assert.Equal([1UL, 2UL], packet.DrawRecords.Select(d => d.DrawUid));
    }

    /// <summary>
    /// A proto3 text field has no null state, its unset value being the empty string, whereas null
    /// is exactly how an absent sub-message is represented.
    /// </summary>
    [Fact]
    public void Text_fields_refuse_null_and_sub_messages_take_null_as_clearing()
    {
        Assert.Throws<ArgumentNullException>(() => new Payment { Tid = null! });
        Assert.Throws<ArgumentNullException>(() => new ActivityOrder { Zxid = null! });
        Assert.Throws<ArgumentNullException>(() => new NewFriendSummary { Name = null! });
        // The trailing underscore comes from the generator, because a C# member cannot bear the
        // name of its enclosing type.
        Assert.Throws<ArgumentNullException>(() => new GiftCode { GiftCode_ = null! });
        var order = new ActivityOrder { Address = new Address() };
        // Clearing removes the field altogether, so not even the 4A 00 of an empty address is
        // written.
        order.Address = null;
        Assert.Empty(order.ToByteArray());
    }

    /// <summary>
    /// The JSON form writes 64-bit integers as strings, hence the quotes around 199, while 32-bit
    /// ones such as chargeId stay bare. Enum values appear by their schema names, fields at their
    /// default are left out, and a sub-message that is set but empty shows as { }.
    /// </summary>
    [Theory]
    [InlineData("through cargo", """{ "chargeId": 1, "payContext": { } }""")]
    [InlineData("payment", """{ "Tid": "t", "status": "Shipped", "currency": "USD", "amountCent": "199", "VCurrencyKey": "k" }""")]
    [InlineData("gift code", """{ "GiftCode": "g", "status": "GiftCodeShipped" }""")]
    [InlineData("notify reply", """{ "status": 1, "reason": "r" }""")]
    public void Diagnostic_text_keeps_the_schema_spelling_of_field_names(string what, string json)
    {
        // The label chooses the message to build, with the notify reply falling to the last arm,
        // so a new label needs its own arm before it.
        IMessage message = what switch
        {
            "through cargo" => new ThroughCargo { ChargeId = 1, PayContext = new PayContext() },
            "payment" => new Payment { Tid = "t", Status = PaymentStatus.Shipped, Currency = "USD", AmountCent = 199, VCurrencyKey = "k" },
            "gift code" => new GiftCode { GiftCode_ = "g", Status = GiftCodeStatus.GiftCodeShipped },
            _ => new PlatformGiftCodeNotifyResp { Status = 1, Reason = "r" },
        };
        // The comparison is on exact text, so field order and spacing count too.
        Assert.Equal(json, message.ToString());
    }

    /// <summary>
    /// Each row gives a schema file, its imports and its top-level messages, the last two as names
    /// joined by single spaces. Imports are written without extension and without the gamenet/ or
    /// config/ folder; an empty string stands for no imports. Long lists are glued from several
    /// literals, so each piece but the last must end in a space or two names run together.
    /// </summary>
    public static TheoryData<FileDescriptor, string, string> Layouts => new()
    {
        { PaymentReflection.Descriptor, "gamekitdata/player gamekitdata/enum_data", "Payment ActivityOrder" },
        { Dbstate.InvitationReflection.Descriptor, "", "Invitation" },
        { Dbstate.GuildReflection.Descriptor, "gamekitdata/guild", "GuildMemberEntity GuildApplyMember GuildRedPacketDrawRecordEntity GuildRedPacketEntity" },
        {
            PlatformReflection.Descriptor, "msg/reward rawdata/PaymentType dbstate/payment",
            "PaymentConf PaymentConfReq PaymentConfResp ThroughCargo PayContext MakeThroughCargoReq MakeThroughCargoResp " +
            "PlatformPaymentNotifyReq PlatformPaymentNotifyResp PlatformDelAccountNotifyReq PlatformDelAccountNotifyResp " +
            "PlatformGiftCodeNotifyReq PlatformGiftCodeNotifyResp Delivery PayStat DeliverCargoReq DeliverCargoResp " +
            "DecodeThroughCargoReq DecodeThroughCargoResp DeliverGiftCodeReq DeliverGiftCodeResp"
        },
        { GameNet.MailReflection.Descriptor, "gamekitdata/mail", "GetMailReq GetMailResp ReadMailReq ReadMailResp GetMailRewardReq GetMailRewardResp ClaimAllMailRewardReq ClaimAllMailRewardResp" },
        {
            GameNet.FriendReflection.Descriptor, "msg/error gamekitdata/player",
            "AddFriendReq AddFriendResp GetAddFriendListReq GetAddFriendListResp GetAddFriendListFromMeReq GetAddFriendListFromMeResp " +
            "AcceptAddFriendReq AcceptAddFriendResp RejectAddFriendReq RejectAddFriendResp DelFriendReq DelFriendResp " +
            "GetFriendListReq GetFriendListResp FriendRequestNotify NewFriendNotify NewFriendSummary NewFriendsReq NewFriendsResp " +
            "ConsumeNewFriendsReq ConsumeNewFriendsResp FriendRelationshipReq FriendRelationshipResp " +
            "FriendEnergyStateReq FriendEnergyState FriendEnergyStateResp SendFriendEnergyReq SendFriendEnergyResp " +
            "ClaimFriendEnergyReq ClaimFriendEnergyResp NewFriendGiftNotify DecFriendNotify"
        },
        {
            GameNet.InvitationReflection.Descriptor, "dbstate/invitation msg/error",
            "SetMyInvitorReq SetMyInvitorResp ListInviteesReq ListInviteesResp ReceiveInvitorRewardReq ReceiveInvitorRewardResp " +
            "ReceiveInviteeRewardReq ReceiveInviteeRewardResp ReceiveInvitePrizeRewardReq ReceiveInvitePrizeRewardResp"
        },
        { OpeninfoReflection.Descriptor, "gamekitdata/player", "GetPlayerOpenInfosReq GetPlayerOpenInfosResp GetPlayerOpenInfoByZXIDReq" },
        {
            GameNet.GuildReflection.Descriptor, "gamekitdata/enum_data gamekitdata/guild gamekitdata/player msg/notify google/protobuf/any",
            "Guild GuildSummaryList GuildSummary GuildMembers CreateGuildReq ModifyGuildReq ModifyMemberRoleReq JoinGuildReq SearchGuildReq " +
            "GetGuildReq ApplyJoinGuildReq AgreeApplyJoinGuildReq DenyApplyJoinGuildReq GetApplyMembersReq GetApplyMembersResp BroadcastMessage " +
            "LeaveGuildReq KickOutGuildReq GetGuildRedPacketsReq GetGuildRedPacketDetailReq CreateGuildRedPacketReq DrawGuildRedPacketReq " +
            "DrawGuildRedPacketResp GuildSignData GetGuildSignInfoReq GuildSignReq"
        },
        { Dbstate.PlayerReflection.Descriptor, "gamekitdata/player gamekitdata/user_data", "Zx Player PlayerStat ConcurrentState PlayerConcurrent ClientData VersionHistory" },
        {
            RankingReflection.Descriptor, "rawdata/RankingType gamekitdata/player",
            "PlayerRankingInfo GetFriendRankingInfoReq GetRankingInfoReq RankingInfoResp UpdateRankingInfoReq ClearRankingInfoReq"
        },
        {
            OrderReflection.Descriptor, "dbstate/payment gamekitdata/player",
            "SetAddressReq SetAddressResp QueryStockReq QueryStockResp QueryOrderReq QueryOrderResp SnapUpReq SnapUpResp ResetStockReq"
        },
    };

    /// <summary>
    /// An Any field holds a type name next to the encoded bytes, and the reader picks the class by
    /// that name.
    /// </summary>
    [Fact]
    public void A_guild_event_carries_any_message_packed_and_unpacks_it_whole()
    {
        var notify = new NewFriendNotify { Uid = 300 };
        var ev = new BroadcastMessage { NotifyType = Notify.NewFriend, Message = Google.Protobuf.WellKnownTypes.Any.Pack(notify) };
        var back = BroadcastMessage.Parser.ParseFrom(ev.ToByteArray());
        // The name after the slash is the schema's full name, with its package msg, not the C#
        // namespace GameNet.
        Assert.Equal("type.googleapis.com/msg.NewFriendNotify", back.Message.TypeUrl);
        Assert.Equal(notify, back.Message.Unpack<NewFriendNotify>());
        // A friendship-ended push with uid 300 has the very same bytes, 08 AC 02, so only the type
        // name tells the two apart.
        Assert.False(back.Message.Is(DecFriendNotify.Descriptor));
    }

    /// <summary>
    /// The two classes share a short name in C# and in the schema, and only the namespace or
    /// package separates them. Code that uses both must qualify them.
    /// </summary>
    [Fact]
    public void Two_sign_in_records_of_one_short_name_keep_their_own_full_names()
    {
        Assert.Equal("msg.GuildSignData", GameNet.GuildSignData.Descriptor.FullName);
        Assert.Equal("gamekitdata.GuildSignData", Gamekitdata.GuildSignData.Descriptor.FullName);
        // The registry takes in a file's imports as well. The guild messages import
        // gamekitdata/guild, so registering this one file is enough to find both records.
        var pool = Google.Protobuf.Reflection.TypeRegistry.FromFiles(GameNet.GuildReflection.Descriptor);
        Assert.Same(GameNet.GuildSignData.Descriptor, pool.Find("msg.GuildSignData"));
        Assert.Same(Gamekitdata.GuildSignData.Descriptor, pool.Find("gamekitdata.GuildSignData"));
    }

    [Fact]
    public void An_archive_copy_keeps_unassigned_fields_and_writes_them_after_its_own()
    {
        // Field 5 (varint 1) is unassigned in a version copy; it comes before field 10 on the way in.
        byte[] wire = [0x28, 0x01, 0x50, 0x02];
        // 28 01 is the undeclared field 5 with the value 1, and 50 02 is field 10, the creation
        // time, with the value 2. Writing puts field 10 first, so the two pairs change places.
        var copy = VersionHistory.Parser.ParseFrom(wire);
        Assert.Equal(2, copy.CreateTime);
        Assert.Equal(new byte[] { 0x50, 0x02, 0x28, 0x01 }, copy.ToByteArray());
    }

    /// <summary>A message's class finds its descriptor by its place in the file, so the order is part of the schema.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Schema_files_hold_their_messages_in_order_after_their_imports_in_order(FileDescriptor file, string imports, string messages)
    {
        // Dropping the extension and then the folder turns config/rawdata/PaymentType.proto into
        // rawdata/PaymentType, while google/protobuf/any keeps its full path.
        static string Short(string name) => Path.ChangeExtension(name, null).Replace("gamenet/", "").Replace("config/", "");
        Assert.Equal(imports, string.Join(" ", file.Dependencies.Select(d => Short(d.Name))));
        // Joining the names makes one comparison cover their number, spelling and order. Only
        // top-level messages are listed; nested ones do not appear in MessageTypes.
        Assert.Equal(messages, string.Join(" ", file.MessageTypes.Select(t => t.Name)));
    }

    /// <summary>
    /// Spaces are only there for the reader and are removed before decoding. What remains must be
    /// an even number of hex digits, or FromHexString throws; an empty text gives an empty array.
    /// </summary>
    static byte[] Hex(string hex) => hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", ""));
}
