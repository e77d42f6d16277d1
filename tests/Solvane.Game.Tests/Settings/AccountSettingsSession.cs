using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Settings;

/// <summary>
/// A signed-in game on the map against the local server, tutorial done, whose platform holds its bind answers
/// until the test gives them; the settings and account windows are reached from the map's menu as a player does.
/// </summary>
public sealed class AccountSettingsSession : IDisposable
{
    public readonly SessionHarness h = new();
    public readonly RecordingAdapter platform = new() { holdBind = true };
    public readonly TestGame g;

    public AccountSettingsSession(RecordingUI? ui = null)
    {
        platform.identity = h.account;
        g = h.StartInSync(ui, services: s => s.Add<PlatformSDKAdapter>(platform, owned: false), firstState: () => new GameSchoolState()).WithTutorialDone();
    }

    public void Dispose() => h.Dispose();

    /// <summary>The settings window, opened with the map menu's settings button.</summary>
    public UISetting OpenSettings()
    {
        g.StepUntilMapMenu();
        g.host.StepSeconds(1f);
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        g.StepUntilOpen(UISetting.Res);
        g.host.StepSeconds(0.5f);
        return (UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!;
    }

    /// <summary>The account window, opened with the settings window's account button.</summary>
    public UIBindSocial OpenBinding(UISetting w)
    {
        g.host.Click(w.accountButton.Node);
        g.StepUntilOpen(UIBindSocial.Res);
        g.host.StepSeconds(0.5f);
        return (UIBindSocial)UIManager.Instance.TryGetUI(UIBindSocial.Res)!;
    }
}
