using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The text ids of the find game's screens (opening, main window, scene window, awards, mail).</summary>
public static class ScreenTexts
{
    public const int kTapToStart = 1040, kOfflinePlay = 1137,
        kSignInFailed = 1504, kLevel = 1505, kStamina = 1506, kGold = 1507, kMoons = 1508, kPageShop = 1509, kPageScenes = 1510,
        kPageHome = 1511, kPageRank = 1512, kPageMore = 1513, kComingSoon = 1514, kBackToMerge = 1515, kYouGot = 1516,
        kGhostFound = 1517, kLevelAward = 1518, kClaim = 1519, kClaimed = 1520, kTokenOnly = 1521, kLockedLevel = 1522,
        kStart = 1523, kCost = 1524, kFree = 1525, kFreePlay = 2776, kNoStamina = 1526, kNeedScene = 1170, kLevelClosed = 1197, kSceneNormal = 1333,
        kSceneSpecial = 1543, kSceneText = 1335, kMoonLevel = 1527, kMail = 1528, kMailEmpty = 1529, kMailClaimFailed = 1530,
        kProgress = 1531, kLevelUp = 1532, kWipeAsk = 1533, kAnnouncement = 1534, kAdUnlock = 1539,
        kSeparatorMoons = 2863, kSeparatorPoints = 2864,
        kAllScenes = 2895, kLoggedOut = 1138, kSwitchAccount = 1544, kTimed = 1546,
        kOpeningTitle = 2914, kOpeningSubtitle = 2915;

    public static readonly int[] kMoonLevelNames = [1535, 1536, 1537, 1538];

    public static readonly int[] kAll = [kTapToStart, kOfflinePlay, kSignInFailed, kLevel,
        kStamina, kGold, kMoons, kPageShop, kPageScenes, kPageHome, kPageRank, kPageMore, kComingSoon, kBackToMerge, kYouGot,
        kGhostFound, kLevelAward, kClaim, kClaimed, kTokenOnly, kLockedLevel, kStart, kCost, kFree, kFreePlay, kNoStamina, kNeedScene,
        kLevelClosed, kSceneNormal, kSceneSpecial, kSceneText, kMoonLevel, kMail, kMailEmpty, kMailClaimFailed, kProgress,
        kLevelUp, kWipeAsk, kAnnouncement, kAdUnlock, MasterTipWindow.kAchievementShort, MasterTipWindow.kAchievementMet, MasterTipWindow.kMoonsShort, MasterTipWindow.kMoonsMet, YesNoMsgBox.kYes, YesNoMsgBox.kNo, YesNoMsgBox.kOk, YesNoMsgBox.kCancel, .. kMoonLevelNames,
        SceneWindow.kMasterNeedPreLevel, SceneWindow.kMasterStart, kSeparatorMoons, kSeparatorPoints, kAllScenes, kLoggedOut,
        kSwitchAccount, kTimed, kOpeningTitle, kOpeningSubtitle, PlayerLevelAwardWindow.kTokenTips, PlayerLevelAwardWindow.kGetToken];
}

/// <summary>Small drawn pieces the screens share.</summary>
public static class ScreenWidgets
{
    /// <summary>A progress bar: a dim track with a filled part of <paramref name="value"/> (0..1) from the left.</summary>
    public static Image Bar(Node parent, string name, float value, Vector2 at, Vector2 size)
    {
        var track = CodeWindows.Fill(parent, name, FindPalette.MoonDim, catchInput: false).Node;
        track.RectTransform!.AnchorMin = track.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        track.RectTransform.SetSize(size);
        track.RectTransform.AnchoredPosition = at;
        var fill = CodeWindows.Fill(track, "Fill", FindPalette.Gold, catchInput: false);
        var rt = fill.Node.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(Math.Clamp(value, 0, 1), 1);
        return fill;
    }

    /// <summary>
    /// A list of rows <paramref name="rowStep"/> apart that scrolls up and down in a view of <paramref name="size"/>
    /// centred at <paramref name="at"/> (drags and the wheel over it, clamped at its ends): answers the node the rows go
    /// under, and where the row of an index is placed (the first at the top).
    /// </summary>
    public static Node ScrollingRows(Node parent, string name, Vector2 size, Vector2 at, int rows, float rowStep, out Func<int, Vector2> rowAt) =>
        ScrollingRows(parent, name, size, at, rows, rowStep, out rowAt, out _);

    /// <summary>The same list, answering also its scroll view (on the view's node, whose picture catches the input).</summary>
    public static Node ScrollingRows(Node parent, string name, Vector2 size, Vector2 at, int rows, float rowStep, out Func<int, Vector2> rowAt,
        out ScrollViewBase scroll)
    {
        var view = Node.CreateUI(name, parent);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, at);
        // The rows take no input: the view itself catches the drags and the wheel over it.
        var catcher = view.AddComponent<Image>();
        catcher.Color = Solvane.Engine.Color.Clear;
        catcher.RaycastTarget = true;
        var viewport = Node.CreateUI("Viewport", view);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask>();
        var grid = Node.CreateUI("Grid", viewport);
        var content = grid.RectTransform!;
        float height = rows * rowStep;
        content.Place(new Vector2(0.5f, 1f), new Vector2(size.X, height), Vector2.Zero, new Vector2(0.5f, 1f));
        // Rows are placed from the content's middle, the first at its top.
        rowAt = index => new Vector2(0, height / 2 - rowStep / 2 - index * rowStep);
        scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = content;
        scroll.viewport = viewport.RectTransform;
        scroll.horizontal = false;
        scroll.movementType = ScrollViewBase.MovementType.Clamped;
        scroll.scrollSensitivity = rowStep;
        return grid;
    }
}
