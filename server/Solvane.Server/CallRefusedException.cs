namespace Solvane.Server;

/// <summary>
/// Thrown by a call's handler to refuse it with a code of its own: the client receives
/// <c>netutils.ErrorResponse</c> with this code and message (any other exception answers code Unknown).
/// </summary>
public sealed class CallRefusedException(int code, string message) : Exception(message)
{
    public int code { get; } = code;
}
