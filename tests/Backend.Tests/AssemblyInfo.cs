// One server at a time keeps timings honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
