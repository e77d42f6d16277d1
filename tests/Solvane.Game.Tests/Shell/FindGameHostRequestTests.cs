/*
 * Sends the find game's request codes through the bridge and checks what the merge game makes of
 * them: a count kept, a message announced, the hall logged out, or a running purchase ended. Every
 * test starts a game of its own, calls TryResolve as the find game would, and then reads the
 * effect from the services, the message centre or the store. The purchase tests need one order
 * more: WithStore puts a recording adapter in the current scope first, and Purchasing then builds
 * the game and starts the purchase that the report is to end.
 */
using EL;
using Solvane.Engine.Services;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.PlatformSdk;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge.Tests.Shell;

/// <summary>The host's answers to the find game's account, customer-service and tracking requests.</summary>
public sealed class FindGameHostRequestTests
{
    static FindGameProxy Bridge(TestGame g) => g.services.Get<FindGameProxy>();

    /// <summary>
    /// The dot follows the count, lit above zero. Text that is no number, and no text, both count
    /// as zero and raise nothing.
    /// </summary>
    [Theory]
    [InlineData("3", 3, true)]
    [InlineData("0", 0, false)]
    [InlineData("three", 0, false)]
    [InlineData(null, 0, false)]
    public void The_unread_reply_count_is_kept_and_lights_the_customer_service_dot(string? text, int count, bool dot)
    {
        using var g = TestGame.Create().RunUntilStarted();
        int heard = 0;
        using var lifetime = new Lifetime();
        MessageCenter.Get<MSG.GAME_UNREAD_CUSTOM_SERVICE_REPLY>().Subscribe(() => heard++, lifetime);
        // A count from earlier is replaced, not added to.
        Bridge(g).TryResolve(RT.RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY, "5");
        // Follows a 5, so the rows expecting 0 show that unreadable or missing text overwrites the
        // earlier count too; were it ignored, 5 would remain and the dot would stay lit.
        Bridge(g).TryResolve(RT.RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY, text);
        Assert.Equal(count, g.services.Get<FindGameBridgeHost>().unreadCustomServiceReplyCount);
        Assert.Equal(dot, NoticeUtility.CheckHasDot(NoticeUtility.DotType.SettingEntry));
        // One message for each of the two reports, even where the second could not be read as a
        // number.
        Assert.Equal(2, heard);
    }

    [Fact]
    public void Binding_and_user_centre_reports_are_passed_on_as_the_games_messages()
    {
        using var g = TestGame.Create().RunUntilStarted();
        var heard = new List<string>();
        using var lifetime = new Lifetime();
        MessageCenter.Get<MSG.GAME_SDK_REFRESH_BIND_INFO>().Subscribe(() => heard.Add("bind"), lifetime);
        MessageCenter.Get<MSG.GAME_ON_CLOSE_USER_CENTER>().Subscribe(() => heard.Add("user centre"), lifetime);
        Bridge(g).TryResolve(RT.RT_BRIDGE_REFRESH_BINDINFO);
        Bridge(g).TryResolve(RT.RT_BRIDGE_SDK_ON_CLOSE_USERCENTER);
        Assert.Equal(["bind", "user centre"], heard);
    }

