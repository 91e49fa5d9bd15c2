// The engine layer keeps one running world in static state, as the game does; tests share it one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
