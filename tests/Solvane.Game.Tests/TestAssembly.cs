// The game binds one engine at a time to process-wide services (the scene singletons, the message
// bus, the configuration store), so its tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
