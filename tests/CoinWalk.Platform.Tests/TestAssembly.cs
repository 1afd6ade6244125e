// The module keeps its single instances in class-wide fields, so games in one process run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
