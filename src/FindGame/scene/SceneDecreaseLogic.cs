using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A timed scene whose hint points at no key: it clears one layer of clutter (the scene's layer nodes, in order)
/// while a glove sweeps over the clock's decrease picture. The hint is paid as the timed scenes' help is, and
/// serves once per play.
/// </summary>
public sealed class SceneDecreaseLogic : SceneTimeLogic
{
    int mCurrentLevel;

    /// <summary>The index of the next layer to clear.</summary>
    public int currentLevel => mCurrentLevel;
    public DecreaseEffect? glove { get; private set; }

    public override TipKind TipType => TipKind.Half;

    public override void OnHint()
    {
        if (mDisableButton) return;
        if (!CanGiveAward())
        {
            MsgBox.Show(SceneRoot.windows, kNoAdText, null);
            return;
        }
        TimeLogicAdWhenEndWindow.Show(this, record, Pause, Resume, (adWhenEnd, granted) =>
        {
            mAdWhenEnd = adWhenEnd;
            if (!granted || mTimeoutWindow is not { } clock || !Component.IsAlive(clock)) return;
            follow?.Report("OnUseHint", info);
            // No second tap while the glove plays.
            clock.DisableHintButton = true;
            glove = DecreaseEffect.Show(SceneRoot.app, clock.Node, clock.DecreaseImage, () =>
            {
                DecreaseLevel();
                if (Component.IsAlive(clock)) clock.ShowHintButton = false;
            }, () => glove = null);
        });
    }

    /// <summary>Clears the next layer; nothing once every layer is gone.</summary>
    public void DecreaseLevel()
    {
        var layers = SceneRoot.LogicBackgroundNodes;
        if (mCurrentLevel >= layers.Length) return;
        layers[mCurrentLevel].SetActive(false);
        mCurrentLevel++;
    }
}

/// <summary>
/// The glove that sweeps clutter away: it grows in over the clock's decrease picture, and at the middle of its
/// sweep the clutter goes (<c>decrease</c>); then it fades and destroys itself (<c>finished</c>). Real time.
/// </summary>
public sealed class DecreaseEffect : Component
{
    public const float kSeconds = 0.9f, kDecreaseAt = 0.45f;
    Action? mDecrease, mFinished;

    public static DecreaseEffect Show(GlobalObjects? app, Node parent, Node? at, Action decrease, Action finished)
    {
        var image = SceneGlobalArt.Picture(parent, "ThanosGloves", SceneGlobalArt.Get(app, SceneGlobalArt.kGlove), new Vector2(150, 150), FindPalette.HintLine);
        UIUtility.SetZero(image.Node);
        if (at != null) image.Node.Position = at.Position;
        var effect = image.Node.AddComponent<DecreaseEffect>();
        effect.mDecrease = decrease;
        effect.mFinished = finished;
        effect.StartCoroutine(effect.CoPlay(image));
        return effect;
    }

    IEnumerator CoPlay(Image image)
    {
        bool decreased = false;
        for (float t = 0; t < kSeconds; t += Time.UnscaledDeltaTime)
        {
            float k = t / kSeconds;
            Node.LocalScale = new Vector3(0.6f + 0.6f * k, 0.6f + 0.6f * k, 1);
            Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(k * MathF.PI * 2) * 0.5f);
            image.Alpha = k < 0.7f ? 1 : (1 - k) / 0.3f;
            if (!decreased && t >= kDecreaseAt)
            {
                decreased = true;
                mDecrease?.Invoke();
            }
            yield return null;
        }
        if (!decreased) mDecrease?.Invoke();
        mFinished?.Invoke();
        Node.Destroy();
    }
}
