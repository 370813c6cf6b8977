// Hosts install themselves as the process-wide current host, and each browser test runs a real
// Chromium: the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
