// One engine host runs at a time per process, and the engine log is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
