/*
 * Supplies the arithmetic that lets one generic tween work on floats and vectors. Each closed T
 * gets one shared, stateless instance, picked by type on first use. Tweener blends through Lerp,
 * applies offsets through Add, and sizes a punch through Scale.
 */
using System.Numerics;

namespace Solvane.Engine.Tweening;

/// <summary>Arithmetic a value tween needs. Lerp is exact at both ends: Lerp(a, b, 0) == a and Lerp(a, b, 1) == b.</summary>
internal abstract class ValueOps<T>
{
    /// <summary>
    /// Create runs in the static initializer, so an unsupported T surfaces as a
    /// TypeInitializationException wrapping the NotSupportedException.
    /// </summary>
    public static readonly ValueOps<T> Instance = Create();

    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);

    /// <summary>
    /// The punch curve passes a negative k on swings away from the punch.
    /// </summary>
    public abstract T Scale(T a, float k);

    private static ValueOps<T> Create()
    {
        object ops = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatOps(),
            var t when t == typeof(Vector2) => new Vector2Ops(),
            var t when t == typeof(Vector3) => new Vector3Ops(),
            var t when t == typeof(Vector4) => new Vector4Ops(),
            _ => throw new NotSupportedException($"values of type {typeof(T)} cannot be tweened"),
        };
        // The compiler cannot relate ValueOps<float> to ValueOps<T>, hence the detour through
        // object; the matched arm guarantees the cast.
        return (ValueOps<T>)ops;
    }

    private sealed class FloatOps : ValueOps<float>
    {
        /// <summary>
        /// Unlike a + (b - a) * t, this weighting loses no small end value: from 1e8 to 1 at t = 1
        /// it gives 1, not 0. Unclamped t lets eases overshoot: 10 to 20 at 1.1 gives 21.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
        public override float Add(float a, float b) => a + b;
        public override float Scale(float a, float k) => a * k;
    }

    private sealed class Vector2Ops : ValueOps<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Scale(Vector2 a, float k) => a * k;
    }

    private sealed class Vector3Ops : ValueOps<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
    }

    private sealed class Vector4Ops : ValueOps<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Scale(Vector4 a, float k) => a * k;
    }
}
