// The engine keeps one current instance and the game keeps process-wide flags, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
