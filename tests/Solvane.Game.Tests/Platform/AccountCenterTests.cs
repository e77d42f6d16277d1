/*
 * Exercises the start-up login of AccountCenter against a platform whose answers each test
 * scripts. A test sets up ScriptedAccounts and the preferences, starts a task on the centre, and
 * lets Run step the fixture's host until that task stops waiting. It then reads the outcome from
 * the task, the recorded logins and logouts, the preferences and the stop notices. The adapter,
 * preferences and credential store outlive any one centre, so building a second centre over them
 * plays the part of restarting the game. xUnit creates a new instance of the test class for each
 * case, so none of this carries over between tests.
 */
using System.Collections;
using EL;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Platform;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

using AccountLoginType = SolvaneMerge.Platform.AccountLoginType;

/// <summary>A platform whose logins the test scripts: which types succeed, who is logged in, and the cached user.</summary>
sealed class ScriptedAccounts : PlatformSDKAdapter
{
    /// <summary>
    /// Moves together with userId on a successful login and on logout. A test may also set both
    /// directly to start with somebody logged in, which leaves the logins list empty.
    /// </summary>
    public AccountLoginType current = AccountLoginType.Unknown;
    public bool cached;
    public string userId = "";
    /// <summary>The id a login of each type logs in as; a type missing here fails with <see cref="failCode"/>.</summary>
    public readonly Dictionary<AccountLoginType, string> users = [];
    public long failCode = (long)GameErrorCode.PlatformLoginError;
    public readonly List<AccountLoginType> logins = [];
    public int logouts;
    public bool holdLogin;
    /// <summary>
    /// Null means initialisation succeeds; a test assigns its own task to script another result.
    /// </summary>
    public SimpleAsyncTask? initResult;

    public override IEnumerator ATInit()
    {
        yield return initResult ?? SimpleAsyncTask.AlwaysSuccess;
    }

    public override AccountLoginType GetLoginType() => current;
    public override bool IsUserCachedLoggedIn() => cached;
    public override string GetUserId() => userId;

    public override IEnumerator CoLogin(AccountLoginType type, Action<long, string>? cb)
    {
        // Recorded before the hold and before Cache is resolved, so the list shows the type that
        // was asked for, including logins that are still held or later refused.
        logins.Add(type);
        while (holdLogin) yield return null;
        // A cached login takes on the first scripted user's type: with only Guest scripted, asking
        // for Cache ends with current as Guest. At least one user must be scripted, because First
        // throws on an empty dictionary. When cached is false, Cache is looked up like any other
        // type.
        if (type == AccountLoginType.Cache && cached) type = users.Keys.First();
        // A refused login leaves current and userId as they were; only the callback tells the
        // caller.
        if (users.TryGetValue(type, out var id))
        {
            (current, userId) = (type, id);
            cb?.Invoke(0, "");
        }
        else cb?.Invoke(failCode, "refused");
    }

    public override IEnumerator? CoLogout()
    {
        // This is a plain method, not an iterator, so the logout takes effect during the call
        // itself and the null result leaves no coroutine to step.
        logouts++;
        (current, userId) = (AccountLoginType.Unknown, "");
        return null;
    }
}

/// <summary>A protected store in memory.</summary>
sealed class MemoryCredentials : ICredentialStore
{
    public string? password;
    public string? Read() => password;
    public void Write(string p) => password = p;
    public void Delete() => password = null;
}

/// <summary>The start-up login: platform initialisation, then the cached, remembered or guest login.</summary>
public sealed class AccountCenterTests : IDisposable
{
    readonly ScriptedAccounts mNet = new();
    readonly PlatformFixture mFix;
    readonly MemoryCredentials mCredentials = new();
    readonly List<(string notice, long code)> mStops = [];
    AccountCenter mCentre;

    public AccountCenterTests()
    {
        // The fixture has to exist before NewRun, which reads its sdk and prefs.
        mFix = new PlatformFixture(custom: mNet);
        mCentre = NewRun();
        mNet.users[AccountLoginType.Guest] = "guest-1";
    }

    /// <summary>
    /// The new centre shares the sdk, preferences, stop list and credentials with the previous one,
    /// so only what a centre holds in its own memory is lost.
    /// </summary>
    AccountCenter NewRun() => new(mFix.sdk, mFix.prefs, (n, c) => mStops.Add((n, c)), mCredentials);

    public void Dispose() => mFix.Dispose();

