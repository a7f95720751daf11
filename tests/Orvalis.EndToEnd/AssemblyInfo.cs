// Each test starts the real game; two windows or X servers at once only make timings flaky.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
