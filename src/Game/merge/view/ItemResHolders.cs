using System.Globalization;
using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The part of an item's art that reacts to what happens to the item: a tap, a combo use, the board, coming out
/// of the reward list, the seconds of a dying countdown, the reward box. The board item holder reaches it through
/// the view (<see cref="MBItemView.SetResAction"/>) once the art is there.
/// </summary>
public interface IResHolder
{
    /// <summary>The item was tapped (no arguments).</summary>
    void OnClicked(Item item, ReadOnlySpan<int> args);
    /// <summary>A tap-combo use; <c>args[0]</c> is the combo count.</summary>
    void OnUsed(Item item, ReadOnlySpan<int> args);
    void SetBoardState();
    void SetBornState();
    /// <summary>Each frame of a tap-combo item's dying countdown, with the milliseconds left.</summary>
    void SetCountdownState(long ms);
    void SetRewardState();
}

/// <summary>Art that does not react: every request is taken and nothing changes.</summary>
public class MBResHolderBase : Component, IResHolder
{
    public virtual void OnClicked(Item item, ReadOnlySpan<int> args) { }
    public virtual void OnUsed(Item item, ReadOnlySpan<int> args) { }
    public virtual void SetBoardState() { }
    public virtual void SetBornState() { }
    public virtual void SetCountdownState(long ms) { }
    public virtual void SetRewardState() { }
}

/// <summary>
/// Plays the looks of an item's display object on its skeleton: the board's loop, the reward box's loop, and
/// coming out of the reward list (played once, then the board's loop). Without a skeleton nothing changes.
/// </summary>
public sealed class MBResStateCtrl : MBResHolderBase
{
    public UISkeletonGraphic? skeleton;
    public string anim_state_reward = "reward";
    public string anim_state_board = "board";
    public string anim_state_born = "born";

    public override void SetBoardState() => skeleton?.SetAnimation(0, anim_state_board, true);
    public override void SetRewardState() => skeleton?.SetAnimation(0, anim_state_reward, true);

    public override void SetBornState()
    {
        if (skeleton == null) return;
        skeleton.SetAnimation(0, anim_state_born, false);
        skeleton.AddAnimation(0, anim_state_board, true, 0f);
    }
}

/// <summary>
/// The display object of a tap-combo source (a free generator that ends after its outputs): a tap flashes a ring on
/// its cell, each combo use pops the running count ("x3") over it, and the dying countdown plays the look named by
/// the whole seconds left. The flash and the count are pooled one-shot board effects, one pool per item type; the
/// glow behind it keeps its size however the item is scaled.
/// </summary>
public sealed class MBResHolderCountdown : MBResHolderBase
{
    public const string effect_prefix_click = "eff_wild_click_";
    public const string effect_prefix_stack = "eff_wild_stack_";
    /// <summary>How long the flash and the count stay on the cell (seconds).</summary>
    public const float kEffectSeconds = 2f;
    /// <summary>The effect templates; the board's own look when none is given.</summary>
    public Node? goClickEff, goStackEff;
    public UISkeletonGraphic? skeleton;
    /// <summary>Kept at world scale one.</summary>
    public Node? bgEff;
    public string anim_state_countdown = "countdown_";
    public string anim_state_reward = "reward";
    /// <summary>The countdown look last asked for ("countdown_" and the whole seconds left); empty before the first.</summary>
    public string lastCountdownAnim { get; private set; } = "";
    /// <summary>The look in use: the countdown's, or the reward box's.</summary>
    public string currentAnim { get; private set; } = "";
    Vector3 tempScale = Vector3.One;
    // The count on screen and when it came up: a newer count takes its place at once.
    Node? mShownCount;
    double mShownCountAt;

    protected override void OnCopied(CopyContext context)
    {
        lastCountdownAnim = "";
        currentAnim = "";
        mShownCount = null;
    }

    public override void OnClicked(Item item, ReadOnlySpan<int> args) =>
        Show(item, effect_prefix_click, goClickEff ??= BuildClickEffect(this.ItemIcons()));

