using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Item art made in code while the content has none: every chain gets its own colour and shape, the level
/// shows as pips along the bottom (the view adds the number), and generators, chests, bonuses and the bag
/// carry a mark of their own. Covers for frozen, locked and clouded cells are drawn the same way.
/// The sprites are textures of the game that draws them (its engine draws them; its item tables shape them),
/// so each game keeps its own <see cref="ItemIconCache"/>, which the composition root registers in its services.
/// </summary>
public static class ItemArt
{
    /// <summary>The item art of the game <paramref name="component"/> belongs to (a component not in a game's tree is a wiring fault).</summary>
    public static ItemIconCache ItemIcons(this Component component) => component.Resolve<ItemIconCache>();
}

/// <summary>
/// One game's item art, on first request: the picture content/art has under the item row's icon name, else (said at
/// debug level) the item drawn in code. Currencies and energy the same way, by their rows' names in "ui_common".
/// </summary>
public sealed class ItemIconCache
{
    const int Size = 96;
    readonly Dictionary<int, Sprite> mIcons = new();
    readonly AssetStore? mAssets;
    Dictionary<int, (string Group, string Asset)>? mIconByTid;

    /// <summary>Item art from <paramref name="assets"/> where it has a file, else drawn here; null draws everything here.</summary>
    public ItemIconCache(AssetStore? assets = null) => mAssets = assets;

    IEconomyTables? mTables;

    /// <summary>
    /// The item rows whose icon names pick the pictures, handed in by the root when it makes a game (the cache lives
    /// with the hall, from before the first game): until then no row names a picture, so every item is drawn here.
    /// </summary>
    public void UseTables(IEconomyTables tables)
    {
        mTables = tables;
        mTidByIconAsset = null;
        mIconByTid = null;
    }

    IMainMergeEnv? mMainBoard;

    /// <summary>
    /// The main board whose rules shape the art drawn here (an item's chain, level and kind), handed in by the root
    /// when it makes a game, or by a host that shows a board of its own.
    /// </summary>
    public void UseMainBoard(IMainMergeEnv mainBoard) => mMainBoard = mainBoard;

    /// <summary>
    /// The rules of the main board the art is drawn by; none before a game's main board is made (the hall's own
    /// windows, which show items by their icon names: <see cref="ForIconAsset"/>). Windows that only show in a run
    /// read <see cref="RequireRules"/>.
    /// </summary>
    public IMergeEnvironment? rules => mMainBoard?.env;

    /// <summary>
    /// The rules of the run's main board, for windows that only show once it is made (tasks, the shop, the chain
    /// windows): a main board not bound here, or not made yet, is a wiring fault and throws naming it.
    /// </summary>
    public IMergeEnvironment RequireRules() =>
        (mMainBoard ?? throw new InvalidOperationException("no main board is bound to the item art: the game's root binds its own when it makes a game, a host that shows items binds one (UseMainBoard)")).Require();

    /// <summary>The item's picture by the run's main board (<see cref="RequireRules"/>: throws before it is made).</summary>
    public Sprite RunIcon(int tid)
    {
        RequireRules();
        return GetIcon(tid);
    }

    public const string kCurrencyGroup = "ui_common";
    Sprite? sEnergy, sRaceEnergy, sExp, sFrozen, sLocked, sCloud, sBubble, sCoin, sGem, sToken, sCell, sCellAlt, sPattern, sFrame, sHighlight, sBadge;

    enum Shape { Circle, Square, Diamond, Triangle, Hexagon, Star, Gear, Box, Sack }

    static readonly Color[] sChainColors =
    [.. UIPalette.Items.Chains];

    /// <summary>The group of the item rows' icon names ("ui_items:tea_1.png").</summary>
    public const string kItemIconGroup = "ui_items";
    Dictionary<string, int>? mTidByIconAsset;

