using System.Collections;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The kind of a part without art of its own: the gem icon with the label "name(state)" under it. It loads within
/// the request that needs it, and every state change and one-shot animation is over at once.
/// </summary>
public sealed class MBDynamicPartTest : MBDynamicPartBase
{
    /// <summary>The icon's scale on the part.</summary>
    public const float kIconScale = 2f;
    /// <summary>The label's scale under the icon.</summary>
    public const float kLabelScale = 0.1f;

    DynamicPartState? mState;
    SpriteRenderer? mRenderer;
    WorldLabel? mLb;

    public SpriteRenderer? icon => mRenderer;
    public WorldLabel? label => mLb;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        var view = new Node("PlaceHolder", Node) { LocalRotation = Quaternion.Identity, LocalPosition = Vector3.Zero, LocalScale = new Vector3(kIconScale) };
        mRenderer = view.AddComponent<SpriteRenderer>();
        mRenderer.Sprite = CommonRes.Instance?.GetCoinIcon((int)CoinType.Gem);
        // A unit square at the icon's scale: the part's size on the map.
        mRenderer.Size = Vector2.One;
        mRenderer.SortingLayer = MapSorting.Parts;
        var state = new Node("State", view) { LocalRotation = Quaternion.Identity, LocalPosition = Vector3.Zero, LocalScale = new Vector3(kLabelScale) };
        mLb = state.AddComponent<WorldLabel>();
        mLb.Text = Node.Name;
        mLb.Height = 3f;
        mLb.Color = new Color(0.1f, 0.1f, 0.15f);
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

    /// <summary>The state last shown, or none.</summary>
    public DynamicPartState? shownState => mState;
}
