using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The world ranking's two frame rewards shown on the player's own avatar, each with the ranks that earn it.
/// Opened from the ranking window's world rewards; closes when no season runs.
/// </summary>
public sealed class UIActivityRankingReward : ActivityUI<SeasonEvent>
{
    public const string Window = "UIActivityRankingReward";
    /// <summary>The frames shown when the season names none of its own.</summary>
    public const int kTopFrame = 121003, kNormalFrame = 121004;
    public const string kPanel = "Content/Panel/";

    protected override ActivityType activityType => ActivityType.SeasonEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind(kPanel + "BtnConfirm", Close);
        Bind(kPanel + "BtnClose", Close);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        var g = global::Game.Current.globalConfig;
        int top = e.DetailConfig?.TopAvatarId is > 0 and var t ? t : kTopFrame;
        int normal = e.DetailConfig?.NormalAvatarId is > 0 and var n ? n : kNormalFrame;
        RefreshPreview(Node.Find(kPanel + "Preview0"), top, SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, UIActivityRanking.Last(g?.RankingWorldTopAvatar ?? [])));
        RefreshPreview(Node.Find(kPanel + "Preview1"), normal, SeasonWindows.Format(SeasonWindows.kWorldRewardTitle, UIActivityRanking.Last(g?.RankingWorldNormalAvatar ?? [])));
    }

    /// <summary>
    /// A preview: the player's own avatar in the frame of object <paramref name="id"/> (the frame is left as it was
    /// when the id has no row) and its caption.
    /// </summary>
    public static void RefreshPreview(Node? preview, int id, string text)
    {
        if (preview == null) return;
        if (preview.Find("Avatar")?.GetComponent<UIImageAvatar>() is { } avatar)
        {
            avatar.SetAvatarWithInfo(global::Game.Current.GetManager<SocialMan>().myAvatarUrl);
            if (UIImageAvatar.Basic(id) is { } frame && avatar.imgFrame != null) avatar.SetupFrame(frame, false);
        }
        if (preview.Find("Text")?.GetComponent<Text>() is { } label) label.Value = text;
    }

    /// <summary>A preview cell <paramref name="size"/> units wide: the avatar, its frame over it, the caption under it.</summary>
    public static UILayout PreviewLayout(string name, float size) =>
        Ui(name).Children(
            Ui("Avatar").Fill(size * 0.12f).Panel(UIPalette.Picture, catchInput: false).With<UIImageAvatar>(r => r.SetUseNativeSize(false)).Children(
                Ui("Frame").Fill(-size * 0.12f).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
            Ui("Text").Box(size * 3, 28, 0.5f, 0, 0, -16).Label("", size >= 100 ? 20 : 14));

    /// <summary>Gives each preview's avatar under <paramref name="root"/> its frame loader (drawn over the avatar).</summary>
    public static void HookFrames(Node root)
    {
        var avatars = new List<UIImageAvatar>();
        root.GetComponentsInChildren(avatars, true);
        foreach (var avatar in avatars)
            if (avatar.Node.Find("Frame")?.GetComponent<UIImageRes>() is { } frame) avatar.imgFrame = frame;
    }

    public static Node BuildTemplate()
    {
        var node = Ui(Window).Fill().With<UIActivityRankingReward>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 460, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Children(
                        Ui("Text").Fill().Label(SeasonWindows.kRewardWindowTitle, 28, color: UIPalette.OnButton)),
                    Ui("Desc").Band(60, 1, y: -100, inset: 30).Label(SeasonWindows.kRewardWindowDesc, 18),
                    PreviewLayout("Preview0", 130).Box(130, 130, 0.5f, 0.5f, -100, 10),
                    PreviewLayout("Preview1", 130).Box(130, 130, 0.5f, 0.5f, 100, 10),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
        HookFrames(node);
        return node;
    }
}