    public override void OnUsed(Item item, ReadOnlySpan<int> args)
    {
        if (args.Length == 0) return;
        // Until its two seconds are up the last count is still this item's (the pool has not had it back).
        if (mShownCount is { ActiveSelf: true } old && Time.Time - mShownCountAt < kEffectSeconds)
            old.GetComponent<MBAutoRelease>()?.ReleaseNow();
        mShownCount = null;
        var eff = Show(item, effect_prefix_stack, goStackEff ??= BuildStackEffect());
        if (eff == null) return;
        mShownCount = eff;
        mShownCountAt = Time.Time;
        if (eff.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", args[0]);
            var rt = text.Node.RectTransform!;
            rt.AnchoredPosition = new Vector2(0, kCountRise * 0.6f);
            text.Node.LocalScale = new Vector3(0.5f);
            var tweens = Engine.Tweens();
            tweens.Scale(text.Node, Vector3.One, 0.25f).SetEase(Ease.OutBack);
            tweens.AnchoredPosition(rt, new Vector2(0, kCountRise), 0.4f).SetEase(Ease.OutQuad);
        }
    }

    /// <summary>How far above the item's centre the count settles (board units; a cell is 140).</summary>
    const float kCountRise = 96f;

    public override void SetCountdownState(long ms)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}{1}", anim_state_countdown, ms / 1000);
        if (string.Equals(name, lastCountdownAnim, StringComparison.Ordinal)) return;
        lastCountdownAnim = name;
        currentAnim = name;
        skeleton?.SetAnimation(0, name, true);
    }

    public override void SetRewardState()
    {
        currentAnim = anim_state_reward;
        skeleton?.SetAnimation(0, anim_state_reward, true);
    }

    protected override void LateUpdate()
    {
        if (bgEff == null) return;
        var s = Node.LossyScale;
        if (s.X == 0f || s.Y == 0f || s.Z == 0f) return;
        tempScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        bgEff.LocalScale = tempScale;
        // At world scale one the effect is as large as its cell shows on the board (a little larger), so that neither
        // the item's pop nor the board's fit to the screen makes it spill past the board's edge.
        if (bgEff.RectTransform is { } rt && (Node.GetComponentInParent<MBItemView>()?.Node ?? Node.Parent) is { RectTransform: { } cell } at)
        {
            var c = at.LossyScale;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
            rt.SizeDelta = cell.Size * new Vector2(c.X, c.Y) * kBgEffSide;
        }
    }

    /// <summary>The background effect's side, in cells.</summary>
    public const float kBgEffSide = 1.15f;

    static Node? Show(Item item, string prefix, Node template)
    {
        var key = prefix + item.tid.ToString(CultureInfo.InvariantCulture);
        var pools = GameObjectPoolManager.Instance;
        if (!pools.HasPool(key)) pools.PreparePool(key, template);
        return BoardViewManager.Instance.ShowInstantEffect(item.coord, key, kEffectSeconds);
    }

    /// <summary>A ring of light a cell wide that grows and fades on the tapped cell.</summary>
    static Node BuildClickEffect(ItemIconCache icons)
    {
        var n = Node.CreateUI("WildClick");
        n.RectTransform!.SizeDelta = new Vector2(140, 140);
        var img = n.AddComponent<Image>();
        img.Sprite = icons.Highlight;
        img.Color = UIPalette.Board.ComboFlash;
        img.RaycastTarget = false;
        n.AddComponent<OneShotPulse>();
        return n;
    }

    /// <summary>The running count over the cell: "x3" in a bold label, raised above the item.</summary>
    static Node BuildStackEffect()
    {
        var n = Node.CreateUI("WildStack");
        n.RectTransform!.SizeDelta = new Vector2(140, 140);
        var label = Node.CreateUI("Text", n);
        label.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 72), new Vector2(0, kCountRise));
        var text = label.AddComponent<Text>();
        text.FontSize = 60;
        text.Color = UIPalette.Board.ComboCount;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        var outline = label.AddComponent<TextShadow>();
        outline.Outline = true;
        outline.EffectColor = UIPalette.Board.ComboOutline;
        outline.EffectDistance = new Vector2(3f, -3f);
        return n;
    }

    /// <summary>Grows and fades its node each time it is shown.</summary>
    sealed class OneShotPulse : Component
    {
        protected override void OnEnable()
        {
            Node.LocalScale = new Vector3(0.7f);
            var tweens = Engine.Tweens();
            tweens.Scale(Node, new Vector3(1.35f), 0.45f).SetEase(Ease.OutQuad);
            if (GetComponent<Image>() is { } img)
            {
                img.Alpha = 1f;
                tweens.Fade(img, 0f, 0.45f);
            }
        }
    }
}
