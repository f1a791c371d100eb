using Tracker;

TrackerApp.Build(args).Run();
