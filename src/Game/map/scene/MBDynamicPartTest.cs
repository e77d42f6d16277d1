using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The kind of a part without art of its own: the gem icon with the part's name under it, "name(state)" once a state
/// is shown. Its load builds its objects at once, so it ends within the request that starts it, and every state change
/// and one-shot completes at once.
/// </summary>
public sealed class MBDynamicPartTest : MBDynamicPartBase
{
    /// <summary>Local scale of the icon object and of the label's object under it.</summary>
    public const float kIconScale = 2f, kStateScale = 0.1f;

    DynamicPartState? mState;
    SpriteRenderer? mRenderer;
    WorldLabel? mLb;

    public SpriteRenderer? iconRenderer => mRenderer;
    public WorldLabel? label => mLb;
    /// <summary>The state shown last, or none.</summary>
    public DynamicPartState? shownState => mState;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        var icon = new Node("Icon", Node)
        {
            LocalRotation = Quaternion.Identity,
            LocalPosition = Vector3.Zero,
            LocalScale = new Vector3(kIconScale, kIconScale, 1f),
        };
        mRenderer = icon.AddComponent<SpriteRenderer>();
        mRenderer.Sprite = CommonRes.Required.GetCoinIcon((int)Config.CoinType.Gem);
        mRenderer.SortingLayer = MapSorting.Parts;
        // Below the icon, in the label's own (tenth) scale: 3 units are 0.6 of the map's.
        var state = new Node("State", icon)
        {
            LocalRotation = Quaternion.Identity,
            LocalPosition = Vector3.Zero,
            LocalScale = new Vector3(kStateScale, kStateScale, 1f),
        };
        mLb = state.AddComponent<WorldLabel>();
        mLb.Text = Node.Name;
        mLb.Height = 3f;
        mLb.Color = UIPalette.Ink;
        mLb.SortingLayer = MapSorting.Labels;
        task.ResolveTaskSuccess();
    }

    protected override void UnloadImp()
    {
        mLb?.Node.Parent?.Destroy();
        mRenderer = null;
        mLb = null;
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        mState = target;
        if (mLb != null) mLb.Text = $"{Node.Name}({target.name})";
        OnAnimationOver();
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => OnAnimationOver();
}
