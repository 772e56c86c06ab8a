namespace Game.Interface;

/// <summary>Load state of a view record.</summary>
public enum LumObjectState
{
    None = 0,
    Initial = 1,
    Loading = 2,
    Ready = 3,
}
