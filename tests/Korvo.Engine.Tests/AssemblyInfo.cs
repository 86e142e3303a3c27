[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

// One loopback web server for the whole assembly.
[assembly: Xunit.AssemblyFixture(typeof(Korvo.Testing.Web.WebServer))]
