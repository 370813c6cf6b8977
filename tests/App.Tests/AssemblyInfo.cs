// The shell keeps process-wide single instances (screen manager, settings, current host), so its
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
