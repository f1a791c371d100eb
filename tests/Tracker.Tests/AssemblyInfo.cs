[assembly: AssemblyFixture(typeof(Tracker.Tests.Support.PostgresCluster))]
[assembly: AssemblyFixture(typeof(Tests.Support.WarmTracker))]
