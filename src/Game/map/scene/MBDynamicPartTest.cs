using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The kind of a part without art: a gem with the label "name(state)". Transits take
/// <see cref="transitSeconds"/> (0 = at once); one-shot animations take <see cref="animSeconds"/>.
/// </summary>
public sealed class MBDynamicPartTest : MBDynamicPartBase
{
    public float transitSeconds = 0.4f;
    public float animSeconds = 0.6f;
    Node? mView;
    ShapeRenderer? mGem;
    SpriteRenderer? mPicture;
    WorldLabel? mLabel;
    float mRemaining = -1f;
    DynamicPartState? mLabelFor;

    public WorldLabel? label => mLabel;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        mView = new Node("PlaceHolder", Node);
        mGem = mView.AddComponent<ShapeRenderer>();
        mGem.Shape = ShapeKind.Diamond;
        mGem.Size = define.size;
        mGem.Color = define.tint;
        mGem.SortingLayer = MapSorting.Parts;
        var labelNode = new Node("State", mView) { LocalPosition = new Vector3(0f, -define.size.Y * 0.5f - 0.25f, 0f) };
        mLabel = labelNode.AddComponent<WorldLabel>();
        mLabel.Height = 0.3f;
        mLabel.Color = new Color(0.1f, 0.1f, 0.15f);
        mLabel.SortingLayer = MapSorting.Labels;
        // Where content/art has a picture of a state ("map_parts/fountain_broken.png") it shows instead of the gem.
        mPicture = mView.AddComponent<SpriteRenderer>();
        mPicture.Size = new Vector2(MBDynamicPartDefine.PictureSide(define.size));
        mPicture.SortingLayer = MapSorting.Parts;
        mPicture.Enabled = false;
        if (task.isCanceling || task.isCanceled) { UnloadImp(); task.ResolveTaskCancel(); yield break; }
        task.ResolveTaskSuccess();
    }

    protected override void UnloadImp()
    {
        mView?.Destroy();
        mView = null;
        mGem = null;
        mPicture = null;
        mLabel = null;
        mLabelFor = null;
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        ShowState(target);
        if (immediate || transitSeconds <= 0f) { mRemaining = -1f; OnAnimationOver(); }
        else mRemaining = transitSeconds;
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => mRemaining = animSeconds;

    void ShowState(DynamicPartState s)
    {
        if (mView != null) mView.SetActive(!s.hide);
        if (mLabel != null && !ReferenceEquals(mLabelFor, s))
        {
            mLabelFor = s;
            mLabel.Text = $"{Node.Name}({s.name})";
            // A still picture stands for the state's idle animation where it names one (a buff's version of a state).
            var look = s.idleAnim.Length > 0 ? s.idleAnim : s.name;
            var picture = MapArt.Picture(Node, MapArt.Slug(define.resource.Length > 0 ? define.resource : Node.Name) + "_" + look);
            if (mPicture != null) { mPicture.Sprite = picture; mPicture.Enabled = picture != null; }
            if (mGem != null) mGem.Enabled = picture == null;
            // A part drawn as itself needs no "name(state)" under it.
            mLabel.Enabled = picture == null;
        }
    }

    protected override void Update()
    {
        if (mRemaining < 0f || isPaused) return;
        mRemaining -= Time.DeltaTime;
        if (mView != null) mView.LocalScale = new Vector3(1f + 0.15f * MathF.Sin(mRemaining * 20f), 1f, 1f);
        if (mRemaining > 0f) return;
        mRemaining = -1f;
        if (mView != null) mView.LocalScale = Vector3.One;
        OnAnimationOver();
    }
}
