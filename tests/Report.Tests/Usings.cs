global using Xunit;

// One fleet of autoplay runs serves every test that reads one.
[assembly: AssemblyFixture(typeof(Splashfield.Report.Tests.FleetFixture))]
