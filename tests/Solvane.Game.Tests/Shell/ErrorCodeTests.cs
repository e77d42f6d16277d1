/*
 * Pins the numbering that packs an error's source and its code into one number, through the three
 * conversions of ErrorCodeUtility: packing, splitting, and reading a packed number as a game
 * error. The rows are the specification, so changing an expected value changes how reported codes
 * are understood.
 */
namespace SolvaneMerge.Tests.Shell;

public class ErrorCodeTests
{
    /// <summary>
    /// SDK codes get 100,000 more than the other kinds: 2104 becomes 30,000,000 + 100,000 + 2104 =
    /// 30,102,104, while HTTP 404 is just 10,000,000 + 404.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodeType.HttpError, 404, 10_000_404)]
    [InlineData(ErrorCodeType.SDKError, 2104, 30_102_104)]
    [InlineData(ErrorCodeType.UpdateError, 7, 40_000_007)]
    [InlineData(ErrorCodeType.ServerError, 1203, 20_001_203)]
    [InlineData(ErrorCodeType.SDKError, 102_104, 30_202_104)]
    [InlineData(ErrorCodeType.GameError, 301, 301)]
    public void Common_code_is_kind_times_ten_million_plus_code(ErrorCodeType kind, long code, long common)
    {
        Assert.Equal(common, ErrorCodeUtility.ConvertToCommonCode(code, kind));
    }

    [Fact]
    public void Game_code_is_its_own_common_code()
    {
        Assert.Equal(301, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.NotEnoughCoin));
    }

    /// <summary>
    /// The SDK's extra 100,000 stays in the split code, so 2104 packed and split again gives
    /// 102,104. Division truncates towards zero: -20,001,203 gives -2 and -1203, where rounding
    /// down would give -3 and 9,998,797.
    /// </summary>
    [Theory]
    [InlineData(20_001_203, ErrorCodeType.ServerError, 1203)]
    [InlineData(12, ErrorCodeType.GameError, 12)]
    [InlineData(10_000_404, ErrorCodeType.HttpError, 404)]
    [InlineData(30_102_104, ErrorCodeType.SDKError, 102_104)]
    [InlineData(40_000_007, ErrorCodeType.UpdateError, 7)]
    [InlineData(-20_001_203, (ErrorCodeType)(-2), -1203)]
    public void Split_gives_source_and_code_with_truncating_division(long common, ErrorCodeType kind, long code)
    {
        ErrorCodeUtility.ExtractComonCode(common, out var gotKind, out var gotCode);
        Assert.Equal(kind, gotKind);
        Assert.Equal(code, gotCode);
    }

    /// <summary>
    /// SDK codes are read by their last five digits, so 30,102,104 and 30,202,104 both come down to
    /// 2104, a cancel. The thousands matter: 1105 is a wrong password, 2105 is unknown.
    /// </summary>
    [Theory]
    [InlineData(30_102_104, GameErrorCode.UserCanceled)]
    [InlineData(30_101_105, GameErrorCode.WrongPassword)]
    [InlineData(30_101_104, GameErrorCode.WrongPassword)]
    [InlineData(30_102_105, GameErrorCode.Unknown)]
    [InlineData(30_102_107, GameErrorCode.Unknown)]
    [InlineData(30_102_100, GameErrorCode.SocialTokenError)]
    [InlineData(30_102_106, GameErrorCode.SocialBoundToOther)]
    [InlineData(30_102_108, GameErrorCode.SocialNoPermission)]
    [InlineData(30_102_403, GameErrorCode.SocialBoundToOther)]
    [InlineData(30_102_501, GameErrorCode.SocialBoundToOther)]
    [InlineData(30_102_601, GameErrorCode.SocialBoundToOther)]
    [InlineData(30_103_104, GameErrorCode.UserCanceled)]
    [InlineData(30_103_311, GameErrorCode.UserCanceled)]
    [InlineData(30_202_104, GameErrorCode.UserCanceled)] // an SDK code of 100,000 or more wraps
    [InlineData(20_000_501, GameErrorCode.Unknown)]      // a server 501 is not the game's AccountChanged
    [InlineData(10_000_404, GameErrorCode.Unknown)]
    [InlineData(40_000_007, GameErrorCode.Unknown)]
    [InlineData(611, GameErrorCode.AlreadyClaimed)]
    [InlineData(501, GameErrorCode.AccountChanged)]
    [InlineData(13, (GameErrorCode)13)]                  // unlisted game codes pass through
    public void Game_reading_of_common_codes(long common, GameErrorCode expected)
    {
        Assert.Equal(expected, ErrorCodeUtility.ConvertToGameError(common));
    }
}
