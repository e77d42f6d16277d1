using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>Declares that its object follows another object's transform, on the axes and properties it names.</summary>
public sealed class FollowItem : Component
{
    public Node? Target { get; set; }
    public bool FollowPosX { get; set; }
    public bool FollowPosY { get; set; }
    public bool FollowPosZ { get; set; }
    public bool FollowRotation { get; set; }
    public bool FollowScale { get; set; }
    public bool FollowUnscale { get; set; }
    public FollowManager.FollowInfo? info { get; private set; }

    protected override void Start()
    {
        if (Target == null) return;
        info = GlobalObjects.ServicesOf(Node).Get<FollowManager>().RegisterItem(this);
    }
}

/// <summary>
/// The forest of follow declarations: an item whose target is itself a following object hangs under that object's
/// relation, so chains of followers form one tree. It only records them.
/// </summary>
public sealed class FollowManager : Singleton<FollowManager>, IManagerBase
{
    public sealed class FollowInfo
    {
        public FollowInfo? Target { get; internal set; }
        /// <summary>The object that follows (the item's own object).</summary>
        public Node Owner { get; }
        /// <summary>The item's target.</summary>
        public Node? Follower { get; }
        public bool PosX { get; }
        public bool PosY { get; }
        public bool PosZ { get; }
        public bool Rotation { get; }
        public bool Scale { get; }
        public bool FollowUnscale { get; }
        public List<FollowInfo> Followers { get; } = [];

        internal FollowInfo(FollowItem fi, FollowInfo? target)
        {
            Target = target;
            Owner = fi.Node;
            Follower = fi.Target;
            (PosX, PosY, PosZ, Rotation, Scale, FollowUnscale) = (fi.FollowPosX, fi.FollowPosY, fi.FollowPosZ, fi.FollowRotation, fi.FollowScale, fi.FollowUnscale);
        }

        /// <summary>The node of this subtree whose following object is <paramref name="tf"/> (depth first), or none.</summary>
        public FollowInfo? FindTarget(Node tf)
        {
            if (Owner == tf) return this;
            foreach (var f in Followers)
                if (f.FindTarget(tf) is { } found) return found;
            return null;
        }

        public FollowInfo AddFollower(FollowItem fi)
        {
            var node = new FollowInfo(fi, this);
            Followers.Add(node);
            return node;
        }

        public bool RemoveFollower(FollowInfo info)
        {
            if (Followers.Remove(info)) return true;
            foreach (var f in Followers)
                if (f.RemoveFollower(info)) return true;
            return false;
        }
    }

    readonly List<FollowInfo> mFollowList = [];
    public IReadOnlyList<FollowInfo> roots => mFollowList;

    public void Initial() { }
    public void Release() { }

    public FollowInfo RegisterItem(FollowItem fi)
    {
        if (fi.Target != null)
            foreach (var root in mFollowList)
                if (root.FindTarget(fi.Target) is { } under) return under.AddFollower(fi);
        var node = new FollowInfo(fi, null);
        mFollowList.Add(node);
        return node;
    }

    public void UnregisterItem(FollowInfo info)
    {
        if (mFollowList.Remove(info)) return;
        foreach (var root in mFollowList)
            if (root.RemoveFollower(info)) return;
    }
}
