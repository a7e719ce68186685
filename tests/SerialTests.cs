// Class-wide game state is process-wide, and every test world resets it: tests of one project run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
