using Solvane.Engine;
using Solvane.Engine.Rendering;

namespace SolvaneMerge;

/// <summary>
/// The currency icons, drawn here rather than shipped: a gold coin, a violet gem, a green lightning bolt
/// for energy (with a ring when infinite), a blue star for experience, piles of coins and gems, and the season
/// token (a star on a gold coin).
/// They stand in under the names the object rows use ("ui_common:icon_*.png") where content/art has no file.
/// </summary>
public static class CurrencyArt
{
    public const string kGroup = "ui_common";
    const int kSize = 96;

    public static readonly IReadOnlyList<string> Assets =
        ["icon_coin.png", "icon_coin_pile.png", "icon_gem.png", "icon_gem_pile.png", "icon_energy.png", "icon_energy_inf.png", "icon_exp.png", "icon_season_token.png"];

    /// <summary>The drawn icon for one of <see cref="Assets"/> in <see cref="kGroup"/>; null for any other name.</summary>
    public static Sprite? ForAsset(string group, string asset) =>
        group == kGroup && Assets.Contains(asset) ? Draw(asset) : null;

    public static Sprite Draw(string asset)
    {
        var px = new byte[kSize * kSize * 4];
        switch (asset)
        {
            case "icon_coin.png": Coin(px, 48, 48, 38); break;
            case "icon_coin_pile.png": Coin(px, 34, 58, 26); Coin(px, 62, 58, 26); Coin(px, 48, 34, 26); break;
            case "icon_gem.png": Gem(px, 48, 50, 40); break;
            case "icon_gem_pile.png": Gem(px, 32, 58, 26); Gem(px, 64, 58, 26); Gem(px, 48, 34, 26); break;
            case "icon_energy.png": Bolt(px); break;
            case "icon_energy_inf.png": Ring(px); Bolt(px); break;
            case "icon_season_token.png": Coin(px, 48, 48, 40); Star(px); break;
            default: Star(px); break;
        }
        string name = kGroup + "/" + asset;
        return new Sprite(name, new Texture(name, kSize, kSize, px));
    }

    static void Put(byte[] px, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= kSize || y >= kSize) return;
        int i = (y * kSize + x) * 4;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
    }

    static void Coin(byte[] px, int cx, int cy, int r)
    {
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d > r) continue;
                // Dark rim, bright face, an inner ring and a light spot at the top left.
                var c = d > r - 4 ? UIPalette.Currency.CoinRim
                    : Math.Abs(d - r * 0.62f) < 2 ? UIPalette.Currency.CoinRing
                    : new Color(1f, 0.8f - d / r * 0.15f, 0.22f);
                if (x - cx < -r / 3 && y - cy < -r / 3 && d < r * 0.75f && d > r * 0.45f) c = UIPalette.Currency.CoinShine;
                Put(px, x, y, c);
            }
    }

    static void Gem(byte[] px, int cx, int cy, int r)
    {
        // A cut gem: a flat crown over a pointed pavilion.
        int top = cy - r / 2, girdle = cy - r / 6, bottom = cy + r;
        for (int y = top; y <= bottom; y++)
        {
            float half = y <= girdle ? r * (0.55f + 0.45f * (y - top) / (float)Math.Max(1, girdle - top)) : r * (bottom - y) / (float)(bottom - girdle);
            for (int x = (int)(cx - half); x <= cx + half; x++)
            {
                bool edge = Math.Abs(x - cx) > half - 3 || y == top || y == girdle;
                var c = edge ? UIPalette.Currency.GemEdge
                    : y < girdle ? UIPalette.Currency.GemTop
                    : x < cx ? UIPalette.Currency.GemLeft : UIPalette.Currency.GemRight;
                Put(px, x, y, c);
            }
        }
    }

    static void Bolt(byte[] px)
    {
        // Two slanted bars meeting in the middle: a lightning bolt.
        var fill = UIPalette.Currency.EnergyFill;
        var edge = UIPalette.Currency.EnergyEdge;
        for (int y = 10; y < 86; y++)
        {
            float center = y < 50 ? 58 - (y - 10) * 0.5f : 58 - (y - 46) * 0.5f;
            float half = y < 50 ? 8 + (y - 10) * 0.28f : 19 - (y - 50) * 0.45f;
            if (half < 1) continue;
            for (int x = (int)(center - half); x <= center + half; x++)
                Put(px, x, y, Math.Abs(x - center) > half - 2.5f ? edge : fill);
        }
    }

    static void Ring(byte[] px)
    {
        for (int y = 0; y < kSize; y++)
            for (int x = 0; x < kSize; x++)
            {
                float d = MathF.Sqrt((x - 48) * (x - 48) + (y - 48) * (y - 48));
                if (d > 40 && d < 46) Put(px, x, y, UIPalette.Currency.Ring);
            }
    }

    static void Star(byte[] px)
    {
        for (int y = 0; y < kSize; y++)
            for (int x = 0; x < kSize; x++)
            {
                float dx = x - 48, dy = y - 50;
                float a = MathF.Atan2(dy, dx), d = MathF.Sqrt(dx * dx + dy * dy);
                float r = 24 + 16 * MathF.Cos(5 * (a + MathF.PI / 2));
                if (d <= r) Put(px, x, y, d > r - 3 ? UIPalette.Currency.StarEdge : UIPalette.Currency.StarFill);
            }
    }
}
