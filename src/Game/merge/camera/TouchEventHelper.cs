using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Input;

namespace SolvaneMerge;

/// <summary>
/// The one place the game reads touches from. By default they are the touches the engine builds from the mouse
/// (this desktop has no touch screen), with the M key's mirrored second finger for pinches; the debug panel can
/// switch to the input object of the UI event system instead, which reports the pointer as one finger and never
/// a second. The choice belongs to the running game (each game keeps its own), and lasts until switched back or
/// the game ends.
/// </summary>
public static class TouchEventHelper
{
    /// <summary>The running game's choice of source.</summary>
    internal sealed class Choice
    {
        public bool useOtherInput;
        public ITouchSource? input;
    }

    static Choice? choice => GameScope.FindState<Choice>();

    static EngineLoop engine => GameScope.Get<EngineLoop>();

    /// <summary>Whether the touches come from the UI event system's input rather than the built ones.</summary>
    public static bool isUseOtherInput => choice?.useOtherInput ?? false;

    /// <summary>
    /// Whether the chosen source reports touch: the event system's input when it is chosen; otherwise the engine's
    /// own touch input, which a desktop does not have (the built touches stand in for it).
    /// </summary>
    public static bool IsTouchEnabled() => choice is { useOtherInput: true, input: { } other } && other.TouchSupported;

    static ITouchSource? source => SourceOf(choice, engine);

    /// <summary>The event system's input while it is chosen and reports touch, else the engine's built touches.</summary>
    static ITouchSource SourceOf(Choice? c, EngineLoop e) =>
        c is { useOtherInput: true, input: { } other } && other.TouchSupported ? other : e.Touches;

    /// <summary>This frame's touches of the chosen source.</summary>
    public static int touchCount => source?.Count ?? 0;

    public static Touch GetTouch(int idx) => source is { } s ? s.Get(idx) : throw new ArgumentOutOfRangeException(nameof(idx));

    /// <summary>The first touch with that finger id, in index order; false and an all-zero record when none has it.</summary>
    public static bool GetTouchByFinger(int fingerId, out Touch touch)
    {
        var s = source;
        int n = s?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            var t = s!.Get(i);
            if (t.FingerId == fingerId) { touch = t; return true; }
        }
        touch = default;
        return false;
    }

    /// <summary>
    /// Switches the source: true takes the input object of the current UI event system (none without one), false
    /// goes back to the built touches. The debug panel calls it with the opposite of <see cref="isUseOtherInput"/>.
    /// </summary>
    public static void UpdateInputImp(bool useOtherInput)
    {
        if (!GameScope.HasCurrent) return;
        var c = GameScope.State<Choice>();
        if (useOtherInput)
        {
            c.input = engine.Events?.Input;
            c.useOtherInput = c.input != null;
            GameLog.Map.FormatInfo("TouchEventHelper ----> use imp from {0}", c.input != null ? "EventSystem/Input" : null);
        }
        else
        {
            c.input = null;
            c.useOtherInput = false;
            GameLog.Map.FormatInfo("TouchEventHelper ----> use internal imp");
        }
    }

    /// <summary>Whether any of this frame's touches is over a window (a raycast target of the canvas).</summary>
    public static bool IsAnyTouchOverUI() => AnyOverUI(source, engine);

    static bool AnyOverUI(ITouchSource? s, EngineLoop e)
    {
        var events = e.Events;
        if (s == null || events == null) return false;
        for (int i = 0, n = s.Count; i < n; i++)
            if (events.RaycastScreen(s.Get(i).Position) != null) return true;
        return false;
    }

    /// <summary>The built touch records (finger 0, and finger 1 while simulated), for a debugging display.</summary>
    public static Touch[] GetDebugTouches() => engine.Touches.Records.ToArray();

    /// <summary>The pivot the simulated second finger mirrors the first through, for a debugging display.</summary>
    public static Vector2 GetDebugMultiTouchPos() => engine.Touches.MultiTouchPivot;

    /// <summary>
    /// The touches of <paramref name="engine"/>'s game as its choice of source gives them, taken once: a component
    /// that reads touches every frame takes this when it is made. A later switch of the source shows in it.
    /// </summary>
    public static Reader For(EngineLoop engine) => new(engine, engine.Services.State<Choice>());

    /// <summary>One game's touches through its choice of source (see <see cref="For"/>).</summary>
    public sealed class Reader : ITouchSource
    {
        readonly EngineLoop mEngine;
        readonly Choice mChoice;

        internal Reader(EngineLoop engine, Choice choice)
        {
            mEngine = engine;
            mChoice = choice;
        }

        ITouchSource source => SourceOf(mChoice, mEngine);
        public bool TouchSupported => true;
        public int Count => source.Count;
        public Touch Get(int index) => source.Get(index);
        public bool TryGetByFinger(int fingerId, out Touch touch) => source.TryGetByFinger(fingerId, out touch);

        /// <summary>Whether any of this frame's touches is over a window (a raycast target of the canvas).</summary>
        public bool IsAnyTouchOverUI() => AnyOverUI(source, mEngine);

        /// <summary>Whether the chosen source reports touch (as <see cref="IsTouchEnabled"/> says of the running game).</summary>
        public bool TouchEnabled => mChoice is { useOtherInput: true, input: { } other } && other.TouchSupported;
    }

    /// <summary>The chosen source as a touch source, for readers that take one (the camera's gestures).</summary>
    public static readonly ITouchSource Source = new Chosen();

    sealed class Chosen : ITouchSource
    {
        public bool TouchSupported => true;
        public int Count => touchCount;
        public Touch Get(int index) => GetTouch(index);
        public bool TryGetByFinger(int fingerId, out Touch touch) => GetTouchByFinger(fingerId, out touch);
    }
}
