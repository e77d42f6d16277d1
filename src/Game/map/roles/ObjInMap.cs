/*
 * Keeps the actors of one map: ObjInMap holds an object's state and hands changes to its subclass
 * through the abstract _Sync hooks, and ObjInMapMan owns the objects. The manager builds a
 * LifeInMap either around a view from the map's factory or around a borrowed view that was
 * registered beforehand. InitWithMap belongs before creation, because without a map the fallback
 * factory is used and views get no root. Update runs the objects and then removes those that
 * report readyToDead. Removal disposes an object, drops it from the lists, frees its borrowed view
 * and only then raises onPostDisposeObj.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

public enum ObjDirection2D
{
    Unknown = 0,
    LeftTop = 1,
    RightTop = 2,
    LeftBottom = 3,
    RightBottom = 4,
}

/// <summary>
/// Something living on the map with its own position (in the map's frame), role position, facing and
/// visibility; it pushes each change to its view.
/// </summary>
public abstract class ObjInMap
{
    ObjInMapMan? mParent;
    bool mVisible = true;
    int mId;
    Vector3 mPosition;
    MBRolePos? mPositionInfo;
    /// <summary>
    /// Equals the facing ObjAnimator2D starts with, so a new actor and its animator agree before
    /// any SetDirection call.
    /// </summary>
    ObjDirection2D mAngle = ObjDirection2D.RightBottom;
    bool mDisposed;
    int mTypeId;

    public ObjInMapMan? parent => mParent;
    public int id => mId;
    public int typeId => mTypeId;
    public Vector3 position => mPosition;
    public MBRolePos? positionInfo => mPositionInfo;
    public ObjDirection2D direction => mAngle;
    public bool isDisposed => mDisposed;

    public void SetParent(ObjInMapMan scene) => mParent = scene;
    public void SetId(int value) => mId = value;
    public void SetTypeId(int value) => mTypeId = value;

    public bool visible
    {
        get => mVisible;
        set
        {
            if (mVisible == value) return;
            mVisible = value;
            _SyncVisible(value);
        }
    }

    public virtual void SetDirection(ObjDirection2D angle)
    {
        mAngle = angle;
        _SyncRotation();
    }

    /// <summary>
    /// A destroyed role position counts as none, on the stored side as well as the given one. The
    /// hook for the role position runs only when that reference changes, and before the one for the
    /// coordinates, which runs on every call.
    /// </summary>
    public virtual void SetPosition(MBRolePos? posInfo, Vector3 pos)
    {
        mPosition = pos;
        var stored = mPositionInfo is { IsDestroyed: false } s ? s : null;
        var given = posInfo is { IsDestroyed: false } g ? g : null;
        if (!ReferenceEquals(stored, given))
        {
            mPositionInfo = given;
            _SyncPositionInfo();
            GameLog.Map.FormatInfo("ObjInMap::SetPosition ----> position info {0}:{1}", mId, given?.Node?.Name);
        }
        _SyncPosition();
    }

    /// <summary>A scene position, turned into the map's frame first.</summary>
    public void SetPositionByGlobalPosition(MBRolePos? posInfo, Vector3 pos)
    {
        // Only the root's offset is removed, not a rotation or scale: with the root at (10, 0, 0),
        // scene point (12, 3, 0) becomes (2, 3, 0). Without a map or root the point is stored as
        // given.
        var origin = mParent?.map?.root?.Position ?? Vector3.Zero;
        SetPosition(posInfo, pos - origin);
    }

    public virtual void Update(float dt) { }

    /// <summary>
    /// Repeated calls do nothing. The flag is set after _DisposeImp, so isDisposed still reads
    /// false while the subclass tears down.
    /// </summary>
    public virtual void Dispose()
    {
        if (mDisposed) return;
        _DisposeImp();
        mDisposed = true;
    }

    /// <summary>
    /// Each hook runs after its field is written, so an override can read the new value from the
    /// properties.
    /// </summary>
    protected abstract void _SyncVisible(bool vis);
    protected abstract void _SyncPosition();
    protected abstract void _SyncPositionInfo();
    protected abstract void _SyncRotation();
    protected abstract void _DisposeImp();
}

/// <summary>
/// Every object on one map: creates role and traffic actors and actors for views placed in the scene, hands
/// out ids (a singleton takes its type id, others count from 10000), updates them in order of addition and
/// sweeps the dead after the pass.
/// </summary>
public sealed class ObjInMapMan : IDisposable
{
    public sealed class LifeViewExternalWrapper
    {
        public required IAnimator2DAgentExternal define;
        /// <summary>
        /// Null while the view is idle; otherwise the one actor that is using it.
        /// </summary>
        public ObjInMap? life;
    }

    public event Action<ObjInMap>? onPostDisposeObj;
    public event Action<IAnimator2DAgentExternal, bool>? onExternalLifeChange;
    readonly Dictionary<int, ObjInMap> mSingletonObjs = [];
    readonly List<ObjInMap> mAllObjs = [];
    readonly LifeFSMGlobalContext mGlobalContext = new();
    readonly List<LifeViewExternalWrapper> mPredefineObj = [];
    readonly List<ObjInMap> mScratch = [];
    readonly List<LifeInMap> mDead = [];
    /// <summary>
    /// Only rises, so an id handed out from here is not reused after its object is removed.
    /// </summary>
    int mIdSeed = 10000;
    MapLife? mMap;
    bool mActive = true;

    public MapLife? map => mMap;
    public LifeFSMGlobalContext fsmContext => mGlobalContext;
    public bool active => mActive;
    public int count => mAllObjs.Count;

    public void InitWithMap(MapLife world) => mMap = world;

    /// <summary>
    /// An id set beforehand is kept, as for external agents. With id 0, a singleton of type 7 gets
    /// id 7, while the first two other objects get 10000 and 10001.
    /// </summary>
    void Add(ObjInMap obj, bool singleton)
    {
        obj.SetParent(this);
        if (singleton)
        {
            mSingletonObjs[obj.typeId] = obj;
            if (obj.id == 0) obj.SetId(obj.typeId);
        }
        else if (obj.id == 0) obj.SetId(mIdSeed++);
        mAllObjs.Add(obj);
    }

    public LifeInMap? AddRole(int id, bool singleton) => AddActor(id, singleton);

    /// <summary>A car of the traffic: made as a role is.</summary>
    public LifeInMap? AddTraffic(int id, bool singleton) => AddActor(id, singleton);

    LifeInMap? AddActor(int id, bool singleton)
    {
        // A repeated singleton request returns the living actor and creates no second view.
        if (singleton && mSingletonObjs.TryGetValue(id, out var existing)) return existing as LifeInMap;
        var view = (mMap?.factory ?? LifeFactory.Fallback).CreateRoleAnimator(id, mMap?.root);
        var life = new LifeInMap();
        life.SetTypeId(id);
        Add(life, singleton);
        // Binding comes after Add, so the actor already has its parent and id when it receives the
        // view.
        life.BindView(view);
        return life;
    }

    /// <summary>
    /// Returns null for an agent that was not registered. A view carries one actor at a time, so a
    /// second request returns the current one even when singleton is false.
    /// </summary>
    public LifeInMap? CreateForExternalAgents(IAnimator2DAgentExternal def, bool singleton)
    {
        if (singleton && mSingletonObjs.TryGetValue(def.agentId, out var s)) return s as LifeInMap;
        LifeViewExternalWrapper? wrapper = null;
        foreach (var w in mPredefineObj) if (w.define == def) { wrapper = w; break; }
        if (wrapper == null) return null;
        if (wrapper.life != null) return wrapper.life as LifeInMap;
        var view = new ObjAnimator2D(def);
        // The borrowed view moves in the map's frame as every actor does: under the map's root, not under the node
        // it was placed at (whose offset it would otherwise carry along its whole route).
        if (mMap?.root is { } root) view.SetParent(root);
        var life = new LifeInMap();
        wrapper.life = life;
        life.SetId(def.agentId);
        life.SetTypeId(def.agentTypeId);
        Add(life, singleton);
        life.BindView(view);
        return life;
    }

    public void FillIdleExternalAgents(List<IAnimator2DAgentExternal> container)
    {
        // Appends to the container without clearing it first.
        foreach (var w in mPredefineObj) if (w.life == null) container.Add(w.define);
    }

    public ObjInMap? GetObj(int id)
    {
        // The earliest added object wins when two share an id.
        foreach (var o in mAllObjs) if (o.id == id) return o;
        return null;
    }

    /// <summary>
    /// This is the live list, not a copy: adding or removing objects during a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<ObjInMap> GetObjEnumerator() => mAllObjs;

    public void RemoveObj(ObjInMap role)
    {
        role.Dispose();
        // The identity check keeps another object's singleton entry when the ids happen to match.
        if (mSingletonObjs.TryGetValue(role.id, out var s) && s == role) mSingletonObjs.Remove(role.id);
        mAllObjs.Remove(role);
        foreach (var w in mPredefineObj) if (w.life == role) w.life = null;
        onPostDisposeObj?.Invoke(role);
    }

    public void RemoveAllObj()
    {
        mScratch.Clear();
        try
        {
            foreach (var o in mAllObjs)
            {
                o.Dispose();
                mScratch.Add(o);
            }
            mSingletonObjs.Clear();
            mAllObjs.Clear();
            foreach (var w in mPredefineObj) w.life = null;
            // Handlers run once everything is disposed and the lists are empty, so they walk the
            // scratch copy and may add new objects.
            foreach (var o in mScratch) onPostDisposeObj?.Invoke(o);
        }
        finally
        {
            mScratch.Clear();
        }
    }

    public void Dispose() => RemoveAllObj();

    public void SetActive(bool active)
    {
        if (mActive == active) return;
        mActive = active;
        // Overwrites the visibility of each object, including one that was hidden on its own
        // before.
        foreach (var o in mAllObjs) o.visible = active;
    }

    public void Update(float dt)
    {
        // An inactive map also skips the sweep, so dead actors stay listed until it is active
        // again.
        if (!mActive) return;
        // The count is read again on each turn, so an object appended during the pass is updated
        // in the same pass.
        for (int i = 0; i < mAllObjs.Count; i++) mAllObjs[i].Update(dt);
        // Removal may run handlers that remove or add others: the dead are gathered first.
        mDead.Clear();
        foreach (var o in mAllObjs)
            if (o is LifeInMap { readyToDead: true } l) mDead.Add(l);
        try
        {
            foreach (var d in mDead) RemoveObj(d);
        }
        finally
        {
            mDead.Clear();
        }
    }

    public bool RegisterPredefineObj(IAnimator2DAgentExternal def)
    {
        // Registering the same agent twice returns false and raises no event.
        foreach (var w in mPredefineObj) if (w.define == def) return false;
        GameLog.Map.FormatTrace("ObjInMapMan::RegisterPredefineObj ----> register {0}, {1}", def.agentName, def.agentId);
        mPredefineObj.Add(new LifeViewExternalWrapper { define = def });
        onExternalLifeChange?.Invoke(def, true);
        return true;
    }

    public bool UnregisterPredefineObj(IAnimator2DAgentExternal def)
    {
        for (int i = mPredefineObj.Count - 1; i >= 0; i--)
        {
            var w = mPredefineObj[i];
            if (w.define != def) continue;
            // The actor goes first, while the agent is still registered; onExternalLifeChange
            // reports false only after the entry is gone.
            if (w.life != null) RemoveObj(w.life);
            mPredefineObj.RemoveAt(i);
            GameLog.Map.FormatTrace("ObjInMapMan::UnregisterPredefineObj ----> {0}, {1}", def.agentName, def.agentId);
            onExternalLifeChange?.Invoke(def, false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Ends the actor and unlocks the view but keeps the registration, so the view can be borrowed
    /// again. Returns true for a registered agent even if it had no actor.
    /// </summary>
    public bool ResetPredefineObj(IAnimator2DAgentExternal def)
    {
        for (int i = mPredefineObj.Count - 1; i >= 0; i--)
        {
            var w = mPredefineObj[i];
            if (w.define != def) continue;
            GameLog.Map.FormatTrace("ObjInMapMan::ResetPredefineObj ----> {0}, {1}, {2}", def.agentName, def.agentId, w.life?.id);
            if (w.life is { } life)
            {
                // Cleared before the removal, so onPostDisposeObj handlers already find the view
                // idle.
                w.life = null;
                RemoveObj(life);
            }
            if (def.isAgentLocked) def.UnlockAgent();
            return true;
        }
        return false;
    }

    public void ResetAllPredefineObj()
    {
        for (int i = mPredefineObj.Count - 1; i >= 0; i--) ResetPredefineObj(mPredefineObj[i].define);
    }
}
