using Xunit.Sdk;
using Xunit.v3;

// The engine log, the settings in force and the native heap are process-wide.
[assembly: Parallelization(Mode = ParallelMode.None)]