    /// <summary>
    /// An item row's icon name drawn as that item's art, so a window showing an item by its icon name shows
    /// what the board shows; null for other names or before a game's tables and main board are at hand.
    /// </summary>
    public Sprite? ForIconAsset(string group, string asset)
    {
        if (group != kItemIconGroup || rules == null) return null;
        if (mTidByIconAsset == null)
        {
            if (mTables is not { } tables) return null;
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            string prefix = kItemIconGroup + ":";
            foreach (var row in tables.GetObjBasicConfigs())
                if (row.Icon is { } icon && icon.StartsWith(prefix, StringComparison.Ordinal)) map.TryAdd(icon[prefix.Length..], row.Id);
            mTidByIconAsset = map;
        }
        return mTidByIconAsset.TryGetValue(asset, out int tid) ? GetIcon(tid) : null;
    }

    public Sprite GetIcon(int tid)
    {
        if (mIcons.TryGetValue(tid, out var s) && !s.IsDestroyed) return s;
        s = FileIcon(tid) ?? Drawn(tid);
        mIcons[tid] = s;
        return s;
    }

    Sprite Drawn(int tid)
    {
        mAssets?.Log?.Invoke($"no picture file for item {tid}: drawn in code");
        return Build(tid);
    }

    /// <summary>The picture the item row names, where content has its file.</summary>
    Sprite? FileIcon(int tid)
    {
        if (mAssets == null) return null;
        if (mIconByTid == null)
        {
            if (mTables is not { } tables) return null;
            var map = new Dictionary<int, (string, string)>();
            foreach (var row in tables.GetObjBasicConfigs())
                if (row.Icon is { } icon && icon.IndexOf(':') is var colon and > 0 && colon < icon.Length - 1)
                    map.TryAdd(row.Id, (icon[..colon], icon[(colon + 1)..]));
            mIconByTid = map;
        }
        return mIconByTid.TryGetValue(tid, out var name) ? ContentPicture(name.Group, name.Asset) : null;
    }

    Sprite? ContentPicture(string group, string asset) => mAssets != null && mAssets.TryGetFile(group, asset, out var s) ? s : null;

    public Sprite FrozenCover => sFrozen ??= Make("cover_frozen", (x, y) =>
    {
        float d = RoundRect(x, y, 0.46f, 0.12f);
        if (d > 0) return Color.Clear;
        bool crystal = MathF.Abs(x - y) < 0.025f || MathF.Abs(x + y) < 0.025f || MathF.Abs(x) < 0.02f;
        return crystal ? UIPalette.Items.Crystal : new Color(0.65f, 0.85f, 1f, d > -0.04f ? 0.85f : 0.42f);
    });

    /// <summary>
    /// The item's picture: an eating source shows its row's eating picture and one with outputs waiting its output
    /// picture, where the row names them and content has them; otherwise the item row's picture.
    /// </summary>
    public Sprite GetIcon(Merge.Item item)
    {
        if (item.GetItemComponent<Merge.ItemEatSourceComponent>() is { } eat)
        {
            string? named = eat.state switch
            {
                Merge.ItemEatSourceComponent.Status.Eating => eat.config.EatingIcon,
                Merge.ItemEatSourceComponent.Status.Output => eat.config.OuputIcon,
                _ => null,
            };
            if (StringConverterExt.ConvertToAssetConfig(named) is { Group: { Length: > 0 } g, Asset: { Length: > 0 } a } && ContentPicture(g, a) is { } state)
                return state;
        }
        return GetIcon(item.tid);
    }

    /// <summary>The board's box picture a locked item wears; the drawn padlock when the board names none or it is missing.</summary>
    public Sprite BoxCover(Config.AssetConfig? box) =>
        box is { Group: { Length: > 0 } g, Asset: { Length: > 0 } a } && ContentPicture(g, a) is { } picture ? picture : LockedCover;

    public Sprite LockedCover => sLocked ??= Make("cover_locked", (x, y) =>
    {
        float d = RoundRect(x, y, 0.46f, 0.12f);
        if (d > 0) return Color.Clear;
        // A padlock: a shackle ring above a body.
        float ring = MathF.Abs(MathF.Sqrt(x * x + (y + 0.08f) * (y + 0.08f)) - 0.16f);
        bool shackle = ring < 0.04f && y < -0.05f;
        bool body = MathF.Abs(x) < 0.22f && y > -0.04f && y < 0.26f;
        bool hole = MathF.Abs(x) < 0.035f && y > 0.06f && y < 0.17f;
        if (body && !hole) return UIPalette.Items.LockBody;
        if (shackle) return UIPalette.Items.LockShackle;
        return UIPalette.Items.LockCover;
    });

