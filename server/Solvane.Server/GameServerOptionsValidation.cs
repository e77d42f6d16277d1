using System.Net;
using Microsoft.Extensions.Options;

namespace Solvane.Server;

/// <summary>
/// What a server's options must hold before it starts: every fault found at once, each said in a line an operator
/// can act on (the command line's option names them), so a start with bad options stops before it opens anything.
/// </summary>
public sealed class GameServerOptionsValidation : IValidateOptions<GameServerOptions>
{
    public static readonly GameServerOptionsValidation Instance = new();

    public ValidateOptionsResult Validate(string? name, GameServerOptions options)
    {
        var failures = new List<string>();
        if (string.IsNullOrWhiteSpace(options.dataDir)) failures.Add("the data folder (--data-dir) is not named");
        if (options.port is < 0 or > 65535) failures.Add($"the port (--port) is {options.port}, not 0 to 65535");
        if (options.gatePort is < 0 or > 65535) failures.Add($"the messaging gate's port (--gate-port) is {options.gatePort}, not 0 to 65535");
        if (options.accountShare < 1) failures.Add($"the new accounts a client address may make a minute (--account-share) is {options.accountShare}, not at least 1");
        if (options.publicUrl is { } pub && (!Uri.TryCreate(pub, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.PathAndQuery != "/"))
            failures.Add($"the public address '{pub}' is not http(s)://host[:port]");
        if (options.listen is { } l && (l.Address.Equals(IPAddress.Any) || l.Address.Equals(IPAddress.IPv6Any)) && options.publicUrl == null)
            failures.Add($"listening on every address ({l}) needs the address players reach: give --public-url");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>Throws <see cref="OptionsValidationException"/> naming every fault of <paramref name="options"/>.</summary>
    public static void Check(GameServerOptions options)
    {
        var result = Instance.Validate(Options.DefaultName, options);
        if (result.Failed) throw new OptionsValidationException(Options.DefaultName, typeof(GameServerOptions), result.Failures);
    }
}
