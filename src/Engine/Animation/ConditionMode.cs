namespace Solvane.Engine.Animation;

public enum ConditionMode
{
    /// <summary>Trigger set or bool true.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}
