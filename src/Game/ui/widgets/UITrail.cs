/*
 * Builds and draws a ribbon mesh that trails a moving node. Update marks the mesh dirty while
 * samples exist or the reference has moved, LateUpdate rebuilds it through OnPopulateMesh, and
 * Record draws the stored triangles. A rebuild depends on its order: start or continue the sample
 * list, add a sample, aim the newest one at the head, trim aged samples while measuring the
 * length, then emit vertices. Samples lie oldest first in segList, and lastSegPos is the position
 * from which the next one is measured.
 */
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>A strip mesh in a graphic's local space: vertex positions, colours, first texture coordinates and triangles.</summary>
public sealed class UIMeshBuffer
{
    /// <summary>
    /// The three vertex lists run in parallel: entry i of each belongs to vertex i, and indices
    /// refers to those numbers in groups of three.
    /// </summary>
    public readonly List<Vector3> positions = new();
    public readonly List<Color> colors = new();
    public readonly List<Vector4> uvs = new();
    public readonly List<int> indices = new();

    public int vertexCount => positions.Count;

    public void Clear()
    {
        positions.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector4 uv)
    {
        positions.Add(position);
        colors.Add(color);
        uvs.Add(uv);
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}

/// <summary>
/// A ribbon behind a moving point, like a comet's tail behind a flying icon. It samples the local
/// position of <see cref="refTrans"/> every <see cref="minStep"/> units, keeps each sample for
/// <see cref="lifetime"/> seconds of game time, and builds a strip whose width and colour follow
/// <see cref="widthCurve"/> and <see cref="gradient"/> from the head (0) to the tail (1). The oldest
/// piece shrinks smoothly toward the next sample as it ages out.
/// </summary>
public sealed class UITrail : Graphic
{
    public struct Segment
    {
        public Vector2 pos;
        public Vector2 dir;
        public Vector2 normal;
        public float addTime;
        /// <summary>
        /// The full length is kept beside the shrinking segLenReal so that each rebuild scales from
        /// the full value and the shrinkage does not compound.
        /// </summary>
        public float segLenOrig;
        public float segLenReal;
        /// <summary>
        /// Degrees that turn this sample's normal back onto the normal of the sample before it.
        /// </summary>
        public float normalAngleDiffOrig;
    }

    public const int maxSegNum = 200;

    private Segment headSeg;
    private readonly List<Segment> segList = new();
    private Vector3 lastSegPos;
    private bool mDirty;
    private readonly UIMeshBuffer mMesh = new();

    public Node? refTrans { get; set; }
    public Func<float, Color> gradient { get; set; } = _ => Color.White;
    public Func<float, float> widthCurve { get; set; } = _ => 1f;
    public float lifetime { get; set; } = 1f;
    public float minStep { get; set; } = 40f;
    public float halfWidth { get; set; } = 20f;

    public UITrail() => RaycastTarget = false;

    public IReadOnlyList<Segment> segments => segList;
    public UIMeshBuffer mesh => mMesh;
    public Segment head => headSeg;
    public bool isDirty => mDirty;

    private float Now => (float)Time.Time;
    private Vector3 RefPos => _EnsureRefTrans().LocalPosition;

    private Node _EnsureRefTrans() => refTrans ??= Node;

    protected override void OnEnable()
    {
        _EnsureRefTrans();
        // Measuring from the current place keeps a move made while disabled from being drawn as a
        // piece.
        lastSegPos = RefPos;
        segList.Clear();
        _MarkDirty();
    }

    private void _MarkDirty() => mDirty = true;

    protected override void Update()
    {
        // Samples age even when the reference rests, so rebuilding goes on until the list is
        // empty.
        if (segList.Count > 0 || _IsMoving()) _MarkDirty();
    }

    protected override void LateUpdate()
    {
        if (!mDirty) return;
        mDirty = false;
        OnPopulateMesh(mMesh);
    }

    private bool _IsMoving() => RefPos != lastSegPos;

    private bool _IsActivated()
    {
        if (segList.Count > 0) return true;
        if (!_IsMoving()) return false;
        // The first sample goes to the position noted before the move, not the current one, so the
        // ribbon begins where the movement began.
        _AddSegment(lastSegPos);
        return true;
    }

