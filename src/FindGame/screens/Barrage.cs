using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The barrage: short texts that fly across the screen, above every window, when the player's achievement counters
/// reach the values of the sheet "Barrage" (table "Table"). It hears every achievement event after the achievement
/// tracker; the rows of that event whose counter holds the row's value (or any value, for -1) start one second apart.
/// A row of one value cheers the counter's arrival at it: it flies once as the counter comes to the value, not again at
/// every later event that leaves the counter standing there (a find in a scene that adds no star).
/// </summary>
public sealed class BarrageManager : Singleton<BarrageManager>, IManagerBase, IFollowTrigger
{
    public const string kSheet = "Barrage";

    /// <summary>One row of the barrage sheet.</summary>
    public sealed record Barrage(int TemplateId, float MaxSpeed, float MinSpeed, int TextId, string Color, string Trigger, string CheckName, int CheckCount)
    {
        public static Barrage From(JsonObject row) => new(SceneInfo.Int(row, "TemplateId"), Float(row, "MaxSpeed"), Float(row, "MinSpeed"), SceneInfo.Int(row, "TextId"),
            Text(row, "Color"), Text(row, "Trigger"), Text(row, "CheckName"), SceneInfo.Int(row, "CheckCount"));

        static string Text(JsonObject row, string name) => row[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

        static float Float(JsonObject row, string name) => row[name] is JsonValue v
            ? v.TryGetValue<double>(out var d) ? (float)d : v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0
            : 0;
    }

    readonly Dictionary<string, List<Barrage>> mBarrageMap = new(StringComparer.Ordinal);
    /// <summary>The counters the rows compare, as they stood after the last event; empty until the first event.</summary>
    readonly Dictionary<string, string> mCountersBefore = new(StringComparer.Ordinal);
    bool mCountersTaken;
    BarrageWindow? mBarrageWindow;

    public void Initial()
    {
        mBarrageMap.Clear();
        var sheet = GetService<TableManager>().GetSheet(TableManager.kTable, kSheet);
        int count = sheet?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (sheet![i.ToString(CultureInfo.InvariantCulture)] is not JsonObject row) continue;
            var barrage = Barrage.From(row);
            if (!mBarrageMap.TryGetValue(barrage.Trigger, out var list)) mBarrageMap[barrage.Trigger] = list = [];
            list.Add(barrage);
        }
        mBarrageWindow = GetService<WindowManager>().OpenWindow(BarrageWindow.kName, BarrageWindow.kGroup, true) as BarrageWindow;
    }

    public void Release() { }

    /// <summary>The barrage window, opened once at start; none where the find game has no windows.</summary>
    public BarrageWindow? window => mBarrageWindow;

    /// <summary>The rows of the event that the player's counters let through, in table order.</summary>
    public List<Barrage> Qualifying(string name)
    {
        var list = new List<Barrage>();
        if (!mBarrageMap.TryGetValue(name, out var rows) || FindService<AchievementFollow>()?.AchievementData is not { } record) return list;
        foreach (var row in rows)
        {
            if (record[row.CheckName] is not { } value) continue;
            if (row.CheckCount == -1 || (int.TryParse(value.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == row.CheckCount))
                list.Add(row);
        }
        return list;
    }

    public void OnTrigger(string name)
    {
        var list = Qualifying(name);
        var record = FindService<AchievementFollow>()?.AchievementData;
        // A row of one value whose counter already stood at it before this event has had its flight.
        if (mCountersTaken) list.RemoveAll(row => row.CheckCount != -1 && mCountersBefore.TryGetValue(row.CheckName, out var before) && before == record?[row.CheckName]?.ToString());
        TakeCounters(record);
        if (list.Count == 0) return;
        // A window the top stack lost (the find game left and entered again) is opened anew.
        if (mBarrageWindow is not { } w || !Component.IsAlive(w) || w.Node.IsDestroying)
            mBarrageWindow = w = GetService<WindowManager>().OpenWindow(BarrageWindow.kName, BarrageWindow.kGroup, true) as BarrageWindow;
        w?.Push(list);
    }

    void TakeCounters(JsonObject? record)
    {
        if (record == null) return;
        mCountersTaken = true;
        foreach (var rows in mBarrageMap.Values)
            foreach (var row in rows)
                if (record[row.CheckName] is { } value) mCountersBefore[row.CheckName] = value.ToString();
    }
}

/// <summary>The barrage's layer: the lanes, used in one shuffled order for the window's life, and the flying texts.</summary>
public sealed class BarrageWindow : WindowBase
{
    public const string kName = "BarrageWindow", kGroup = "barrage";

