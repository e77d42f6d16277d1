using System.Text;
using EL;
using Solvane.Engine.Scene;

namespace QuorvelGame.Framework
{
    /// <summary>A service of the framework library, created by <see cref="FrameworkEntry"/> and driven by it.</summary>
    public abstract class FrameworkModule
    {
        protected internal abstract void Init();
        /// <param name="elapseTime">Scaled seconds of the frame.</param>
        /// <param name="realElapseTime">Unscaled seconds of the frame.</param>
        protected internal abstract void Update(float elapseTime, float realElapseTime);
        protected internal abstract void LateUpdate();
        protected internal abstract void Shutdown();
    }

    /// <summary>
    /// The running game's framework modules: made on first request, kept in creation order, at most one
    /// of each exact class, ticked in that order. Main thread only.
    /// </summary>
    public static class FrameworkEntry
    {
        // Disposed with the game's services: its modules are shut down then, if nobody did before.
        sealed class Modules : IDisposable
        {
            public readonly List<FrameworkModule> frameworkModules = new(16);

            public void Dispose()
            {
                foreach (var m in frameworkModules.ToArray()) m.Shutdown();
                frameworkModules.Clear();
            }
        }

        static List<FrameworkModule> List => GameScope.State<Modules>().frameworkModules;

        /// <summary>The module of exactly class <typeparamref name="T"/>, made, registered and initialised on first request.</summary>
        public static T GetModule<T>() where T : FrameworkModule, new()
        {
            var list = List;
            foreach (var m in list)
                if (m.GetType() == typeof(T)) return (T)m;
            return CreateModule<T>(list);
        }

        static T CreateModule<T>(List<FrameworkModule> list) where T : FrameworkModule, new()
        {
            var module = new T();
            list.Add(module);
            module.Init();
            return module;
        }

        public static void Update(float elapseTime, float realElapseTime)
        {
            foreach (var m in List.ToArray()) m.Update(elapseTime, realElapseTime);
        }

        public static void LateUpdate()
        {
            foreach (var m in List.ToArray()) m.LateUpdate();
        }

        /// <summary>Shuts every module down in order and empties the registry.</summary>
        public static void ShutDown()
        {
            var list = List;
            foreach (var m in list.ToArray()) m.Shutdown();
            list.Clear();
        }
    }
}

namespace QuorvelGame.Framework.Utility
{
    public static class Util
    {
        /// <summary>
        /// The "/"-separated names from below <paramref name="root"/> down to <paramref name="t"/>; without
        /// root (or when root is not above t) from the topmost ancestor.
        /// </summary>
        public static string GetTransformPath(Node? t, Node? root)
        {
            if (t == null) return "";
            if (t.Parent == null) return t.Name;
            var sb = new StringBuilder(t.Name);
            for (var p = t.Parent; p != null && p != root; p = p.Parent) sb.Insert(0, p.Name + "/");
            return sb.ToString();
        }
    }
}