    public static Vector2 _CalcRightNormal(Vector2 dir) => new(dir.Y, -dir.X);
    private static float _CrossTest(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static bool _IsMovingLeft(Vector2 dir, Vector2 vec) => _CrossTest(dir, vec) > 0f;

    private void _AddSegment(Vector3 pos)
    {
        lastSegPos = pos;
        var p = new Vector2(pos.X, pos.Y);
        // The previous sample gets its direction and length toward the new point before the list
        // grows; the new sample has neither until the next _UpdateLatestSeg.
        if (segList.Count > 0) _UpdateLatestSeg(p);
        segList.Add(new Segment { pos = p, addTime = Now });
    }

    /// <summary>
    /// Aims the newest sample at nextPos and derives its normal and turn angle from the sample
    /// before it. It runs both when a sample is added and on each rebuild, with the head as
    /// nextPos.
    /// </summary>
    private void _UpdateLatestSeg(Vector2 nextPos)
    {
        int last = segList.Count - 1;
        var s = segList[last];
        var delta = nextPos - s.pos;
        float distance = delta.Length();
        // The reference sitting on the newest sample gives no direction: keep the one it had.
        if (distance <= 0f) return;
        var dir = delta / distance;
        Vector2 normal;
        float angle = s.normalAngleDiffOrig;
        if (last == 0)
        {
            normal = _CalcRightNormal(dir);
        }
        else
        {
            var prev = segList[last - 1];
            // The difference of two unit directions lies along the bisector of the bend. From
            // (1,0) to (0,1) it is (-1,1), normalised to (-0.71,0.71); that is left of travel, so
            // it is flipped to (0.71,-0.71), midway between the right normals (0,-1) and (1,0).
            var diff = dir - prev.dir;
            if (diff.LengthSquared() < 9.9999994e-11f)
            {
                normal = _CalcRightNormal(dir);
            }
            else
            {
                float len = diff.Length();
                normal = len > 1e-5f ? diff / len : Vector2.Zero;
                if (_IsMovingLeft(dir, normal)) normal = -normal;
            }
            float r = MathF.Sqrt(prev.normal.LengthSquared() * normal.LengthSquared());
            if (r < 1e-15f)
            {
                angle = 0f;
            }
            else
            {
                float size = MathF.Acos(Math.Clamp(Vector2.Dot(prev.normal, normal) / r, -1f, 1f)) * 57.29578f;
                // The sign is chosen so that Rotate(normal, angle) gives prev.normal: in the bend
                // above the angle is -45, which turns (0.71,-0.71) back to (0,-1).
                angle = prev.normal.Y * normal.X - prev.normal.X * normal.Y >= 0f ? size : -size;
            }
        }
        s.dir = dir;
        s.normal = normal;
        s.segLenOrig = s.segLenReal = distance;
        s.normalAngleDiffOrig = angle;
        segList[last] = s;
    }

    /// <summary>Rebuilds the strip into <paramref name="vh"/>; an empty mesh while nothing moves.</summary>
    public void OnPopulateMesh(UIMeshBuffer vh)
    {
        // Returning before Clear leaves the last mesh in place while the component is inactive.
        if (!IsActiveAndEnabled) return;
        vh.Clear();
        if (!_IsActivated()) return;
        _SyncSegment();
        _UpdateLeadingSegment();
        float length = _UpdateTrailLength();
        if (segList.Count > 0) _BuildTrail(vh, length);
    }

    private void _SyncSegment()
    {
        var cur = RefPos;
        var d = new Vector2(cur.X - lastSegPos.X, cur.Y - lastSegPos.Y);
        float dist = d.Length();
        if (dist > minStep)
        {
            // A long move adds one sample at the last whole multiple of minStep, which has to be
            // above 0: with 40 and a distance of 100, n is 2, the sample lands at 80 and the
            // remaining 20 count toward the next.
            int n = (int)MathF.Floor(dist / minStep);
            var step = d / dist * minStep * n;
            _AddSegment(new Vector3(lastSegPos.X + step.X, lastSegPos.Y + step.Y, lastSegPos.Z));
        }
        if (segList.Count > maxSegNum) segList.RemoveRange(0, segList.Count - maxSegNum);
    }

    private void _UpdateLeadingSegment()
    {
        var c = RefPos;
        var p = new Vector2(c.X, c.Y);
        // Needs at least one sample, which _IsActivated ensures. This stretches the newest piece
        // to the head, so its length must be set before _UpdateTrailLength adds it up.
        _UpdateLatestSeg(p);
        var newest = segList[^1];
        headSeg.pos = p;
        headSeg.dir = newest.dir;
        headSeg.normal = _CalcRightNormal(newest.dir);
    }

    private float _UpdateTrailLength()
    {
        if (segList.Count == 0) return 0f;
        float now = Now, sum = 0f;
        int expired = -1;
        // Add times rise along the list, so the first expired sample met from the newest end means
        // that all before it have expired too.
        for (int i = segList.Count - 1; i >= 0; i--)
        {
            if (now <= segList[i].addTime + lifetime)
            {
                sum += segList[i].segLenReal;
                continue;
            }
            expired = i;
            break;
        }
        if (expired < 0) return sum;
        if (expired == segList.Count - 1)
        {
            segList.Clear();
            // Without this the old sample position would count as movement and start a new ribbon
            // at once.
            lastSegPos = RefPos;
            return 0f;
        }
        var e = segList[expired];
        var a = segList[expired + 1];
        float tE = e.addTime + lifetime, tA = a.addTime + lifetime;
        // Falls from 1 to 0 between the expiry of e and that of the next sample. With a lifetime
        // of 1, add times 0 and 0.5 and now at 1.2, t is 0.3 / 0.5 = 0.6, so a piece of 40 is
        // drawn 24 long, measured back from a.pos.
        float t = tA - tE > 0f ? (tA - now) / (tA - tE) : 0f;
        e.segLenReal = e.segLenOrig * t;
        e.pos = a.pos - e.dir * e.segLenReal;
        e.normal = Rotate(a.normal, t * a.normalAngleDiffOrig);
        segList[expired] = e;
        segList.RemoveRange(0, expired);
        return sum + e.segLenReal;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void _BuildTrail(UIMeshBuffer vh, float totalLength)
    {
        var cur = RefPos;
        // Subtracting the reference position puts the head at the local origin of the mesh.
        var offset = new Vector2(cur.X, cur.Y);
        float s = 0f;
        foreach (var seg in segList)
        {
            _AddVertex(vh, seg, offset, U(s, totalLength));
            s += seg.segLenReal;
        }
        _AddVertex(vh, headSeg, offset, U(s, totalLength));
        // Each sample adds a left vertex, then a right one, so i is the right vertex of the newer
        // pair and i - 3 the left of the older. The numbering relies on vh having been cleared.
        for (int i = 3; i < vh.vertexCount; i += 2)
        {
            vh.AddTriangle(i - 2, i - 3, i);
            vh.AddTriangle(i - 3, i - 1, i);
        }
    }

    /// <summary>
    /// Turns distance from the tail into 1 at the tail and 0 at the head: for pieces of 24, 40 and
    /// 20, the values are 1, 0.71, 0.24 and 0.
    /// </summary>
    private static float U(float s, float total) => total > 0f ? 1f - s / total : 0f;

    private void _AddVertex(UIMeshBuffer vh, Segment seg, Vector2 offset, float u)
    {
        var g = gradient(u);
        var color = new Color(g.R * Color.R, g.G * Color.G, g.B * Color.B, g.A * Color.A);
        float w = halfWidth * widthCurve(u);
        var left = seg.pos - seg.normal * w - offset;
        var right = seg.pos + seg.normal * w - offset;
        vh.AddVert(new Vector3(left, 0f), color, new Vector4(u, 1, 0, 0));
        vh.AddVert(new Vector3(right, 0f), color, new Vector4(u, 0, 0, 0));
    }

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var m = mMesh;
        for (int i = 0; i + 2 < m.indices.Count; i += 3)
        {
            int a = m.indices[i], b = m.indices[i + 1], c = m.indices[i + 2];
            // Triangles are drawn in one flat colour, that of their first vertex; in the built
            // strip this belongs to the pair nearer the tail.
            var color = m.colors[a];
            color = color.WithAlpha(color.A * ctx.Alpha);
            if (color.A <= 0f) continue;
            ctx.List.AddTriangle(null,
                ctx.ToWindow(world, new Vector2(m.positions[a].X, m.positions[a].Y)),
                ctx.ToWindow(world, new Vector2(m.positions[b].X, m.positions[b].Y)),
                ctx.ToWindow(world, new Vector2(m.positions[c].X, m.positions[c].Y)),
                Vector2.Zero, Vector2.Zero, Vector2.Zero, color, Node.InstanceId);
        }
    }
}
