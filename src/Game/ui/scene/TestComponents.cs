using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>A development component: the notice-dot bounce offered as two debug actions (scene and window units).</summary>
public sealed class TweenUtilityTest : Component
{
    protected override void Awake()
    {
        MBDebug.SetDebugAction(Node, "CreateNoticeTween", () => TweenUtility.CreateNoticeTween(Node, new Vector3(0.55f, 0.55f, 0f), 0.29f));
        MBDebug.SetDebugAction(Node, "CreateUINoticeTween", () => TweenUtility.CreateNoticeTween(Node, Node.LocalPosition, 29f));
    }
}

/// <summary>A development scene: plays a particle effect pulled towards a target and says "End" once no particle is left.</summary>
public sealed class TestScene : Component
{
    public ParticleEmitter? particles;
    /// <summary>The target the particles are pulled to.</summary>
    public Node? intimacyTarget;
    /// <summary>The effect's configured duration, seconds of game time.</summary>
    public float duration = 1f;
    /// <summary>How hard the target pulls the particles (world units per second squared at a unit's distance).</summary>
    public float pull = 6f;

    public Coroutine Play() => StartCoroutine(CoPlay());

    IEnumerator CoPlay()
    {
        particles?.Node.SetActive(true);
        intimacyTarget?.SetActive(true);
        particles?.Stop();
        particles?.Play();
        SetupAttractor();
        yield return new WaitForSeconds(duration);
        particles?.Node.SetActive(false);
        intimacyTarget?.SetActive(false);
        particles?.Stop();
        while (particles is { IsPlaying: true }) yield return null;
        GameLog.Scene.FormatInfo("End");
    }

    /// <summary>The target pulls the effect's particles towards its own place, wherever they fly.</summary>
    void SetupAttractor()
    {
        if (particles == null || intimacyTarget == null) return;
        particles.ExternalForces = true;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        var field = intimacyTarget.GetComponent<ParticleForceField>() ?? intimacyTarget.AddComponent<ParticleForceField>();
        field.EndRange = float.MaxValue;
        field.StartRange = 0f;
        field.Gravity = pull;
        field.Drag = 0f;
    }
}
