using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>What the reward displays need of the economy, the map scene and the merge worlds.</summary>
public interface IRewardDisplayPort
{
    IReadOnlyList<int>? RolePlotIds(int roleId);
    ObjDecoRewardConfig? GetDecoRewardConfig(int id);
    /// <summary>The board a merge item belongs to; null for an id that is not a merge item.</summary>
    int? MergeItemBoardId(int id);
    void CommitReward(RewardCommitData data);
    Merge.MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict);

    /// <summary>Puts the decoration into its map slot.</summary>
    void ReplaceDeco(int slotId, int decoId);

    /// <summary>Moves the map camera to the slot and calls back when it is there; false (and no call) when the map is not showing.</summary>
    bool ShowDecoInScene(int slotId, Vector3 offset, Action done);

    /// <summary>Puts the character on the map as a statue that comes alive.</summary>
    void SpawnRoleStatue(int roleId);
}

/// <summary>
/// The economy managers of the running game for rows and commits, and its map: a decoration goes into its
/// slot of the map's saved decorations (shown at once when the map is built), the camera jumps to the slot
/// while the map is showing; a rewarded role comes onto the map from its statue once the map has people.
/// </summary>
public sealed class GameRewardDisplayPort : IRewardDisplayPort
{
    private static SolvaneMerge.Game game => global::Game.Current;

    public IReadOnlyList<int>? RolePlotIds(int roleId) => game.GetManager<ObjectMan>().GetRoleConfig(roleId)?.PlotId;
    public ObjDecoRewardConfig? GetDecoRewardConfig(int id) => game.GetManager<ObjectMan>().GetDecoRewardConfig(id);
    public int? MergeItemBoardId(int id) => game.GetManager<ObjectMan>().GetMergeItemConfig(id)?.BoardId;
    public void CommitReward(RewardCommitData data) => UIRewardUtility.economy.CommitReward(data);
    public Merge.MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict) =>
        game.GetManager<RewardMan>().merge.GetMergeWorldForRewardByBoardId(boardId, strict);

    public void ReplaceDeco(int slotId, int decoId)
    {
        global::Game.Current.GetManager<SchoolMan>().decoData.ReplaceDeco(slotId, decoId, false, false, false, false);
    }

    public bool ShowDecoInScene(int slotId, Vector3 offset, Action done)
    {
        var engine = GameScope.Get<EngineLoop>();
        if (SchoolScene.Find(engine) is not { isActive: true } scene) return false;
        if (!scene.ShowSlotInScene(slotId, offset)) return false;
        done();
        return true;
    }

    public void SpawnRoleStatue(int roleId)
    {
        var life = SchoolScene.Find(GameScope.Get<EngineLoop>())?.map.life;
        // Without a map whose people are out there is nowhere to put the statue; the role is granted all the same.
        if (life == null || !life.SpawnRoleStatue(roleId))
            GameLog.UI.Here().FormatDebug("no map people for the statue of {0}", roleId);
    }
}

public static partial class UIUtility
{
    private static IRewardDisplayPort rewardDisplays => GameScope.Get<IRewardDisplayPort>();

    /// <summary>
    /// Display steps run one after another: each step gets <see cref="Next"/> as its end callback;
    /// between two steps there is a pause of one frame and 0.1 s. Pooled: after the last step
    /// <see cref="OnEnd"/> runs and the sequence goes back to the pool.
    /// </summary>
    public sealed class RewardSeq
    {
        public readonly List<Action> list = new();
        public int i;
        public Action? Next { get; private set; }
        public Action? OnEnd;

        public void Reset()
        {
            Next ??= DelayedNext;
            i = 0;
            list.Clear();
            // A pooled sequence comes back without its last owner's end callback, which a later one would call again.
            OnEnd = null;
        }

        public void CheckNext()
        {
            if (i < list.Count)
            {
                var step = list[i++];
                step();
                return;
            }
            OnEnd?.Invoke();
            Reset();
            ObjectPool<RewardSeq>.Free(this);
        }

        public void DelayedNext()
        {
            GameScope.Get<EngineLoop>().Routines.Start(Wait());
        }

