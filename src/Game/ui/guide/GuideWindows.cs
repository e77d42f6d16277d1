using EL;

namespace MSG
{
    /// <summary>A guide starts playing at the action given: its window shows it.</summary>
    public sealed class GAME_GUIDE_STARTS : MessageBase<Config.GuideMerge, int> { }

    /// <summary>The guide playing was dropped, finished or skipped: its window goes.</summary>
    public sealed class GAME_GUIDE_DROPPED : MessageBase { }
}

namespace SolvaneMerge
{
    /// <summary>The windows a guide's steps open by their window-table names.</summary>
    public static class GuideWindows
    {
        public static void OpenByName(string name)
        {
            if (!UIConfig.TryGet(name, out var res) || UIConfig.IsNotInThisBuild(res))
                GameLog.Guide.FormatWarning("[GUIDE] window {0} is not in this build", name);
            else if (UIManager.HasInstance)
                UIManager.Instance.OpenWindow(res);
        }
    }
}