    [Theory]
    [InlineData(RT.RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY, true)]
    [InlineData(RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT, false)]
    public void A_logout_from_the_find_game_logs_the_hall_out_with_or_without_the_loading_screen(RT request, bool withLoading)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("UIBridgeUtility SDK_ForceLogout");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = TestGame.Create().RunUntilStarted();
        // Plants a saved login, so that the key's disappearance can serve as the sign that the
        // logout took place.
        g.store.SetString("__LoginType__", "Guest");
        Bridge(g).TryResolve(request);
        bool loadingSeen = false;
        g.StepUntil(() =>
        {
            // Gathered over the frames, because the loading screen may be gone again by the frame
            // in which the wait ends.
            loadingSeen |= g.hall.loading.Node.ActiveSelf;
            // The missing key alone would end the wait too early: the hall must also have finished
            // switching and be back in the merge game.
            return !g.store.HasKey("__LoginType__") && !g.hall.isSwitching && g.hall.activeGameType == GameEntryType.MergeGame;
        }, what: "the logout back to the merge game");
        Assert.Equal(withLoading, loadingSeen);
    }

    [Fact]
    public void An_ad_show_report_without_its_pair_is_refused_to_the_sender()
    {
        using var g = TestGame.Create().RunUntilStarted();
        // The show report casts its argument to a pair of unit and flag; a bare string fails that
        // cast, and the exception travels back through TryResolve to the caller. The click report
        // below takes the bare string.
        Assert.ThrowsAny<InvalidCastException>(() => Bridge(g).TryResolve(RT.RT_INSTALL_TRACK_AD_SHOW, "unit-1"));
        Bridge(g).TryResolve(RT.RT_INSTALL_TRACK_AD_SHOW, ("unit-1", true));
        Bridge(g).TryResolve(RT.RT_INSTALL_TRACK_AD_CLICK, "unit-1");
    }

    /// <summary>A started game whose store is <paramref name="adapter"/>, with a purchase of "stamina110" running.</summary>
    static (TestGame g, ResultedAsyncTask<string> pay) Purchasing(RecordingAdapter adapter)
    {
        var g = TestGame.Create().RunUntilStarted();
        // PlatformSDK.Instance is looked up in the game's own scope, which is left again on
        // return; the callers read Instance later without it.
        using (g.services.Enter())
        {
            var pay = PlatformSDK.Instance!.Purchase(new PaymentDetail { productId = "stamina110" });
            // The request has reached the adapter and nothing has answered it, so the returned
            // task is still running. The caller owns the game and must dispose it.
            Assert.Single(adapter.purchases);
            return (g, pay);
        }
    }

    /// <summary>
    /// Opens a scope below the current one with the adapter as the platform store. Call it before
    /// the game is built, and dispose the result after the game so that the scope outlives it.
    /// </summary>
    static ServiceScope.Entered WithStore(RecordingAdapter adapter)
    {
        var scope = new ServiceScope("store", ServiceScope.Current);
        scope.Add<PlatformSDKAdapter>(adapter);
        return scope.Enter();
    }

    [Fact]
    public void A_find_game_purchase_success_ends_the_running_purchase_with_its_own_product()
    {
        var adapter = new RecordingAdapter();
        using var entered = WithStore(adapter);
        var (g, pay) = Purchasing(adapter);
        using (g)
        {
            // The report ends the running purchase whatever product it names; the result is the request's own.
            Bridge(g).TryResolve(RT.RT_PLATFORM_PURCHASE_SUCCESS, "stamina120");
            Assert.True(pay.isSuccess);
            Assert.Equal("stamina110", pay.result);
            Assert.Null(PlatformSDK.Instance!.currentPurchase);
        }
    }

    [Fact]
    public void A_find_game_purchase_error_fails_the_running_purchase_with_its_message_and_the_readable_error_code()
    {
        var adapter = new RecordingAdapter();
        using var entered = WithStore(adapter);
        var (g, pay) = Purchasing(adapter);
        using (g)
        {
            Bridge(g).TryResolve(RT.RT_PLATFORM_PURCHASE_ERROR, "card declined");
            // isFailOrCancel covers both endings, so a cancellation has to be ruled out
            // separately.
            Assert.True(pay.isFailOrCancel && !pay.isCanceled);
            // A game error: the shop shows a readable error's own text.
            Assert.Equal(("card declined", (long)GameErrorCode.HumanReadableError), (pay.error, pay.errorCode));
            // The code must survive the way back from number to game error, or the declined card
            // would not be recognised as a readable one.
            Assert.Equal(GameErrorCode.HumanReadableError, ErrorCodeUtility.ConvertToGameError(pay.errorCode));
            // The store is free for the next purchase.
            Assert.Null(PlatformSDK.Instance!.currentPurchase);
            // With no purchase running, a late report changes nothing.
            Bridge(g).TryResolve(RT.RT_PLATFORM_PURCHASE_ERROR, "late");
        }
    }
}
