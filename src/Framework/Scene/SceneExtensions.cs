using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace EL
{
    /// <summary>Lookups along a node's hierarchy.</summary>
    public static class TransformExt
    {
        /// <summary>The descendant at a '/'-separated relative path, or none (logged as a warning).</summary>
        public static Node? FindEx(this Node? node, string path)
        {
            if (node == null || path == null) return null;
            var found = path.Length == 0 ? node : node.Find(path);
            if (found == null) FrameworkLog.Scene.Here().FormatWarning("no child {0} under {1}", path, node.HierarchyPath);
            return found;
        }

        public static bool FindEx(this Node? node, string path, out Node? found)
        {
            found = FindEx(node, path);
            return found != null;
        }

        /// <summary>The component of type T on the child at the path; false when the child or the component is missing.</summary>
        public static bool FindEx<T>(this Node? node, string path, out T? component) where T : class
        {
            component = FindEx(node, path)?.GetComponent<T>();
            return component != null;
        }

        public static T? FindEx<T>(this Node? node, string path) where T : class => FindEx(node, path)?.GetComponent<T>();

        /// <summary>The node's hierarchy path, for log lines.</summary>
        public static string GetPath(this Node? node) => node == null ? "null" : node.HierarchyPath;
    }

    public static class MathUtility
    {
        /// <summary>The rotation taking <paramref name="q1"/> to <paramref name="q2"/>: conjugate(q1) × q2.</summary>
        public static Quaternion CalculateDifferent(Quaternion q1, Quaternion q2) => Quaternion.Conjugate(q1) * q2;

        /// <summary>The rectangle spanning two corners given in any order.</summary>
        public static Solvane.Engine.Rect MinMaxRectEx(float x1, float y1, float x2, float y2) =>
            Solvane.Engine.Rect.FromMinMax(MathF.Min(x1, x2), MathF.Min(y1, y2), MathF.Max(x1, x2), MathF.Max(y1, y2));

        /// <summary>Replaces the bounds by the bounds of its eight corners transformed by the matrix.</summary>
        public static void TransformAABBByMatrix(ref Bounds bounds, Matrix4x4 matrix)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? bounds.min.X : bounds.max.X,
                    (i & 2) == 0 ? bounds.min.Y : bounds.max.Y,
                    (i & 4) == 0 ? bounds.min.Z : bounds.max.Z);
                var p = Vector3.Transform(corner, matrix);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            bounds = Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>An axis-aligned box by centre and size.</summary>
    public readonly record struct Bounds(Vector3 center, Vector3 size)
    {
        public Vector3 extents => size * 0.5f;
        public Vector3 min => center - extents;
        public Vector3 max => center + extents;
        public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    }
}

public static class EngineColorUtility
{
    /// <summary>A colour with each byte divided by 255.</summary>
    public static Solvane.Engine.Color ColorFromByte(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

public static class ComponentExt
{
    /// <summary>
    /// Takes the task that the routine yields first, runs the rest of the routine on the component and
    /// answers the task (none when the routine yields no task first).
    /// </summary>
    public static EL.AsyncTaskBase? StartAsyncTask(this Component component, IEnumerator routine) =>
        StartAsyncTask<EL.AsyncTaskBase>(component, routine);

    public static T? StartAsyncTask<T>(this Component component, IEnumerator routine) where T : EL.AsyncTaskBase
    {
        var rest = EL.AsyncTaskUtility.ExtractAsyncTaskFromCoroutine(out T? task, routine);
        if (component != null && component.IsActiveAndEnabled) component.StartCoroutine(rest);
        else
        {
            EL.FrameworkLog.Scene.Here().FormatError("{0} is not active, the routine does not run", component?.GetType().Name);
            if (task is EL.SimpleAsyncTask simple && simple.keepWaiting) simple.ResolveTaskFail((long)GameErrorCode.WrongState, "component not active", ErrorCodeType.GameError);
        }
        return task;
    }
}

public static partial class CommonUtility
{
    /// <summary>Stops every routine of the root component and asks the application to quit.</summary>
    public static void QuitApp()
    {
        var engine = EL.FrameworkRuntime.engine;
        engine.Runner.StopAll();
        engine.Routines.StopAll();
        engine.App.RequestQuit();
    }

    /// <summary>Whether the pointer of the finger (or the mouse) is over a UI element.</summary>
    public static bool IsTouchOverUI(int fingerId)
    {
        return EL.FrameworkRuntime.engine.Events.IsPointerOverUI(fingerId);
    }

    /// <summary>Sends a left-button click to every click handler of the node; true when any handled it.</summary>
    public static bool FakeClickItem(Node? obj)
    {
        if (!Node.IsAlive(obj)) return false;
        var handlers = new List<IPointerClickHandler>();
        obj!.GetComponents(handlers);
        var data = new PointerEventData();
        foreach (var h in handlers) h.OnPointerClick(data);
        return handlers.Count > 0;
    }
}
