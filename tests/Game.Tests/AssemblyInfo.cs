// The game keeps its managers, the hub and the signals in statics: no two tests of this assembly may run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
