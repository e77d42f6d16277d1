using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The colours the board may take and the one chosen now (the player's setting).</summary>
public interface IBoardColorSetting
{
    IReadOnlyList<string> colors { get; }
    int current { get; }
    /// <summary>Stores the choice (clamped to the list) and saves the settings.</summary>
    void Set(int index);
}

/// <summary>The board colour in a game's settings, handed in when the game registers it over the hall's default.</summary>
public sealed class GameBoardColorSetting(SettingManager settings) : IBoardColorSetting
{
    public IReadOnlyList<string> colors => settings.boardColors();
    public int current => settings.BoardColorIdx;
    public void Set(int index) => settings.SetBoardColor(index);
}

/// <summary>
/// The board colour where no game holds the player's settings (the hall's own windows, its shutdown after the game has
/// gone, a board shown alone): no colours to offer and the first shown; a pick has nowhere to be kept, so it fails.
/// </summary>
public sealed class NoBoardColorSetting : IBoardColorSetting
{
    public static readonly NoBoardColorSetting Instance = new();
    public IReadOnlyList<string> colors => [];
    public int current => 0;
    public void Set(int index) =>
        throw new InvalidOperationException("no game holds the board colour: a game registers its own setting when it is made");
}

/// <summary>
/// The board colour palette: one swatch per colour of the game's list, the current one ticked; a tap on
/// another swatch makes it the board's colour at once.
/// </summary>
public sealed class UIBoardColor : UIBase
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIBoardColor));
    const PoolItemType kItem = PoolItemType.BOARD_COLOR_PALETTE_ITEM;

    Node itemRoot = null!;

    /// <summary>The board's colour setting, taken as the window is made.</summary>
    IBoardColorSetting setting = null!;

    public Node entries => itemRoot;

    protected override void OnCreate()
    {
        setting = GameScope.Get<IBoardColorSetting>();
        itemRoot = Node.Find("Content/Panel/Items")!;
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kItem)) pool.PreparePool(kItem, UIBoardColorItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        _Show();
        opening.Listen(MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>(), _ =>
        {
            _Clear();
            _Show();
        });
    }

    protected override void OnPostClose() => _Clear();

    void _Clear() => UIUtility.ReleaseClearableItem(itemRoot, kItem.ToString());

    void _Show()
    {
        var colors = setting.colors;
        UIUtility.CreateGenericPooItem(itemRoot, kItem, colors.Select((c, i) => (i, c)).ToList());
    }

    /// <summary>An HTML colour: six hex digits (red, green, blue) or eight (with alpha), after an optional hash; opaque white when it cannot be read.</summary>
    public static Color ParseHtmlColor(string? text)
    {
        var s = (text ?? "").Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return Color.White;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>The colour the board shows now; none while the list is empty.</summary>
    public static Color? CurrentBoardColor()
    {
        var s = GameScope.Get<IBoardColorSetting>();
        var colors = s.colors;
        if (colors.Count == 0) return null;
        return ParseHtmlColor(colors[Math.Clamp(s.current, 0, colors.Count - 1)]);
    }

    /// <summary>
    /// Tints a board's cells with the colour the player chose, in the tone of the wallpaper's board picture under them
    /// (<see cref="MBBoardBg.cellTone"/>); nothing while the list is empty.
    /// </summary>
    public static void TintCells(Node? cells)
    {
        if (CurrentBoardColor() is not { } c || cells == null) return;
        var tone = cells.GetComponentInParent<MBBoardBg>()?.cellTone ?? Color.White;
        var tinted = new Color(c.R * tone.R, c.G * tone.G, c.B * tone.B, 1f);
        for (int i = 0; i < cells.ChildCount; i++)
            if (cells.GetChild(i).GetComponent<Image>() is { } img) img.Color = tinted;
    }

    public static Node BuildTemplate()
    {
        BoardWindows.EnsureTexts();
        // The swatches stand on a dark band so the pale ones still read as colours.
        return UICommonWindows.Dialog<UIBoardColor>(nameof(UIBoardColor), 500, 250, animated: false, closesOnTapOutside: true,
            Ui("Title").Band(60, 1, y: -36, inset: 60).Label("#BoardColorTitle", 28),
            UIWindowFrame.Close(),
            Ui("Back").Fill(16, 20, 16, 76).Panel(UIPalette.Header, catchInput: false),
            Ui("Items").Fill(20, 30, 20, 86).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(100, 100) * kUnit;
                g.Spacing = new System.Numerics.Vector2(14, 14) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 4;
                g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
            }))
        .Build();
    }
}

/// <summary>One swatch of the palette: its colour, a tick when it is the board's colour now.</summary>
public sealed class UIBoardColorItem : UIGenericItemBase<(int index, string color)>
{
    Image mImg = null!;
    Node mCheck = null!;
    IBoardColorSetting mSetting = null!;

    public bool isChecked => mCheck.ActiveSelf;
    public Color shownColor => mImg.Color;

    protected override void InitComponents()
    {
        mSetting = GameScope.Get<IBoardColorSetting>();
        mImg = Node.GetComponent<Image>()!;
        (Node.GetComponent<Button>() ?? Node.AddComponent<Button>()).AddClick(_OnBtnClick);
        mCheck = Node.Find("Check")!;
    }

    protected override void UpdateOnDataChange()
    {
        mImg.Color = UIBoardColor.ParseHtmlColor(data.color);
        mCheck.SetActive(data.index == mSetting.current);
    }

    public void _OnBtnClick()
    {
        var s = mSetting;
        // The palette rebuilds on the message and this entry may come back with another swatch's data.
        var (index, colour) = data;
        if (index == s.current) return;
        s.Set(index);
        MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>().Dispatch(index);
        AroundBoard.tracking.BoardColor(colour);
    }

    public static Node BuildTemplate() =>
        Ui("ColorItem").Box(100, 100).Panel(Color.White).With<UIBoardColorItem>().Children(
            Ui("Check").Box(40, 40, 1, 0, -22, 22).Mark(UIMarks.kTick).Hidden());
}
