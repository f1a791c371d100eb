[assembly: AssemblyFixture(typeof(Tests.Support.WarmTracker))]