    /// <summary>
    /// The lanes' heights from the screen's middle: below the achievement pop-up's cards at the top (the pop-up of the
    /// same achievement often shows its name at the same moment), above the scenes' lists at the bottom.
    /// </summary>
    public float[] BarrageRails = [60, -60, -180, -300];
    readonly List<int> mRandArray = [];
    int mRandArrayIndex;

    public override WindowKind kind => WindowKind.HUD;
    public IReadOnlyList<BarrageItem> items
    {
        get
        {
            var all = new List<BarrageItem>();
            Node.GetComponentsInChildren(all, false);
            return all.Where(i => !i.Node.IsDestroying).ToList();
        }
    }

    public override void OnOpen(object?[] parameters)
    {
        mRandArray.AddRange(Enumerable.Range(0, BarrageRails.Length).OrderBy(_ => app.random.Next()));
    }

    /// <summary>One text per row, each a second after the one before.</summary>
    public void Push(IReadOnlyList<BarrageManager.Barrage> list)
    {
        for (int i = 0; i < list.Count; i++) Push(list[i].MinSpeed, list[i].MaxSpeed, i, list[i].TextId);
    }

    public BarrageItem Push(float minSpeed, float maxSpeed, float delay, int textId)
    {
        var node = Node.CreateUI("BarrageItem", Node);
        var item = node.AddComponent<BarrageItem>();
        float speed = minSpeed + (float)app.random.NextDouble() * (maxSpeed - minSpeed);
        item.Begin(GetNextHeight(), delay, speed, textId);
        return item;
    }

    /// <summary>The next lane of the shuffled order: every lane once, then the same order again.</summary>
    public float GetNextHeight()
    {
        if (mRandArray.Count == 0) return 0;
        float lane = BarrageRails[mRandArray[mRandArrayIndex]];
        mRandArrayIndex = (mRandArrayIndex + 1) % mRandArray.Count;
        return lane;
    }
}

/// <summary>
/// One flying text: from the right edge, after its delay, leftwards at its speed in its lane until it has left the
/// screen. It takes no taps, so nothing under it is held back while it passes.
/// </summary>
public sealed class BarrageItem : Component
{
    public const float kWidth = 560, kHeight = 64;
    public Text? Text;
    public float speed { get; private set; }
    public float lane { get; private set; }
    public float x => Node.RectTransform?.AnchoredPosition.X ?? 0;

    public void Begin(float pos, float delay, float speed, int textId)
    {
        this.speed = speed;
        lane = pos;
        var rt = Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SetSize(new Vector2(kWidth, kHeight));
        rt.AnchoredPosition = new Vector2(UIUtility.UIReferenceWidth(Engine), pos);
        var app = GetComponentInParent<WindowBase>()?.app;
        Text = CodeWindows.Label(Node, "Text", FindTexts.Get(app, textId), 44, FindPalette.Moon, Vector2.Zero, new Vector2(kWidth, kHeight));
        Text.RaycastTarget = false;
        // On a ribbon as wide as its words, so it reads as a cheer passing over the scene and not as a stray label.
        FindLook.TitleRibbon(Text);
        var outline = Text.Node.AddComponent<Solvane.Engine.UI.TextShadow>();
        outline.Outline = true;
        outline.EffectColor = FindPalette.BarrageOutline;
        outline.EffectDistance = new Vector2(3f, -3f);
        mDelayLeft = delay;
        mBegun = true;
        StartCoroutine(CoFly());
    }

    bool mBegun;
    float mDelayLeft;

    // Hiding the layer (a change of screen, the merge game in front) ends the flight's step: shown again, the text
    // goes on from where it stood, its wait counted on, so that it still leaves the screen.
    protected override void OnEnable()
    {
        if (mBegun) StartCoroutine(CoFly());
    }

    IEnumerator CoFly()
    {
        while (mDelayLeft > 0)
        {
            yield return null;
            mDelayLeft -= Time.DeltaTime;
        }
        var rt = Node.RectTransform!;
        while (true)
        {
            yield return null;
            rt.AnchoredPosition -= new Vector2(Time.DeltaTime * speed, 0);
            if (rt.AnchoredPosition.X <= -rt.SizeDelta.X)
            {
                Node.Destroy();
                yield break;
            }
        }
    }
}
