using Config;

namespace Merge;

/// <summary>A skill item used on a target (or on the board for Tesla and time skip).</summary>
public sealed partial class ItemSkillComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Skill;
    public ComMergeSkillConfig config { get; }
    public SkillType skillType => config.Type;
    /// <summary>Sand glass: seconds left; Tesla: 0 until used, then 1 + ms spent on a board.</summary>
    public int buffCounter { get; internal set; }
    public int stackCount { get; internal set; } = 1;

    public bool IsNeedTarget => skillType != SkillType.TimeSkip && skillType != SkillType.Tesla;
    public bool CanStack => skillType == SkillType.Degrade || skillType == SkillType.Upgrade;
    public int maxStack => config.Param2.Count > 0 ? config.Param2[0] : 1;
    public int param0 => config.Params.Count > 0 ? config.Params[0] : 0;
    public int sandGlassSeconds => skillType == SkillType.SandGlass ? buffCounter : 0;
    public bool teslaActive => skillType == SkillType.Tesla && buffCounter >= 1;
    public int teslaTotalLife => Sec(param0);
    public int teslaLeftMilli => teslaActive ? Math.Max(0, teslaTotalLife - buffCounter) : teslaTotalLife;

    internal ItemSkillComponent(Item item, ComMergeSkillConfig config) : base(item)
    {
        this.config = config;
        if (skillType == SkillType.SandGlass) buffCounter = param0;
    }

    /// <summary>Sand glass seconds times a count; other kinds unchanged.</summary>
    public void MultiplyBy(int count)
    {
        if (skillType == SkillType.SandGlass) buffCounter = (int)Math.Clamp((long)buffCounter * count, 0, int.MaxValue);
    }

    internal override void Update(int milli)
    {
        if (!teslaActive || item.parent == null) return;
        buffCounter = AddSat(buffCounter, milli);
        if (buffCounter >= teslaTotalLife) item.parent.QueueDispose(item, ItemDeadType.Common);
    }
}