    /// <summary>
    /// Returns the task whether it succeeded or failed, so each test must assert the outcome it
    /// expects.
    /// </summary>
    AsyncTaskBase Run(AsyncTaskBase task)
    {
        Wait.Until(() => mFix.host.Step(), () => !task.keepWaiting, 20, "the login's end");
        return task;
    }

    string? Stored => mFix.prefs.GetString(AccountCenter.kLastLoginTypeKey);

    [Fact]
    public void A_first_run_logs_in_as_a_guest_remembers_it_and_the_next_run_restores_that_type()
    {
        Assert.True(Run(mCentre.ATInitialize()).isSuccess);
        Assert.Equal([AccountLoginType.Guest], mNet.logins);
        Assert.Equal("5", Stored);
        Assert.True(mCentre.isLogin);

        // The next start: the platform holds nobody, the remembered type is used.
        mNet.users[AccountLoginType.Google] = "g-1";
        // Overwrites the "5" left by the guest login, so a Google login in the second run can only
        // come from the remembered value.
        mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, "4");
        mNet.current = AccountLoginType.Unknown;
        mCentre = NewRun();
        Assert.True(Run(mCentre.ATInitialize()).isSuccess);
        // The list still holds the first run's Guest entry, hence the check on the last one.
        Assert.Equal(AccountLoginType.Google, mNet.logins[^1]);
        Assert.Equal("4", Stored);
    }

    [Fact]
    public void A_cached_user_is_tried_first_and_then_found_already_logged_in()
    {
        // Cache resolves to Guest here, the only scripted user. The single recorded login shows
        // that the centre then accepted that user instead of logging in again.
        mNet.cached = true;
        using var log = new LogCapture(mFix.ts.scope);
        Assert.True(Run(mCentre.ATInitialize()).isSuccess);
        Assert.Equal([AccountLoginType.Cache], mNet.logins);
        Assert.Contains(log.lines, l => l.line.Contains("already login as Guest"));
    }

    /// <summary>
    /// The cases are a number outside the known types, text that is not a number, and no stored
    /// value at all.
    /// </summary>
    [Theory]
    [InlineData("42")]
    [InlineData("x")]
    [InlineData(null)]
    public void A_remembered_type_that_names_no_type_falls_back_to_a_guest(string? stored)
    {
        if (stored != null) mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, stored);
        Assert.True(Run(mCentre.ATInitialize()).isSuccess);
        Assert.Equal([AccountLoginType.Guest], mNet.logins);
    }

    [Fact]
    public void A_remembered_login_that_fails_otherwise_fails_the_start_and_keeps_what_was_remembered()
    {
        // Google has no scripted user, so the platform refuses it with failCode. The lone Google
        // entry below shows that no guest login is tried after the refusal.
        mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, "4");
        var init = Run(mCentre.ATInitialize());
        Assert.True(init.isFailOrCancel);
        Assert.Equal((long)GameErrorCode.PlatformLoginError, init.errorCode);
        Assert.Equal([AccountLoginType.Google], mNet.logins);
        Assert.Equal("4", Stored);
    }

    /// <summary>An e-mail login the platform fails: the facade on this machine has no e-mail accounts and answers code 0.</summary>
    [Fact]
    public void A_remembered_email_login_the_platform_refuses_keeps_the_remembered_login()
    {
        mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, "6");
        mFix.prefs.SetString(AccountCenter.kLastUserKey, "a@b.cc");
        Assert.True(Run(mCentre.ATInitialize()).isFailOrCancel);
        Assert.Equal("6", Stored);
        Assert.Equal("a@b.cc", mFix.prefs.GetString(AccountCenter.kLastUserKey));
    }

    [Fact]
    public void A_password_an_earlier_version_left_in_the_preferences_is_moved_out_of_them_and_never_logged()
    {
        mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, "6");
        mFix.prefs.SetString(AccountCenter.kLastUserKey, "a@b.cc");
        mFix.prefs.SetString(AccountCenter.kLastPwdKey, "hunter2");
        using var log = new LogCapture(mFix.ts.scope);
        // The login's own result is left unasserted, since only the handling of the password
        // matters here.
        Run(mCentre.ATInitialize());
        Assert.False(mFix.prefs.HasKey(AccountCenter.kLastPwdKey));
        Assert.Equal("hunter2", mCredentials.password);
        Assert.DoesNotContain(log.lines, l => l.line.Contains("hunter2"));

        // The desktop keeps no password anywhere.
        var desktop = new AccountCenter(mFix.sdk, mFix.prefs, null, new NoCredentialStore());
        // The first run removed the key, so it is planted again for the second centre to clear.
        mFix.prefs.SetString(AccountCenter.kLastPwdKey, "hunter2");
        Run(desktop.ATInitialize());
        Assert.False(mFix.prefs.HasKey(AccountCenter.kLastPwdKey));
    }

    [Fact]
    public void Another_type_asked_while_logged_in_logs_out_forgets_and_logs_in_with_it()
    {
        mNet.users[AccountLoginType.Wechat] = "w-1";
        mNet.current = AccountLoginType.Wechat;
        mNet.userId = "w-1";
        mFix.prefs.SetString(AccountCenter.kLastUserKey, "a@b.cc");
        Assert.True(Run(mCentre.Login(AccountLoginType.Guest, false)).isSuccess);
        Assert.Equal(1, mNet.logouts);
        Assert.False(mFix.prefs.HasKey(AccountCenter.kLastUserKey));
        Assert.Equal([AccountLoginType.Guest], mNet.logins);
        Assert.Equal("5", Stored);
    }

    [Fact]
    public void A_forced_login_logs_out_and_comes_back_as_a_guest_without_restoring()
    {
        // Google would succeed if it were tried, so the lone Guest login proves that the
        // remembered "4" was passed over.
        mNet.users[AccountLoginType.Google] = "g-1";
        mNet.current = AccountLoginType.Google;
        mNet.userId = "g-1";
        mFix.prefs.SetString(AccountCenter.kLastLoginTypeKey, "4");
        Assert.True(Run(mCentre.Login(AccountLoginType.Unknown, true)).isSuccess);
        Assert.Equal(1, mNet.logouts);
        Assert.Equal([AccountLoginType.Guest], mNet.logins);
    }

    [Fact]
    public void A_platform_user_that_changed_since_the_last_login_stops_the_game_for_a_restart()
    {
        // The first initialisation finds guest-1 already logged in and raises no stop. The same
        // centre then logs in as guest-2, so the login type stays Guest and only the user id
        // differs.
        mNet.current = AccountLoginType.Guest;
        mNet.userId = "guest-1";
        Assert.True(Run(mCentre.ATInitialize()).isSuccess);
        Assert.Empty(mStops);

        // Another user on the platform: a forced login brings them in.
        mNet.users[AccountLoginType.Guest] = "guest-2";
        Assert.True(Run(mCentre.Login(AccountLoginType.Unknown, true)).isSuccess);
        var stop = Assert.Single(mStops);
        Assert.Equal("#SystemAccountShutDown", stop.notice);
        Assert.Equal(ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AccountChanged), stop.code);
    }

    [Fact]
    public void A_login_while_one_runs_gets_the_failed_task_and_two_initialisations_share_one()
    {
        // Keeps CoLogin yielding, so the login stays in progress while the overlapping calls are
        // made.
        mNet.holdLogin = true;
        var first = mCentre.ATInitialize();
        Assert.Same(first, mCentre.ATInitialize());
        // The host must be stepped before the login is under way; both initialisation calls above
        // come before that point.
        mFix.host.StepUntil(() => mCentre.isLoginRunning, "the held login running");
        Assert.True(mCentre.isLoginRunning);
        Assert.Same(SimpleAsyncTask.AlwaysFail, mCentre.Login(AccountLoginType.Guest, false));
        mNet.holdLogin = false;
        Assert.True(Run(first).isSuccess);
        // One recorded login shows that neither the second initialisation nor the rejected guest
        // login reached the platform.
        Assert.Single(mNet.logins);
        // A finished initialisation is not reused.
        Assert.NotSame(first, mCentre.ATInitialize());
    }

    [Fact]
    public void A_failed_platform_initialisation_fails_the_start_with_its_code_and_no_login_runs()
    {
        mNet.initResult = new SimpleAsyncTask();
        // Resolved before the run starts, so ATInit yields a task that has already failed, and
        // both its code and its message must reach the caller unchanged.
        mNet.initResult.ResolveTaskFail(77, "no sdk");
        var init = Run(mCentre.ATInitialize());
        Assert.Equal(77, init.errorCode);
        Assert.Equal("no sdk", init.error);
        Assert.Empty(mNet.logins);
    }
}
