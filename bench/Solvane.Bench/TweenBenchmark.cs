/*
 * Measures the cost of one tween update under a load that stays constant. Setup starts 1,000
 * endless tweens, each reading and writing its own array slot, runs them past their start and
 * checks that none has ended. The benchmark then ticks the same manager on from there, so tween
 * state carries over between invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Solvane.Engine.Tweening;

namespace Solvane.Bench;

/// <summary>
/// One frame of the tween manager with 1,000 running tweens: endless value tweens of every value kind,
/// punches and two-step sequences. A tick must not allocate once running.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    private const float Frame = 1f / 60f;
    private readonly TweenManager _tweens = new();
    private readonly float[] _floats = new float[1000];
    private readonly Vector2[] _v2 = new Vector2[1000];
    private readonly Vector3[] _v3 = new Vector3[1000];
    private readonly Vector4[] _v4 = new Vector4[1000];

    [GlobalSetup]
    public void Setup()
    {
        Ease[] eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 1000; i++)
        {
            // The lambdas need a copy per pass: they would all share i, which ends at 1000,
            // outside the arrays.
            int k = i;
            // Seventeen lengths from 0.3 s to 1.1 s (i = 16), so the loops do not all turn over in
            // the same frame.
            float duration = 0.3f + (i % 17) * 0.05f;
            Ease ease = eases[i % eases.Length];
            Tween t = (i % 10) switch
            {
                0 or 1 => _tweens.To(() => _floats[k], v => _floats[k] = v, 1f, duration).SetEase(ease),
                2 or 3 => _tweens.To(() => _v2[k], v => _v2[k] = v, new Vector2(100, 50), duration).SetEase(ease),
                4 or 5 => _tweens.To(() => _v3[k], v => _v3[k] = v, Vector3.One, duration).SetEase(ease),
                6 => _tweens.To(() => _v4[k], v => _v4[k] = v, Vector4.One, duration).SetEase(ease),
                7 => _tweens.Punch(() => _v3[k], v => _v3[k] = v, new Vector3(0.2f), duration),
                8 => _tweens.Bezier(() => _v2[k], v => _v2[k] = v, [new Vector2(50, 100), new Vector2(100, 0)], duration),
                _ => _tweens.Sequence()
                    .Append(_tweens.To(() => _floats[k], v => _floats[k] = v, 1f, duration))
                    .AppendCallback(() => _floats[k] += 0f)
                    .Append(_tweens.To(() => _floats[k], v => _floats[k] = v, 0f, duration)),
            };
            t.SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart);
        }
        for (int i = 0; i < 120; i++)
            Tick();
        // A sequence counts as one although it holds two tweens.
        if (_tweens.ActiveCount != 1000)
            throw new InvalidOperationException($"expected 1000 running tweens, found {_tweens.ActiveCount}");
    }

    [Benchmark]
    public void Tick() => _tweens.Update(Frame, Frame);
}
