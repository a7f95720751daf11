// The engine keeps run-wide state (frame clock, input, singletons) the way a game does, so
// tests that run it take turns.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