    /// <summary>The cover of a locked board area, cut in thirds for a tiled grid; the drawn cloud where content lacks it.</summary>
    public Sprite CloudBlock => ContentPicture(UIPieces.kGroup, UIPieces.CloudBlock.Asset) ?? CloudCover;

    public Sprite CloudCover => sCloud ??= Make("cover_cloud", (x, y) =>
    {
        float c = MathF.Min(MathF.Min(Len(x + 0.18f, y + 0.02f) - 0.26f, Len(x - 0.2f, y + 0.05f) - 0.24f), MathF.Min(Len(x, y - 0.15f) - 0.3f, Len(x, y + 0.2f) - 0.22f));
        float sq = RoundRect(x, y, 0.5f, 0.0f);
        float a = c < 0 ? 0.97f : sq < 0 ? 0.88f : 0f;
        float shade = c < 0 ? 0.93f - 0.1f * y : 0.78f;
        return new Color(shade, shade, shade + 0.03f, a);
    });

    public Sprite CoinIcon(Config.CoinType coin) => coin switch
    {
        Config.CoinType.MergeCoin => sCoin ??= ContentPicture(kCurrencyGroup, "icon_coin.png") ?? Make("icon_coin", (x, y) =>
        {
            float r = Len(x, y);
            if (r > 0.42f) return Color.Clear;
            if (r > 0.36f) return UIPalette.Items.CoinRim;
            // An embossed ring and a shine on the face.
            if (MathF.Abs(r - 0.24f) < 0.025f) return UIPalette.Items.CoinRing;
            return Len(x + 0.14f, y + 0.14f) < 0.07f ? UIPalette.Items.CoinShine : UIPalette.Items.CoinFace;
        }),
        Config.CoinType.Gem => sGem ??= ContentPicture(kCurrencyGroup, "icon_gem.png") ?? Make("icon_gem", (x, y) =>
        {
            float d = MathF.Abs(x) + MathF.Abs(y) * 0.8f;
            if (d > 0.4f) return Color.Clear;
            if (d > 0.34f) return UIPalette.Items.GemEdge;
            return x < 0 && y < 0 ? UIPalette.Items.GemShine : UIPalette.Items.GemFace;
        }),
        _ => sToken ??= Make("icon_token", (x, y) =>
        {
            float r = Len(x, y);
            return r > 0.4f ? Color.Clear : r > 0.34f ? UIPalette.Items.OrbEdge : UIPalette.Items.OrbFace;
        }),
    };

    static readonly Vector2[] sBolt = [new(0.14f, -0.42f), new(-0.2f, 0.06f), new(0f, 0.06f), new(-0.1f, 0.42f), new(0.24f, -0.1f), new(0.04f, -0.1f), new(0.2f, -0.42f)];

    /// <summary>The experience star: content's picture, else the drawn one.</summary>
    public Sprite ExpIcon => sExp ??= ContentPicture(kCurrencyGroup, "icon_exp.png") ?? CurrencyArt.Draw("icon_exp.png");

    /// <summary>The race's own energy: a blue bolt with a chequered flag, apart from the main energy's bolt.</summary>
    public Sprite RaceEnergyIcon => sRaceEnergy ??= ContentPicture(kCurrencyGroup, kRaceEnergyAsset) ?? EnergyIcon;
    public const string kRaceEnergyAsset = "icon_energy_race.png";

