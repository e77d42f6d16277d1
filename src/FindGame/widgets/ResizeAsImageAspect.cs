using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Gives an image element its picture's aspect, each time it is enabled, five frames on (once the layout has settled):
/// with <see cref="keepWidth"/> the width stays and the height follows the picture; without it the height stays and
/// the width follows. An element without a picture keeps its size.
/// </summary>
public sealed class ResizeAsImageAspect : Component
{
    public const int kSettleFrames = 5;
    public bool keepWidth = true;
    Image? img;

    protected override void Awake() => img = GetComponent<Image>();

    protected override void OnEnable() => StartCoroutine(CoResize());

    IEnumerator CoResize()
    {
        for (int i = 0; i < kSettleFrames; i++) yield return null;
        if ((img ??= GetComponent<Image>())?.Sprite is not { } sprite || Node.RectTransform is not { } rect) yield break;
        var (sw, sh) = (sprite.Size.X, sprite.Size.Y);
        if (sw <= 0 || sh <= 0) yield break;
        var size = rect.Size;
        rect.SizeDelta = keepWidth
            ? new Vector2(rect.SizeDelta.X, sh * size.X / sw)
            : new Vector2(sw * size.Y / sh, rect.SizeDelta.Y);
    }
}
