// Each test runs its own server, browser and sometimes the game: one at a time keeps the machine responsive.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
