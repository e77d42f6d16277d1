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
    /// <summary>The game's handbook, taken as the entry is made: the menu shows only in a run.</summary>
    HandbookMan mHandbook = null!;

    protected override void Awake()
    {
        mHandbook = this.GameManager<HandbookMan>();
        dot ??= Node.Find("Dot");
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_ => RefreshDot(), mEnabled);
        MessageCenter.Get<MSG.UI_GALLERY_READ_CHANGE>().Subscribe(RefreshDot, mEnabled);
        RefreshDot();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public void RefreshDot() => dot?.SetActive(mHandbook.handbookHasUnread);
}
