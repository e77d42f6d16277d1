using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Kvrn;

/// <summary>
/// A scene component with one instance per engine, found or created on first use and kept across scene
/// changes. The instance lives in the engine's services, so two engines (two games, parallel tests) each
/// have their own; its users are handed the engine they run under and ask for that engine's one. Touch it
/// on the engine's main thread only.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    static readonly LogChannel Log = new("Kvrn");

    sealed class Slot
    {
        public T? instance;
    }

    public static void SetInstance(EngineLoop engine, T? value) => SlotOf(engine).instance = value;

    static Slot SlotOf(EngineLoop engine) => engine.Services.State<Slot>();

    public static T GetInstance(EngineLoop engine)
    {
        var slot = SlotOf(engine);
        if (IsAlive(slot.instance)) return slot.instance!;
        var found = new List<T>();
        engine.SceneRoot.GetComponentsInChildren(found, includeInactive: true);
        engine.KeepRoot.GetComponentsInChildren(found, includeInactive: true);
        found.RemoveAll(c => !IsAlive(c));
        string name = typeof(T).Name;
        if (found.Count == 1)
        {
            found[0].Node.Name = name;
            return slot.instance = found[0];
        }
        if (found.Count > 1)
        {
            Log.Error("Class " + name + " exists multiple times in violation of singleton pattern. Destroying all copies");
            foreach (var c in found) c.Node.Destroy();
        }
        var node = engine.CreateNode(name);
        var created = node.AddComponent<T>();
        node.KeepAcrossScenes();
        return slot.instance = created;
    }
}
