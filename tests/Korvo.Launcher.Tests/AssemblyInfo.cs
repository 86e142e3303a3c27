// The launcher, demo and font tests share the engine's current world, device profile and font registry.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
