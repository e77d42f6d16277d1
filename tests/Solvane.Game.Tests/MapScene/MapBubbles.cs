using EL;
using Solvane.Engine;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The walkers' speech bubbles the hall makes for every map, for a map a test builds without a hall.</summary>
static class MapBubbles
{
    /// <summary>Puts a bubble manager on <paramref name="engine"/> in the running scope, where the map's layout takes it.</summary>
    public static SpeechBubbleManager Add(EngineLoop engine) =>
        GameScope.Current.Add(engine.CreateNode("Bubbles").AddComponent<SpeechBubbleManager>(), owned: false);
}
