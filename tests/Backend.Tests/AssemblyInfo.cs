// One server at a time keeps timings honest; the log check runs after every other test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Backend.Tests.LogCheckLastOrderer", "Backend.Tests")]
