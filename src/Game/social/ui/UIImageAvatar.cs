using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// A player's avatar picture and, when the widget has a frame loader, the avatar frame around it. A picture that
/// cannot be loaded falls back once to the built-in avatar <see cref="fallbackAvatar"/>; a failing frame does not.
/// </summary>
public sealed class UIImageAvatar : UIImageRes
{
    public const string kBuiltinGroup = "ui_solvanemerge";

    public UIImageRes? imgFrame;
    public int fallbackAvatar = 1;
    /// <summary>No fallback may happen any more for the current picture.</summary>
    public bool failed;
    bool mHooked;

    /// <summary>The built-in avatar picture <paramref name="number"/>.</summary>
    public static string BuiltinAvatar(string number) => "i_s_avatar" + number + ".png";

    protected override void Awake()
    {
        base.Awake();
        if (!mHooked)
        {
            mHooked = true;
            OnImageLoadFail = FallbackToDefault;
        }
    }

    // The asset store shows a placeholder for a picture it has no file for: for an avatar that is a failed load too.
    protected override void Update()
    {
        base.Update();
        if (!failed && image?.Sprite is { IsPlaceholder: true }) FallbackToDefault(this);
    }

    public void SetAvatar(string number, bool fallback)
    {
        Hook();
        failed = !fallback;
        SetImage(kBuiltinGroup, BuiltinAvatar(number));
    }

    /// <summary>A picture named "group:asset", without fallback.</summary>
    public void SetAvatarImage(string assetReference)
    {
        Hook();
        failed = true;
        SetImage(assetReference);
    }

    /// <summary>An avatar info text ("avatar:frame"), read as the social manager reads it.</summary>
    public void SetAvatarWithInfo(string? info)
    {
        Hook();
        failed = false;
        var (avatar, frame) = global::Game.Current.GetManager<SocialMan>().AvatarInfo(info);
        var icon = Basic(avatar)?.Icon;
        if (string.IsNullOrEmpty(icon)) FallbackToDefault(this);
        else SetImage(icon);
        // An avatar that names no picture has fallen back already: the built-in picture shows alone, as it does when
        // a picture's load fails later (the fallback clears the frame).
        if (imgFrame != null && !failed && Basic(frame) is { } f) SetupFrame(f, false);
    }

    /// <summary>The row of a profile decoration (avatar or frame), else of any object; none for 0 or an unknown id.</summary>
    public static ObjBasicConfig? Basic(int id)
    {
        if (id == 0) return null;
        var game = global::Game.Current;
        foreach (var list in game.GetManager<SocialMan>().ProfileMap.Values)
            if (list.Find(c => c.Id == id) is { } row) return row;
        return game.GetManager<ObjectMan>().GetBasicConfig(id);
    }

    public void SetupFrame(ObjBasicConfig frame, bool stopAnimation)
    {
        if (imgFrame == null) return;
        imgFrame.stopAnimation = stopAnimation;
        if (string.IsNullOrEmpty(frame.Icon)) imgFrame.Clear();
        else imgFrame.SetImage(frame.Icon);
    }

    public override void Clear()
    {
        base.Clear();
        imgFrame?.Clear();
    }

    /// <summary>The load-failure handler: one fallback to the built-in picture, which may not fall back again.</summary>
    public void FallbackToDefault(UIImageRes _)
    {
        if (failed) return;
        failed = true;
        Clear();
        SetAvatar(fallbackAvatar.ToString(CultureInfo.InvariantCulture), false);
    }

    // A widget set before its first frame is hooked at once: the fallback belongs to its own loader from the start.
    void Hook()
    {
        if (mHooked) return;
        mHooked = true;
        OnImageLoadFail = FallbackToDefault;
    }
}
