namespace Game.Assets.Config;

/// <summary>Value kinds a configuration column can hold (arrays are marked on the column).</summary>
public enum ConfigValueKind
{
    Int,
    Long,
    Float,
    Bool,
    String,
    Enum,
    Record,
}
