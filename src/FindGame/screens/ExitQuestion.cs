namespace Solvane.FindGame;

/// <summary>
/// The back key's question on the opening windows: close the game? One question at a time; a yes quits the
/// application, and either answer lets the back key ask again.
/// </summary>
public sealed class ExitQuestion
{
    public const int kText = 1115;
    bool mExitWindowExist;

    public bool open => mExitWindowExist;

    public void Ask(GlobalObjects app)
    {
        if (mExitWindowExist) return;
        mExitWindowExist = true;
        YesNoMsgBox.ShowTop(app, kText, YesNoMsgBox.ButtonStyle.YesNo, yes =>
        {
            mExitWindowExist = false;
            if (yes) app.Engine.App.RequestQuit();
        });
    }
}

/// <summary>What both opening windows check first: a start that failed says so in a message box and logs nobody in.</summary>
public static class OpeningStart
{
    public const int kSdkFailedText = 1128, kResFailedText = 1129;
    public static readonly int[] kAll = [kSdkFailedText, kResFailedText, ExitQuestion.kText];

    /// <summary>Whether the account service and the global resources are ready; when not, the box of the first that failed opens.</summary>
    public static bool Ready(GlobalObjects app, bool sdkReady, bool resReady)
    {
        if (sdkReady && resReady) return true;
        MsgBox.Show(app.services.Get<WindowManager>(), !sdkReady ? kSdkFailedText : kResFailedText, null);
        return false;
    }

    /// <summary>Whether the login may go on: a forced update stops it; an optional one is offered over it.</summary>
    public static bool CheckUpdate(GlobalObjects app)
    {
        var config = app.services.Get<ConfigManager>();
        if (config == null) return true;
        string url = config.GetString("UpdateUrl", "");
        bool forcedUpdate = config.GetString("ForceUpdate", "0") != "0";
        if (forcedUpdate || config.GetString("Update", "0") != "0")
            app.services.Get<WindowManager>().OpenWindow(UpdateWindow.kName, "global", false, forcedUpdate, url);
        return !forcedUpdate;
    }
}
