namespace Game.Core;

/// <summary>A changeable cell several filter objects share (the unit a chain of search filters works on).</summary>
public class Wrapper<T>
{
    public T? content;
}
