using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A frame-by-frame picture on its element's own image: each of <see cref="Sprites"/> in turn, held for
/// <see cref="Speed"/> + 1 frames (every frame when it is 0), the first again after the last. It counts frames, not
/// seconds.
/// </summary>
public sealed class FrameAni : Component
{
    public Sprite?[] Sprites = [];
    /// <summary>Frames to hold each picture, less one.</summary>
    public int Speed;
    Image? mTargetImage;
    int mSpriteIndex, mSpeed;

    /// <summary>Index of the picture shown, from 0.</summary>
    public int spriteIndex => mSpriteIndex;

    protected override void Start()
    {
        // The first update runs in the frame of the start: it counts, so the first picture is held as long as the others.
        mSpeed = Speed + 1;
        mTargetImage = GetComponent<Image>();
        Show();
    }

    protected override void Update()
    {
        if (mSpeed-- >= 1 || Sprites.Length == 0) return;
        mSpriteIndex = (mSpriteIndex + 1) % Sprites.Length;
        mSpeed = Speed;
        Show();
    }

    void Show()
    {
        if (mTargetImage != null && mSpriteIndex < Sprites.Length) mTargetImage.Sprite = Sprites[mSpriteIndex];
    }
}
