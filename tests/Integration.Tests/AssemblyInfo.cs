// The game's one-of-a-kind objects are static, so one headless game runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
