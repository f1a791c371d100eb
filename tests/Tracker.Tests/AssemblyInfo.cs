[assembly: AssemblyFixture(typeof(Tracker.Tests.Support.PostgresCluster))]
