namespace Solvane.Engine.Input;

/// <summary>Where touches are read from: a count for this frame, each touch by index, and a touch by its finger.</summary>
public interface ITouchSource
{
    /// <summary>Whether the source reports touches at all.</summary>
    bool TouchSupported { get; }
    int Count { get; }
    Touch Get(int index);
    /// <summary>The first touch of this frame with that finger id; false and an all-zero record when none has it.</summary>
    bool TryGetByFinger(int fingerId, out Touch touch);
}
