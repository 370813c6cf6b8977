// Hosts install themselves as the process-wide current host (frame waits, app services), so the
// engine's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
