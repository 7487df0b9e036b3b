// Game components share class-wide values (the profile singleton among them), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
