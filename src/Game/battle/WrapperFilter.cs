namespace Game.Battle;

/// <summary>
/// A pre-made best-of search record held by a unit: the walk's running best, the cell that receives the best unit,
/// an optional pre-filter and the predicate bound to its unit. Built once per unit object, re-armed per search.
/// </summary>
public struct WrapperFilter<T>
{
    public float WrapperValue;
    public Wrapper<T>? Wrapper;
    public LumUnit.SearchFilter<T>? filter;
    public LumUnit.SearchFilter<T>? NewFilter;
}
