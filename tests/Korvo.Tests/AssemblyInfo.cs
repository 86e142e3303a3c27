using Xunit.Sdk;
using Xunit.v3;

// The engine world, the log handler and the Android stand-ins are process-wide.
[assembly: Parallelization(Mode = ParallelMode.None)]
