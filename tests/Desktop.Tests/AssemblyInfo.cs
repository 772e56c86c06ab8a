// The engine keeps one current host and static services, as the game code expects; tests share that state,
// so they run one at a time within an assembly.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
