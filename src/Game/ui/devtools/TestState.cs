using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A development scene state of <paramref name="game"/>: it shows an error box, and in the first update after either
/// of its buttons was pressed marks the update markers and restarts the game, once.
/// </summary>
public sealed class TestState(global::Game game) : GameState
{
    public int mPhase { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        UIUtility.ShowErrorMessage("加载完成", 0, () => mPhase = 1, () => mPhase = 1);
    }

    public override void Update(float dt)
    {
        if (mPhase != 1) return;
        mPhase = 2;
        game.updateManager?.SetNeedWaitUpdate(true);
        game.updateManager?.SetNeedWaitUpdate2(true);
        game.RestartGame();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>The name of a place on the map: set in the layout, else the object's name as it was when first asked.</summary>
public sealed class MBLocation : Component
{
    private string? mLocName;

    public int id { get; set; }

    public string locationName
    {
        get
        {
            if (string.IsNullOrEmpty(mLocName)) mLocName = Node.Name;
            return mLocName;
        }
        set
        {
            mLocName = value;
            MBDebug.SetDebugInfo(Node, "locationName", value);
        }
    }
}

/// <summary>Labels the elements of an array field in the layout editor (by names or by an enumeration); no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NamedArrayAttribute : Attribute
{
    public NamedArrayAttribute(string[] names) => this.names = names;
    public NamedArrayAttribute(Type et) => this.et = et;

    public string[]? names { get; }
    public Type? et { get; }
}

/// <summary>
/// Shifts the hue, saturation and value of its target image's colour (the stand-in of a renderer
/// with a colour-adjust shader); each instance applies its own values to its own target when it
/// becomes active.
/// </summary>
public sealed class MBHSVControl : Component
{
    private Color mBase;
    private bool mHasBase;

    public Image? target { get; set; }
    /// <summary>Hue shift in turns (0..1 wraps).</summary>
    public float hue { get; set; }
    /// <summary>Saturation and value factors.</summary>
    public float saturation { get; set; } = 1f;
    public float value { get; set; } = 1f;
    public bool refresh { get; set; }

    protected override void OnEnable()
    {
        if (target == null) return;
        Refresh();
    }

    public void Refresh()
    {
        if (target == null) return;
        if (!mHasBase)
        {
            mBase = target.Color;
            mHasBase = true;
        }
        var (h, s, v) = ToHsv(mBase);
        h = ((h + hue) % 1f + 1f) % 1f;
        target.Color = FromHsv(h, Math.Clamp(s * saturation, 0f, 1f), Math.Clamp(v * value, 0f, 1f), mBase.A);
    }

    private static (float h, float s, float v) ToHsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = 0f;
        if (d > 0f)
        {
            if (max == c.R) h = (c.G - c.B) / d / 6f;
            else if (max == c.G) h = ((c.B - c.R) / d + 2f) / 6f;
            else h = ((c.R - c.G) / d + 4f) / 6f;
        }
        return ((h % 1f + 1f) % 1f, max > 0f ? d / max : 0f, max);
    }

    private static Color FromHsv(float h, float s, float v, float a)
    {
        float f = h * 6f;
        int i = (int)MathF.Floor(f) % 6;
        float p = v * (1 - s), q = v * (1 - s * (f - MathF.Floor(f))), t = v * (1 - s * (1 - (f - MathF.Floor(f))));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }
}
