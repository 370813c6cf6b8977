// The shell started here is a whole app with its own browser; the cases share one package and
// run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
