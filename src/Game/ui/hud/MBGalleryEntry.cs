using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The gallery entry's dot: shown while the handbook has something unseen.</summary>
public sealed class MBGalleryEntry : Component
{
    public Node? dot { get; set; }
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    protected override void Awake() => dot ??= Node.Find("Dot");

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_ => RefreshDot(), mEnabled);
        MessageCenter.Get<MSG.UI_GALLERY_READ_CHANGE>().Subscribe(RefreshDot, mEnabled);
        RefreshDot();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshDot() => dot?.SetActive(MenuEntryGame.Man<HandbookMan>()?.handbookHasUnread ?? false);
}
