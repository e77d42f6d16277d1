namespace Config;

/// <summary>A colour of a character colour table.</summary>
public sealed class ColorConfig
{
    public int H { get; set; }
    public int S { get; set; }
    public int V { get; set; }
    public int Idx { get; set; }
}

/// <summary>A plain object record (id and type); no table supplies these.</summary>
public sealed class ObjItemConfig
{
    public int Id { get; set; }
    public int Type { get; set; }
}
