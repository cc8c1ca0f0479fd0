// Game code keeps manager instances and the running host in static slots, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
