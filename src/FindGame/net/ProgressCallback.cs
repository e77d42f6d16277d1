namespace Solvane.FindGame;

/// <summary>
/// The begin, progress, finish and error handlers of one operation (a web request, a bundle load). Each is
/// empty or a chain of handlers run in the order added; <see cref="UserData"/> is passed back to each.
/// </summary>
public sealed class ProgressCallback<T>
{
    public object? UserData;
    public Action<object>? OnBegin;
    public Action<float, object?>? OnProgress;
    public Action<T, object?>? OnFinish;
    public Action<Exception, object?>? OnError;

    public void TouchBegin(object target) => OnBegin?.Invoke(target);
    public void TouchProgress(float fraction) => OnProgress?.Invoke(fraction, UserData);
    public void TouchFinish(T result) => OnFinish?.Invoke(result, UserData);
    public void TouchError(Exception error) => OnError?.Invoke(error, UserData);
}

/// <summary>A failed web request or load; the message is the text the find game logs and shows.</summary>
public sealed class FindGameRequestException(string message) : Exception(message);
