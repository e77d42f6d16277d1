using System.Diagnostics;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// What the find game does with a fault in a frame: one that comes from the find game's own code is logged with
/// its stack, the find-game window it came from is closed (so a broken window does not fail again every frame),
/// and the game goes on. A fault that did not pass through the find game is not its to handle.
/// </summary>
public static class FindGameFaults
{
    static readonly System.Reflection.Assembly kFindGame = typeof(FindGameFaults).Assembly;

    /// <summary>The find-game types the fault passed through, innermost first.</summary>
    public static List<Type> FindGameFrames(Exception fault)
    {
        var types = new List<Type>();
        for (var e = fault; e != null; e = e.InnerException)
            foreach (var frame in new StackTrace(e, false).GetFrames())
                if (frame.GetMethod()?.DeclaringType is { } type && OfFindGame(Outer(type)))
                    types.Add(Outer(type));
        return types;
    }

    /// <summary>A type of the find game, or one built on a find-game type (a window of an add-on).</summary>
    static bool OfFindGame(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
            if (t.Assembly == kFindGame) return true;
        return false;
    }

    /// <summary>A compiler-made type (a routine's state, a lambda's closure) stands for the type it was written in.</summary>
    static Type Outer(Type type)
    {
        while (type.DeclaringType != null && type.Name.Contains('<')) type = type.DeclaringType;
        return type;
    }

    /// <summary>Deals with <paramref name="fault"/> when it is the find game's: true once logged and its window closed.</summary>
    public static bool Handle(GlobalObjects app, Exception fault)
    {
        var frames = FindGameFrames(fault);
        if (frames.Count == 0) return false;
        FindGameLog.Log.Error("the find game went on after a fault: " + fault);
        var windows = app.services.Get<WindowManager>();
        var open = windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).ToList();
        foreach (var type in frames)
        {
            if (!typeof(WindowBase).IsAssignableFrom(type)) continue;
            if (open.LastOrDefault(w => w.GetType() == type && Solvane.Engine.Scene.Component.IsAlive(w)) is not { } failing) continue;
            FindGameLog.Log.Error("the window " + failing.Node.Name + " failed and is closed");
            failing.Close();
            break;
        }
        return true;
    }
}
