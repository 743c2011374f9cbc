// The shell keeps process-wide state (scenes, frame loop, singletons), so every test in an assembly runs one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
