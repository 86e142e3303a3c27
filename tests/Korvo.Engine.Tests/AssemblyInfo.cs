using Xunit.Sdk;
using Xunit.v3;

// The engine's world, log and recorded metadata are process-wide.
[assembly: Parallelization(Mode = ParallelMode.None)]
