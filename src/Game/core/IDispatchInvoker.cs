namespace Game.Core;

/// <summary>
/// Holds a dispatch's arguments and calls one listener in the dispatch's exact form. A listener of another form
/// fails its cast, which the dispatch logs like any other listener failure. Invokers are structs, so a dispatch
/// allocates nothing for them.
/// </summary>
internal interface IDispatchInvoker
{
    void Invoke(Delegate listener);
}
