using Config;

namespace Merge;

/// <summary>A cloud over board cells; items under it are inactive until the player removes it.</summary>
public sealed class Cloud
{
    /// <summary>Rectangle as configured, cells counted from 1.</summary>
    public CellRect rect { get; }
    public int unlockCondIntValue { get; }
    public int configId { get; }
    public CloudType type { get; }
    /// <summary>The covered cells, counted from 0.</summary>
    public CellRect cells => new(rect.x - 1, rect.y - 1, rect.width, rect.height);

    public Cloud(CellRect rect, int unlockLevel, int configId, CloudType type = CloudType.ConfiguredCloud)
    {
        this.rect = rect; unlockCondIntValue = unlockLevel; this.configId = configId; this.type = type;
    }

    public static Cloud CreateForConfig(MergeCloudConfig config)
    {
        int R(int i) => i < config.Rect.Count ? config.Rect[i] : 0;
        return new Cloud(new CellRect(R(0), R(1), Math.Max(0, R(2)), Math.Max(0, R(3))), config.UnlockLevel, config.CloudId);
    }

    /// <summary>Whether the player may remove the cloud at a merge level.</summary>
    public bool CanRemove(int mergeLevel) => type == CloudType.ConfiguredCloud && mergeLevel >= unlockCondIntValue;

    /// <summary>Bit of the cloud in a board's removed-cloud mask.</summary>
    internal uint MaskBit => configId <= 0 ? 0u : 1u << ((configId - 1) % 32);
}

/// <summary>A configured area of special cells.</summary>
public sealed class Area
{
    public MergeGridAreaConfig config { get; }
    /// <summary>x = shape[0], y = shape[1], width = shape[2], height = ceil(grid count / width); cells from 0.</summary>
    public CellRect rect { get; }

    public Area(MergeGridAreaConfig config)
    {
        this.config = config;
        int S(int i) => i < config.Shape.Count ? config.Shape[i] : 0;
        int w = Math.Max(1, S(2));
        int count = Math.Max(0, config.GridCount);
        rect = new CellRect(S(0), S(1), w, (count + w - 1) / w);
    }

    /// <summary>Whether a cell belongs to the area: one of the first <c>gridCount</c> cells of its rectangle in row-major order.</summary>
    public bool Contains(int col, int row)
    {
        if (!rect.Contains(col, row)) return false;
        return (row - rect.y) * rect.width + (col - rect.x) < config.GridCount;
    }
}
