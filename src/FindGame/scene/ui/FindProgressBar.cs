using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A bar of the finds made towards the mission with its "Found n/m" line, as the puzzle plays' HUDs show it.</summary>
public sealed class FindProgressBar : Component
{
    Image? mFill;
    Text? mText;
    GlobalObjects? mApp;

    public float progress { get; private set; }
    public string text => mText?.Value ?? "";

    /// <summary>The track (<paramref name="track"/> in size, at <paramref name="trackAt"/>) and the line below it (at <paramref name="textAt"/>) under <paramref name="parent"/>.</summary>
    public static FindProgressBar Create(Node parent, GlobalObjects? app, Vector2 track, Vector2 trackAt, float textSize, Vector2 textAt, Vector2 textBox)
    {
        var bar = CodeWindows.Fill(parent, "FinishProgress", FindPalette.IconPlate, catchInput: false);
        bar.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), track, trackAt);
        var self = bar.Node.AddComponent<FindProgressBar>();
        self.mApp = app;
        self.mFill = CodeWindows.Fill(bar.Node, "Fill", FindPalette.Gold, catchInput: false);
        var fill = self.mFill.Node.RectTransform!;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        self.mText = CodeWindows.Label(parent, "ProgressText", "", textSize, FindPalette.Moon, textAt, textBox);
        return self;
    }

    public void Set(float p, int found, int mission)
    {
        progress = Math.Clamp(p, 0, 1);
        if (mFill?.Node.RectTransform is { } fill) fill.AnchorMax = new Vector2(progress, 1);
        if (mText != null) mText.Value = FindTexts.Get(mApp, FindTexts.kFoundOf, found, mission);
    }
}
