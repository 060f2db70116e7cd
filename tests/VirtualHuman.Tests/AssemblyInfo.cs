// The module keeps per-process statics (the bridge's host, the singletons), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
