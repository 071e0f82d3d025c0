// Raylib has one window and one audio device per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
