// The demo and launcher tests share the engine's current world, device profile and font registry.
using Xunit;
[assembly: CollectionBehavior(DisableTestParallelization = true)]
