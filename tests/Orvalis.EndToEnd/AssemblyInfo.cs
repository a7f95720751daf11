// Each test starts the real game; two windows or X servers at once only make timings flaky.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

// Built once for the run: the short songs the window tests play.
[assembly: Xunit.AssemblyFixture(typeof(Orvalis.EndToEnd.ShortSongs))]
