using System.Collections;
using Solvane.Engine.Coroutines;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A sequence of timed subtitle lines, authored on an interlude's content and played by <see cref="PlaySubtitles"/>.</summary>
public sealed class Subtitles : Solvane.Engine.Scene.Component
{
    public enum Position { Bottom = 0, Center = 1 }

    public sealed class Line
    {
        /// <summary>The text id; 0 shows nothing.</summary>
        public int TextId { get; set; }
        /// <summary>Seconds from the start of the sequence; not decreasing along the sequence.</summary>
        public float Time { get; set; }
        public Position Pos { get; set; }

        public Line() { }
        public Line(int textId, float time, Position pos) => (TextId, Time, Pos) = (textId, time, pos);
    }

    /// <summary>Seconds every line stays on screen.</summary>
    public float ShowTime { get; set; } = 3f;
    public Line[] Trace { get; set; } = [];
}

/// <summary>
/// Plays subtitle sequences at two places on the screen, centre and bottom, each line with its text's alpha
/// tween over the show time; all waits are real time. A line earlier than the point reached, or one at a place
/// that has no unit, is skipped with an error; an empty sequence shows nothing.
/// </summary>
public sealed class PlaySubtitles : Solvane.Engine.Scene.Component
{
    public const string kInvalidTime = "Invalid to subtitles time.";

    public sealed class SubtitlesUnit
    {
        public LanguageTextBox? Text { get; set; }
        public TweenAlpha? TextTweenAlpla { get; set; }
    }

    /// <summary>A place for lines under <paramref name="parent"/>: a wrapping text shown by id, faded in by its alpha tween.</summary>
    public static SubtitlesUnit Unit(Solvane.Engine.Scene.Node parent, string name, System.Numerics.Vector2 at, int fontSize, System.Numerics.Vector2 size)
    {
        var text = CodeWindows.Label(parent, name, "", fontSize, FindPalette.Moon, at, size);
        text.RaycastTarget = false;
        text.Wrap = true;
        var box = text.Node.AddComponent<LanguageTextBox>();
        box.mTextUI = text;
        var alpha = text.Node.AddComponent<TweenAlpha>();
        (alpha.from, alpha.to, alpha.Enabled) = (0f, 1f, false);
        alpha.method = UITweener.Method.QuadOut;
        return new SubtitlesUnit { Text = box, TextTweenAlpla = alpha };
    }

    public SubtitlesUnit? CenterPos { get; set; }
    public SubtitlesUnit? BottomPos { get; set; }

    public void Play(Subtitles subtitles) => StartCoroutine(CoPlay(subtitles));

    /// <summary>Empties both texts at once; a running sequence ends when its object goes inactive.</summary>
    public void Stop()
    {
        if (CenterPos?.Text is { } center) center.TextId = 0;
        if (BottomPos?.Text is { } bottom) bottom.TextId = 0;
    }

    public SubtitlesUnit? GetUnit(Subtitles.Line line) => line.Pos switch
    {
        Subtitles.Position.Center => CenterPos,
        Subtitles.Position.Bottom => BottomPos,
        _ => null,
    };

    public void ShowText(SubtitlesUnit unit, int textId, float time) => StartCoroutine(CoShowText(unit, textId, time));

    IEnumerator CoShowText(SubtitlesUnit unit, int textId, float time)
    {
        if (unit.TextTweenAlpla is { } tween)
        {
            tween.ResetAll();
            tween.duration = time;
            tween.PlayForward();
        }
        // Empty first, so the same id shown twice in a row still refreshes.
        if (unit.Text != null) unit.Text.TextId = 0;
        yield return null;
        if (unit.Text != null) unit.Text.TextId = textId;
    }

    /// <summary>Shows the line in its unit; false (logged) for a line whose place has no unit.</summary>
    bool Show(Subtitles.Line line, int textId, float time)
    {
        if (GetUnit(line) is not { } unit)
        {
            FindGameLog.Log.Error($"Subtitle line at {line.Time}s has no place to show at ({(int)line.Pos}).");
            return false;
        }
        ShowText(unit, textId, time);
        return true;
    }

    static float NextPlayed(Subtitles.Line[] trace, int i, float time)
    {
        for (int j = i + 1; j < trace.Length; j++)
            if (trace[j].Time >= time) return trace[j].Time;
        return float.PositiveInfinity;
    }

    IEnumerator CoPlay(Subtitles subtitles)
    {
        var trace = subtitles.Trace;
        int n = trace.Length;
        if (n == 0) yield break;
        float show = subtitles.ShowTime;
        float prev = 0f;
        for (int i = 0; i < n - 1; i++)
        {
            var line = trace[i];
            float gap = line.Time - prev;
            if (gap < 0f)
            {
                FindGameLog.Log.Error(kInvalidTime);
                continue;
            }
            if (gap > 0f) yield return new WaitForSecondsRealtime(gap);
            if (!Show(line, line.TextId, show)) continue;
            // The line stays up into the next line that will play; lines earlier than this one are skipped, so
            // they do not keep it on screen.
            float next = NextPlayed(trace, i, line.Time);
            if (show < next - line.Time)
            {
                prev = line.Time + show;
                yield return new WaitForSecondsRealtime(show);
                Show(line, 0, show);
            }
            else prev = line.Time;
        }
        var last = trace[n - 1];
        float lastGap = last.Time - prev;
        if (lastGap < 0f)
        {
            FindGameLog.Log.Error(kInvalidTime);
            yield break;
        }
        if (lastGap > 0f) yield return new WaitForSecondsRealtime(lastGap);
        if (!Show(last, last.TextId, show)) yield break;
        yield return new WaitForSecondsRealtime(show);
        Show(last, 0, show);
    }
}
