// The font tests register into the engine's font registry and build-resource root, which are process-wide.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
