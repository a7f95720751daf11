// Two games at a time: most window tests wait on a song's real time, not on the machine, and each
// has its own X server (started with -displayfd) and data folder. What times the sound or the
// frames, or starts its server through xvfb-run (whose free-display search two runs can race),
// is in the Alone collection, run by itself once the others are done.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.Collections, MaxThreads = 2)]

// Built once for the run: the short songs the window tests play.
[assembly: Xunit.AssemblyFixture(typeof(Orvalis.EndToEnd.ShortSongs))]
