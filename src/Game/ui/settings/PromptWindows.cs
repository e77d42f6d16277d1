using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The notice shown while a rewarded video seems stuck: it closes by itself as soon as the video's task ends,
/// and its button ends the video (the platform reports it closed: paid when the reward had arrived, cancelled
/// otherwise). The button does that once per opening, and not while the ad-ticket window asks the player.
/// </summary>
public sealed class UIWaitResolve : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIWaitResolve));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#WaitResolveTitle"] = "Waiting for the ad",
        ["#WaitResolveText"] = "The ad is taking a while. If it does not come up, you can stop waiting.",
        ["#WaitResolveButton"] = "Stop waiting",
    };

    Button mResolve = null!;
    AsyncTaskBase? mTask;
    Action? mCallback;

    public Button resolveButton => mResolve;

    protected override void OnCreate()
    {
        mResolve = Node.FindComponent<Button>(kPanel + "BtnResolve");
        mResolve.AddClick(_OnBtnResolve);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mTask = items.Length > 0 ? items[0] as AsyncTaskBase : null;
        mCallback = items.Length > 1 ? items[1] as Action : null;
    }

    protected override void Update()
    {
        if (!isOpen || mTask is not { keepWaiting: false }) return;
        mTask = null;
        Close();
    }

    void _OnBtnResolve()
    {
        if (UIManager.Instance.IsOpen(UIConfig.Get("UIUseAdTicket"))) return;
        var cb = mCallback;
        mCallback = null;
        cb?.Invoke();
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIWaitResolve>(nameof(UIWaitResolve), 520, 380, animated: false,
            UIWindowFrame.TitleBand("#WaitResolveTitle"),
            Ui("Text").Fill(40, 110, 40, 150).Label("#WaitResolveText", 24),
            Ui("BtnResolve").Box(260, 72, 0.5f, 0, 0, 50).Button(UIPalette.Confirm, "#WaitResolveButton"))
        .Build();
    }
}
