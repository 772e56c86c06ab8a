namespace Game.Extras;

/// <summary>The step by which the path search entered a cell.</summary>
public enum Direction
{
    up = 0,
    down = 1,
    left = 2,
    right = 3,
}
