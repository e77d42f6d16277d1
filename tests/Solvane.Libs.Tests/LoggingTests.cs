/*
 * Checks the LoggerManager access point and the bridge that carries its named loggers to the
 * game's logging factory. LibsScope plays the game: it enters a fresh set of services, installs a
 * provider unless told not to, and records each line written. Tests ask LoggerManager for a
 * logger, write through it and compare the recorded lines, so the scope has to be open before the
 * first call.
 */
using EL;
using Microsoft.Extensions.Logging;
using QuorvelGame.LogBackendBridge.Runtime;
using QuorvelGame.LoggerModule.Runtime;

namespace Solvane.Libs.Tests;

public class LoggingTests
{
    [Fact]
    public void Without_a_provider_there_is_no_logger_and_shutdown_does_nothing()
    {
        using var s = new LibsScope(installProvider: false);
        Assert.False(LoggerManager.IsLoggerProviderExist());
        Assert.Null(LoggerManager.GetLogger("x"));
        LoggerManager.Shutdown();
    }

    /// <summary>
    /// No LibsScope is opened here, so there are no services to find a provider in; the answer is
    /// null and not an exception.
    /// </summary>
    [Fact]
    public void Outside_any_game_there_is_no_logger() => Assert.Null(LoggerManager.GetLogger("x"));

    [Fact]
    public void An_absent_provider_is_refused_and_the_current_one_stays()
    {
        using var s = new LibsScope();
        var e = Assert.Throws<NullReferenceException>(() => LoggerManager.SetCurrentLoggerProvider(null!));
        Assert.Equal("The current logger provider that you want to set is null!", e.Message);
        Assert.True(LoggerManager.IsLoggerProviderExist());
    }

    [Fact]
    public void Named_loggers_write_through_the_games_factory_at_their_levels()
    {
        using var s = new LibsScope();
        var log = LoggerManager.GetLogger("HttpRequest")!;
        var boom = new InvalidOperationException("boom");
        log.Debug("d");
        log.InfoFormat("i {0} {1}", 1, "two");
        // Warn takes its text as it is: the braces are not treated as a format item.
        log.Warn("w {not a placeholder}");
        log.Error("e", boom);
        log.FatalFormat("f {0}", 3);
        // Item {1} needs a second argument and only one is given. The call must not throw; the raw
        // format is logged with a note instead.
        log.ErrorFormat("broken {1}", "only one");
        Assert.Equal(
            new[]
            {
                (LogLevel.Debug, "HttpRequest", "d"),
                (LogLevel.Information, "HttpRequest", "i 1 two"),
                (LogLevel.Warning, "HttpRequest", "w {not a placeholder}"),
                (LogLevel.Error, "HttpRequest", "e" + Environment.NewLine + boom),
                (LogLevel.Critical, "HttpRequest", "f 3"),
                (LogLevel.Error, "HttpRequest", "broken {1} (format does not match its 1 arguments)"),
            },
            s.lines.ToArray());
    }

    [Fact]
    public void After_shutdown_the_loggers_write_nothing()
    {
        using var s = new LibsScope();
        var log = LoggerManager.GetLogger("a")!;
        LoggerManager.Shutdown();
        // The logger was handed out before the shutdown, so this shows that shutdown also silences
        // loggers already held.
        log.Error("late");
        Assert.Empty(s.lines);
    }

    [Fact]
    public void A_held_logger_keeps_its_provider_and_a_missing_one_is_asked_for_again()
    {
        using var s = new LibsScope(installProvider: false);
        var held = new LazyLogger("Holder");
        // A null result is not remembered, otherwise the value read after a provider is installed
        // would still be null.
        Assert.Null(held.Value);
        var first = new LogBackendLoggerProvider();
        LoggerManager.SetCurrentLoggerProvider(first);
        var logger = held.Value;
        Assert.NotNull(logger);
        LoggerManager.SetCurrentLoggerProvider(new LogBackendLoggerProvider());
        Assert.Same(logger, held.Value);
    }

    [Fact]
    public void Each_game_has_its_own_provider()
    {
        // The first scope is disposed before the second is entered, so a provider kept outside the
        // scope would still be found below.
        using (var a = new LibsScope()) Assert.True(LoggerManager.IsLoggerProviderExist());
        using var b = new LibsScope(installProvider: false);
        Assert.False(LoggerManager.IsLoggerProviderExist());
    }
}
