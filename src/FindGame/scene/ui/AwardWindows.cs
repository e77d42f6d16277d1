using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The end picture of the "behappy" scene: a tap on the picture runs the back action and closes; the share
/// button hands the picture to the account provider's timeline share. A failed share says so (6910) and the
/// window stays.
/// </summary>
public sealed class BehappyEndWindow : SceneWindowBase
{
    public const string kName = "BehappyEndWindow";
    public const int kShareFailedText = 6910;
    public const string kSharePicture = "behappy_share.png";

    Action? mBackFunc;
    public string WXSharePicPath { get; private set; } = "";
    public Button? WxShare { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        WXSharePicPath = SharePicture.PathOf(this, kSharePicture);
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Night);
        background.Node.AddComponent<Button>().Clicked += OnBack;
        WxShare = CodeWindows.ButtonOf(Node, "WxShare", T(FindTexts.kShare), new Vector2(0, -700), new Vector2(420, 110), FindPalette.Accent, Share);
    }

    /// <summary>The back key does what a tap on the picture does.</summary>
    public override void OnBack()
    {
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke();
        Close();
    }

    void Share()
    {
        var auth = app.services.Get<AuthManager>().Auth;
        var player = app.services.Get<FindPlayer>();
        if (auth == null)
        {
            MsgBox.Show(app.services.Get<WindowManager>(), kShareFailedText, null);
            return;
        }
        auth.SharePic(WXSharePicPath, SocialShareType.Timeline,
            () => player?.follow.Report("OnWxShare", null, SocialShareType.Timeline.ToString()),
            _ => MsgBox.Show(app.services.Get<WindowManager>(), kShareFailedText, null));
    }
}

/// <summary>One slot of a star-award window: its count and the node of its state.</summary>
public sealed class AwardItem : Component
{
    public Text? Count;
    public Node[] ItemState = [];
    public int Gold { get; private set; }
    public AwardWindow.AwardItemState state { get; private set; }

    public void Initial(int count, AwardWindow.AwardItemState itemState, int gold)
    {
        if (Count != null) Count.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Gold = gold;
        SetState(itemState);
    }

    /// <summary>Shows the state's node only; the count shows once the mission is completed.</summary>
    public void SetState(AwardWindow.AwardItemState itemState)
    {
        state = itemState;
        for (int i = 0; i < ItemState.Length; i++) ItemState[i].SetActive(i == (int)itemState);
        if (Count != null) Count.Node.SetActive(itemState != AwardWindow.AwardItemState.MissionIncomplete);
    }
}

/// <summary>
/// A star-award window: its parts and award slots only. A window that uses it decides how its slots are filled
/// (<see cref="AddItem"/>); its exit closes it and its ad button runs the given action.
/// </summary>
public sealed class AwardWindow : SceneWindowBase
{
    public const string kName = "AwardWindow";
    public enum AwardItemState { MissionIncomplete = 0, MissionCompleted = 1, AwardRecived = 2 }

    public Text? StarCount, GoldCount;
    public Node? HorizontalLayout;
    public readonly List<AwardItem> mUnreceiveAwardList = [];
    public int mFoundLast;
    public SceneInfo? mSceneInfo;
    Action? mAdAction;

    public override void OnOpen(object?[] parameters)
    {
        mSceneInfo = parameters.Length > 0 ? parameters[0] as SceneInfo : null;
        mAdAction = parameters.Length > 1 ? parameters[1] as Action : null;
        var panel = Panel(new Vector2(900, 720), T(FindTexts.kMoonAward));
        StarCount = CodeWindows.Label(panel, "StarCount", "0", 44, FindPalette.Moon, new Vector2(-200, 180), new Vector2(300, 70));
        GoldCount = CodeWindows.Label(panel, "GoldCount", "+0", 44, FindPalette.Gold, new Vector2(200, 180), new Vector2(300, 70));
        HorizontalLayout = Node.CreateUI("HorizontalLayout", panel);
        HorizontalLayout.RectTransform!.SetSize(new Vector2(800, 160));
        CodeWindows.ButtonOf(panel, "ADButton", T(FindTexts.kAdDouble), new Vector2(0, -150), new Vector2(560, 100), FindPalette.Accent, () =>
        {
            mAdAction?.Invoke();
            Close();
        });
        CodeWindows.ButtonOf(panel, "ExitButton", T(FindTexts.kCollect), new Vector2(0, -270), new Vector2(420, 100), FindPalette.Moon, Close);
    }

    /// <summary>Adds a slot with its count, state and gold; slots not yet received are kept in order.</summary>
    public AwardItem AddItem(int count, AwardItemState itemState, int gold)
    {
        var parent = HorizontalLayout ?? Node;
        int index = parent.ChildCount;
        var slot = Node.CreateUI("AwardItem" + index, parent);
        slot.RectTransform!.SetSize(new Vector2(140, 140));
        slot.RectTransform.AnchoredPosition = new Vector2(-320 + index * 160, 0);
        var item = slot.AddComponent<AwardItem>();
        item.ItemState =
        [
            CodeWindows.Fill(slot, "Incomplete", FindPalette.IconPlate, catchInput: false).Node,
            CodeWindows.Fill(slot, "Completed", FindPalette.IconFound, catchInput: false).Node,
            CodeWindows.Fill(slot, "Received", FindPalette.MoonDim, catchInput: false).Node,
        ];
        item.Count = CodeWindows.Label(slot, "Count", "", 36, FindPalette.Moon, Vector2.Zero, new Vector2(130, 60));
        item.Initial(count, itemState, gold);
        if (itemState != AwardItemState.AwardRecived) mUnreceiveAwardList.Add(item);
        return item;
    }
}
