using System.Collections;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A manager placed in the scene under <see cref="MBIndependentGlobalObjects"/>: its set-up call.</summary>
public interface IManagerBase
{
    void Initial();
}

/// <summary>A scene manager whose set-up goes on over several frames; the next manager waits for it.</summary>
public interface IManagerBaseCoroutine
{
    IEnumerator CoInitial();
}

/// <summary>
/// Starts the managers placed below it in the scene, once, in hierarchy order: one frame after it is
/// created it calls each manager's <see cref="IManagerBase.Initial"/> and, for a manager with a
/// resumable set-up, waits until that has finished before the next one starts. Which managers sit
/// below it is the scene's choice.
/// </summary>
public sealed class MBIndependentGlobalObjects : Component
{
    bool mStarted;

    /// <summary>Every manager below has been set up.</summary>
    public bool isInitialized { get; private set; }

    protected override void Start()
    {
        if (mStarted) return;
        mStarted = true;
        StartCoroutine(Initial());
    }

    public IEnumerator Initial()
    {
        yield return null;
        var found = new List<IManagerBase>();
        Node.GetComponentsInChildren(found);
        foreach (var manager in found)
        {
            if (Node.IsDestroyed) yield break;
            manager.Initial();
            if (manager is IManagerBaseCoroutine co)
                yield return co.CoInitial();
        }
        isInitialized = true;
    }
}