        public IEnumerator Wait()
        {
            yield return null;
            yield return new WaitForSeconds(0.1f);
            CheckNext();
        }
    }

    /// <summary>
    /// Takes the role and decoration rewards out of <paramref name="list"/>, commits them and shows them
    /// one after another (from the list's end to its start); a role without dialogs is committed without
    /// a display. <paramref name="rolePlots"/> names the dialogs of a role taken from a reward track's node (the
    /// node's own list); where it gives none, the role's own dialogs play. Returns the running sequence, or none
    /// when nothing is shown.
    /// </summary>
    public static RewardSeq? TryShowReward(IList<RewardCommitData> list, Func<RewardCommitData, IReadOnlyList<int>?>? rolePlots = null)
    {
        var port = rewardDisplays;
        var seq = ObjectPool<RewardSeq>.Alloc();
        seq.Reset();
        for (int k = list.Count - 1; k >= 0; k--)
        {
            var data = list[k];
            if (data.rewardType == ObjConfigType.Role)
            {
                var plots = rolePlots?.Invoke(data) is { Count: > 0 } own ? own : port.RolePlotIds(data.rewardId);
                if (plots is { Count: > 0 })
                    seq.list.Add(() => RewardRole(data, plots, seq.Next));
            }
            else if (data.rewardType == ObjConfigType.DecoReward)
            {
                seq.list.Add(() => RewardDeco(data, seq.Next));
            }
            else
            {
                continue;
            }
            list.RemoveAt(k);
            port.CommitReward(data);
        }
        bool any = seq.list.Count > 0;
        seq.CheckNext();
        return any ? seq : null;
    }

    public static void RewardDeco(RewardCommitData data_, Action? OnEnd_)
    {
        var port = rewardDisplays;
        var row = port.GetDecoRewardConfig(data_.rewardId);
        if (row == null)
        {
            GameLog.UI.Here().FormatWarning("no decoration reward row {0}", data_.rewardId);
            OnEnd_?.Invoke();
            return;
        }
        port.ReplaceDeco(row.SlotId, data_.rewardId);
        ShowRewardDeco(row, OnEnd_);
    }

    static void ShowRewardDeco(ObjDecoRewardConfig row, Action? OnEnd_)
    {
        var port = rewardDisplays;
        if (row.PlotId.Count == 0)
        {
            // Outside the map there is no camera to move: the step ends at once instead of never.
            if (!port.ShowDecoInScene(row.SlotId, new Vector3(0, 1, 0), () => OnEnd_?.Invoke()))
                OnEnd_?.Invoke();
            return;
        }
        UIManager.Instance.SetTheaterMode(true);
        UIModalTaskPool.HideLoading();
        ShowPlot(row.PlotId, () =>
        {
            UIManager.Instance.SetTheaterMode(false);
            OnEnd_?.Invoke();
        });
    }

    public static void RewardRole(RewardCommitData data_, IReadOnlyList<int>? plotId_, Action? OnEnd_)
    {
        if (plotId_ == null || plotId_.Count == 0) return;
        rewardDisplays.SpawnRoleStatue(data_.rewardId);
        ShowPlot(plotId_, () => Open(UIConfig.Get("UIRoleUnlock"), data_.rewardId, OnEnd_));
    }

    /// <summary>Moves merge items the shop put into another board's reward box into <paramref name="world"/>'s box.</summary>
    public static void RewardItemToWorld(Merge.MergeWorld? world, List<RewardCommitData> rewards)
    {
        if (world == null) return;
        var port = rewardDisplays;
        foreach (var reward in rewards)
        {
            if (port.MergeItemBoardId(reward.rewardId) is not { } boardId) continue;
            var other = port.GetMergeWorldForRewardByBoardId(boardId, false);
            if (other == world) continue;
            if (other != null)
            {
                int idx = other.FindRewardIndex(reward.rewardId);
                if (idx >= 0) other.ConsumeRewardByIdx(idx);
            }
            world.AddReward(reward.rewardId, false);
        }
    }
}
