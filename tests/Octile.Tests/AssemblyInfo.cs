// The game publishes its managers in static fields, so scenes of two tests must never run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
