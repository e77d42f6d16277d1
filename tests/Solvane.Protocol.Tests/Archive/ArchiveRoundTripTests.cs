/*
 * Checks that the top-level messages of the listed schema files, and a complete User archive,
 * survive writing and parsing with the same value and the same bytes. The two theories take
 * message names from SchemaFiles, turn each back into its descriptor with Find and create an
 * instance through the parser, which MessageFiller then fills or the test leaves empty. The facts
 * cover single cases: absent and empty sub-messages, and enum numbers.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Solvane.Protocol.Tests.Archive;

public class ArchiveRoundTripTests
{
    /// <summary>
    /// Both theories draw their rows from this list, so a message whose schema file is not in it
    /// gets no check by name.
    /// </summary>
    private static readonly FileDescriptor[] SchemaFiles =
    {
        MergeReflection.Descriptor, UserDataReflection.Descriptor, GameReflection.Descriptor,
        EnumDataReflection.Descriptor, PlayerReflection.Descriptor, CardActivityReflection.Descriptor,
        Gamekitdata.MailReflection.Descriptor, Gamekitdata.GuildReflection.Descriptor,
    };

    public static TheoryData<string> EveryRecord() => MessageFiller.FullNames(SchemaFiles);

    private static MessageDescriptor Find(string fullName) => MessageFiller.Find(SchemaFiles, fullName);

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void Filled_record_round_trips_byte_identical(string fullName)
    {
        var type = Find(fullName);
        var record = type.Parser.ParseFrom(ByteString.Empty);
        new MessageFiller().Fill(record);

        var bytes = record.ToByteArray();
        var back = type.Parser.ParseFrom(bytes);

        Assert.Equal(record, back);
        // Map equality ignores entry order but bytes do not, so this also catches a map that comes
        // back reordered.
        Assert.Equal(bytes, back.ToByteArray());
    }

    [Theory]
    [MemberData(nameof(EveryRecord))]
    public void Empty_record_writes_nothing(string fullName)
    {
        var record = Find(fullName).Parser.ParseFrom(ByteString.Empty);
        Assert.Empty(record.ToByteArray());
    }

    [Fact]
    public void Full_archive_with_every_holder_filled_round_trips_byte_identical()
    {
        var archive = MessageFiller.Filled<User>();
        // A field the filler skipped would be default on both sides and pass unnoticed, so
        // completeness is checked before the round trip.
        Assert.Empty(MessageFiller.Unset(archive));

        var bytes = archive.ToByteArray();
        var back = User.Parser.ParseFrom(bytes);

        Assert.Equal(archive, back);
        Assert.Equal(bytes, back.ToByteArray());
        // The same archive through a game-state record, as the server stores it.
        var state = new GameState { ClientState = archive };
        Assert.Equal(state, GameState.Parser.ParseFrom(state.ToByteArray()));
    }

    [Fact]
    public void Game_state_with_only_the_client_archive_keeps_the_server_record_absent()
    {
        var state = new GameState { ClientState = new User { Uid = 1, Version = 10 } };
        var back = GameState.Parser.ParseFrom(state.ToByteArray());
        Assert.Null(back.PlayerState);
        Assert.Equal(state.ClientState, back.ClientState);
    }

    /// <summary>
    /// An empty sub-message is still written, as its tag and a zero length, which keeps it apart
    /// from a null one: the five come back non-null, while Merge, left out, stays null.
    /// </summary>
    [Fact]
    public void Built_archive_keeps_its_five_branches_when_they_are_empty()
    {
        var archive = new User
        {
            Version = 10,
            PlayerSocialData = new(), PlayerBaseData = new(), PlayerGeneralData = new(),
            PlayerCommercialData = new(), PlayerGameData = new(),
        };
        var back = User.Parser.ParseFrom(archive.ToByteArray());
        Assert.NotNull(back.PlayerSocialData);
        Assert.NotNull(back.PlayerBaseData);
        Assert.NotNull(back.PlayerGeneralData);
        Assert.NotNull(back.PlayerCommercialData);
        Assert.NotNull(back.PlayerGameData);
        Assert.Null(back.Merge);
    }

    /// <summary>
    /// Records store enums as bare numbers, so a renumbered member would still pass the round trips
    /// while changing what saved data means.
    /// </summary>
    [Fact]
    public void Enum_values_read_with_their_code_names()
    {
        Assert.Equal(1, (int)PlayerTagType.DisablePay);
        Assert.Equal(0, (int)GoodsState.CanClaim);
        Assert.Equal(10, (int)OrderStatus.OrderInvalid);
        Assert.Equal(3, (int)GuildMemberRole.GuildMemberNormal);
        Assert.Equal(3, (int)UserType.Test);
    }
}
