using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>One master-level icon: its front fill shows the level's progress, its back the rest; the level in progress is shown enlarged.</summary>
public sealed class SceneWindowMasterIcon : Component
{
    public const float kBig = 1.3f;
    Image? FrontImage, BackImage;
    TweenScaleSize? mTweenScaleSize;
    bool mBig;

    public bool big => mBig;

    internal static SceneWindowMasterIcon Create(Node parent, string name, Vector2 at, float size)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        var icon = node.AddComponent<SceneWindowMasterIcon>();
        icon.BackImage = Part(node, "BackImage", FindPalette.MoonDim, fromEnd: true);
        icon.FrontImage = Part(node, "FrontImage", FindPalette.Gold, fromEnd: false);
        return icon;
    }

    static Image Part(Node icon, string name, Solvane.Engine.Color colour, bool fromEnd)
    {
        var image = CodeWindows.Fill(icon, name, colour, catchInput: false);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.FillFromEnd = fromEnd;
        return image;
    }

    /// <summary>The level's progress, 0..1.</summary>
    public float Value
    {
        get => FrontImage?.FillAmount ?? 0;
        set
        {
            if (FrontImage != null) FrontImage.FillAmount = value;
            if (BackImage != null) BackImage.FillAmount = 1 - value;
        }
    }

    /// <summary>Grows to its enlarged size, or back, over <paramref name="time"/> seconds; nothing when already so.</summary>
    public void SetState(bool big, float time)
    {
        if (big == mBig) return;
        mBig = big;
        mTweenScaleSize ??= Node.GetComponent<TweenScaleSize>() ?? AddTween();
        mTweenScaleSize.duration = time;
        // From where the size stands now, so a change of mind half-way does not jump.
        mTweenScaleSize.Play(big);
    }

    TweenScaleSize AddTween()
    {
        var tween = Node.AddComponent<TweenScaleSize>();
        tween.from = Vector2.One;
        tween.to = new Vector2(kBig, kBig);
        tween.Enabled = false;
        return tween;
    }
}

/// <summary>
/// The row of master-level icons for a master point total (the thresholds are the "Point" of sheet "Master"): the
/// levels done full, the level in progress enlarged and filled by its share of the points, the levels after it
/// empty. <see cref="SetMasterPointAni"/> runs the total up to a new one.
/// </summary>
public sealed class SceneWindowMasterIconCollection : Component
{
    public const float kSizeTime = 0.2f;
    IReadOnlyList<int> mThresholds = [0];
    SceneWindowMasterIcon[] MasterIcons = [];
    TweenFactor? TweenFactor;
    int mFactorPoint;

    public int Level { get; set; }
    public int PrePoint { get; set; }
    public int LevelPoint { get; set; }
    public IReadOnlyList<SceneWindowMasterIcon> icons => MasterIcons;
    /// <summary>The share of the level in progress, 0..1.</summary>
    public float Percent => MasterIcons.Length == 0 ? 0 : MasterIcons[Level].Value;

    /// <summary>A row of one icon per threshold (at least one) under <paramref name="parent"/>.</summary>
    public static SceneWindowMasterIconCollection Create(Node parent, IReadOnlyList<int> thresholds, Vector2 at, float iconSize = 80)
    {
        var node = Node.CreateUI("MasterIcons", parent);
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(thresholds.Count * (iconSize + 30), iconSize * SceneWindowMasterIcon.kBig), at);
        var row = node.AddComponent<SceneWindowMasterIconCollection>();
        row.mThresholds = thresholds.Count > 0 ? thresholds : [0];
        row.MasterIcons = new SceneWindowMasterIcon[row.mThresholds.Count];
        for (int j = 0; j < row.MasterIcons.Length; j++)
            row.MasterIcons[j] = SceneWindowMasterIcon.Create(node, "MasterIcon" + j, new Vector2((j - (row.MasterIcons.Length - 1) / 2f) * (iconSize + 30), 0), iconSize);
        row.TweenFactor = node.AddComponent<TweenFactor>();
        row.TweenFactor.Enabled = false;
        row.TweenFactor.to = 1;
        row.TweenFactor.onFactorUpdate += row.OnFactor;
        return row;
    }

    /// <summary>The level in progress for total <paramref name="v"/>: the first whose threshold is above it, else the last.</summary>
    public void RefreshMasterValue(int v)
    {
        PrePoint = 0;
        for (int i = 0; i < MasterIcons.Length; i++)
        {
            LevelPoint = mThresholds[i];
            Level = i;
            if (v < LevelPoint) break;
            PrePoint = LevelPoint;
        }
    }

    /// <summary>Shows total <paramref name="v"/> on the icons (after <see cref="RefreshMasterValue"/>).</summary>
    public void SetMasterPoint(int v)
    {
        for (int j = 0; j < MasterIcons.Length; j++)
        {
            MasterIcons[j].SetState(j == Level, kSizeTime);
            if (j != Level) MasterIcons[j].Value = j < Level ? 1 : 0;
        }
        float fill = LevelPoint == PrePoint ? (v >= LevelPoint ? 1 : 0) : (v - PrePoint) / (float)(LevelPoint - PrePoint);
        if (MasterIcons.Length > 0) MasterIcons[Level].Value = Math.Clamp(fill, 0, 1);
    }

    public int Point { set { RefreshMasterValue(value); SetMasterPoint(value); } }

    /// <summary>Shows <paramref name="from"/> at once, then runs the total up to <paramref name="to"/> over <paramref name="time"/> seconds.</summary>
    public void SetMasterPointAni(int from, int to, float time)
    {
        Point = from;
        mFactorPoint = to;
        if (TweenFactor == null) return;
        // The factor starts where the shown total stands, so the row never drops back before it rises.
        TweenFactor.from = to <= 0 ? 1 : Math.Clamp(from / (float)to, 0, 1);
        TweenFactor.duration = time;
        TweenFactor.ResetToBeginning();
        TweenFactor.PlayForward();
    }

    public void OnFactor(float v) => Point = (int)(mFactorPoint * v);
}

/// <summary>The master award's point row: the points run up from the total before the play to the new total, the share of the level in progress beside it.</summary>
public static class MasterAwardRow
{
    /// <summary>Seconds the points take to run up (the window's master animation time), and between two updates of the share (game time).</summary>
    public const float kRunSeconds = 1f, kPercentEvery = 0.1f;

    public static SceneWindowMasterIconCollection Show(WindowBase window, Node panel, int before, int total)
    {
        var row = SceneWindowMasterIconCollection.Create(panel, MasterMode.Thresholds(window.app), new Vector2(-40, 215), 60);
        var percent = CodeWindows.Label(panel, "MasterPercent", "", 32, FindPalette.Gold, new Vector2(330, 215), new Vector2(140, 50));
        row.SetMasterPointAni(Math.Max(0, before), total, kRunSeconds);
        window.StartCoroutine(CoPercent(row, percent));
        return row;
    }

    static System.Collections.IEnumerator CoPercent(SceneWindowMasterIconCollection row, Text percent)
    {
        while (Component.IsAlive(row))
        {
            // A whole percentage, rounded as a percent format rounds (half away from zero).
            percent.Value = ((int)Math.Round(row.Percent * 100, MidpointRounding.AwayFromZero)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            yield return new Solvane.Engine.Coroutines.WaitForSeconds(kPercentEvery);
        }
    }
}
