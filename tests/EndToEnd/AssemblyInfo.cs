// One shell per process: its single instances (screen manager, routers, services, the current
// host) are process-wide, so the scenarios run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