    /// <summary>The energy bolt: content's picture, else a yellow lightning bolt with a darker rim.</summary>
    public Sprite EnergyIcon => sEnergy ??= ContentPicture(kCurrencyGroup, "icon_energy.png") ?? Make("icon_energy", (x, y) =>
    {
        var p = new Vector2(x, y);
        bool inside = false;
        float edge = float.MaxValue;
        for (int i = 0, j = sBolt.Length - 1; i < sBolt.Length; j = i++)
        {
            Vector2 a = sBolt[i], b = sBolt[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            edge = MathF.Min(edge, Vector2.Distance(p, a + t * ab));
        }
        if (!inside) return Color.Clear;
        return edge < 0.035f ? UIPalette.Items.BoltEdge : UIPalette.Items.BoltFace;
    });

    /// <summary>A soap bubble: a clear disc with a bright rim and a shine, the item visible through it.</summary>
    public Sprite BubbleCover => sBubble ??= Make("cover_bubble", (x, y) =>
    {
        float r = Len(x, y);
        if (r > 0.42f) return Color.Clear;
        if (r > 0.385f) return UIPalette.Items.BubbleRim;
        if (Len(x + 0.17f, y + 0.17f) < 0.07f) return UIPalette.Items.BubbleShine;
        return new Color(0.7f, 0.88f, 1f, 0.14f + 0.3f * r);
    });

    public Sprite Cell => sCell ??= Make("cell", (x, y) => RoundRect(x, y, 0.47f, 0.1f) < 0 ? UIPalette.Items.Cell : Color.Clear);
    public Sprite CellAlt => sCellAlt ??= Make("cell_alt", (x, y) => RoundRect(x, y, 0.47f, 0.1f) < 0 ? UIPalette.Items.CellAlt : Color.Clear);
    public Sprite Pattern => sPattern ??= Make("pattern", (x, y) =>
    {
        bool dot = Len(x, y) < 0.08f || Len(MathF.Abs(x) - 0.5f, MathF.Abs(y) - 0.5f) < 0.08f;
        return dot ? UIPalette.Items.PatternDot : UIPalette.Items.PatternBack;
    });
    public Sprite Frame => sFrame ??= Make("frame", (x, y) =>
    {
        float d = RoundRect(x, y, 0.47f, 0.14f);
        return d < 0 && d > -0.05f ? UIPalette.Items.SelectRing : Color.Clear;
    });
    public Sprite Badge => sBadge ??= Make("badge", (x, y) => Len(x, y) < 0.46f ? Color.White : Color.Clear);
    public Sprite Highlight => sHighlight ??= Make("highlight", (x, y) =>
    {
        float d = RoundRect(x, y, 0.47f, 0.14f);
        return d < 0 ? new Color(0.55f, 1f, 0.55f, d > -0.05f ? 0.9f : 0.28f) : Color.Clear;
    });

    Sprite Build(int tid)
    {
        var env = rules ?? throw new InvalidOperationException($"item {tid} is drawn before a main board's rules are handed to the item art");
        var com = env.GetItemComConfig(tid);
        var cat = env.GetCategoryByItem(tid);
        int chain = cat?.Id ?? tid;
        int level = cat != null ? Math.Max(1, cat.Progress.IndexOf(tid) + 1) : 0;
        int maxLevel = cat?.Progress.Count ?? 0;
        Shape shape;
        Color color = sChainColors[(int)((uint)chain % (uint)sChainColors.Length)];
        char mark = ' ';
        if (com.clickSourceConfig != null || com.autoSourceConfig != null || com.eatSourceConfig != null) { shape = Shape.Gear; mark = 'G'; color = UIPalette.Items.Generator; }
        else if (com.chestConfig != null || com.boxConfig != null) { shape = Shape.Box; mark = 'C'; color = UIPalette.Items.Chest; }
        else if (com.bonusConfig != null) { shape = Shape.Star; mark = 'B'; color = UIPalette.Items.Bonus; }
        else if (com.featureConfig != null) { shape = Shape.Sack; color = UIPalette.Items.Feature; }
        else shape = (Shape)((uint)chain % 6u);

        // Higher levels are richer: lighter towards white at the top of the chain.
        float lift = maxLevel > 1 ? (level - 1f) / (maxLevel - 1f) * 0.25f : 0f;
        var body = Mix(color, Color.White, lift);
        var edge = Mix(color, Color.Black, 0.35f);
        return Make($"item_{tid}", (x, y) =>
        {
            float d = Distance(shape, x, y);
            if (d > 0.02f) return Color.Clear;
            // Level pips along the bottom edge (y grows downwards in pixel space).
            if (level > 0 && y > 0.34f && y < 0.44f)
            {
                float span = 0.12f * (level - 1);
                for (int i = 0; i < level; i++)
                    if (Len(x - (-span * 0.5f + 0.12f * i), y - 0.39f) < 0.045f) return Color.White;
            }
            if (mark != ' ' && Len(x - 0.3f, y + 0.3f) < 0.14f)
                return MarkPixel(mark, x - 0.3f, y + 0.3f);
            if (d > -0.035f) return edge;
            float shine = MathF.Max(0, -(x + y) * 0.25f);
            return Mix(body, Color.White, shine);
        });
    }

    static Color MarkPixel(char mark, float x, float y)
    {
        var back = mark switch { 'G' => UIPalette.Items.MarkGenerator, 'C' => UIPalette.Items.MarkChest, _ => UIPalette.Items.MarkOther };
        bool fg = mark switch
        {
            // A play triangle for producers, a keyhole for chests, a plus for bonuses.
            'G' => x > -0.05f && x < 0.07f && MathF.Abs(y) < (0.07f - x) * 0.9f,
            'C' => Len(x, y + 0.02f) < 0.035f || (MathF.Abs(x) < 0.015f && y > 0 && y < 0.07f),
            _ => (MathF.Abs(x) < 0.02f && MathF.Abs(y) < 0.08f) || (MathF.Abs(y) < 0.02f && MathF.Abs(x) < 0.08f),
        };
        return fg ? Color.White : back;
    }

    static float Distance(Shape shape, float x, float y)
    {
        switch (shape)
        {
            case Shape.Circle: return Len(x, y) - 0.42f;
            case Shape.Square: return RoundRect(x, y, 0.38f, 0.1f);
            case Shape.Diamond: return (MathF.Abs(x) + MathF.Abs(y)) * 0.7071f - 0.32f;
            case Shape.Triangle:
            {
                float yy = y - 0.08f;
                return MathF.Max(yy - 0.32f, MathF.Abs(x) * 0.866f - yy * 0.5f - 0.2f);
            }
            case Shape.Hexagon:
            {
                float ax = MathF.Abs(x), ay = MathF.Abs(y);
                return MathF.Max(ay * 0.866f + ax * 0.5f, ax) - 0.38f;
            }
            case Shape.Star:
            {
                float a = MathF.Atan2(y, x), r = Len(x, y);
                float k = 0.3f + 0.13f * MathF.Cos(5 * a + MathF.PI / 2);
                return r - k;
            }
            case Shape.Gear:
            {
                float a = MathF.Atan2(y, x), r = Len(x, y);
                float teeth = MathF.Cos(8 * a) > 0.3f ? 0.43f : 0.36f;
                return MathF.Max(r - teeth, 0.1f - r);
            }
            case Shape.Box:
            {
                float d = RoundRect(x, y - 0.04f, 0.38f, 0.06f);
                bool lid = MathF.Abs(y + 0.1f) < 0.02f && d < 0;
                return lid ? 0f : d;
            }
            default:
                return MathF.Min(Len(x, y - 0.08f) - 0.34f, RoundRect(x, y + 0.3f, 0.12f, 0.04f));
        }
    }

    static Sprite Make(string name, Func<float, float, Color> pixel)
    {
        var px = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                // x right and y down, -0.5..0.5 across the icon.
                var c = pixel((i + 0.5f) / Size - 0.5f, (j + 0.5f) / Size - 0.5f);
                int o = (j * Size + i) * 4;
                px[o] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
                px[o + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
                px[o + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
                px[o + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
            }
        return new Sprite(name, new Texture(name, Size, Size, px));
    }

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    static float RoundRect(float x, float y, float half, float radius)
    {
        float qx = MathF.Abs(x) - half + radius, qy = MathF.Abs(y) - half + radius;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
