using Engine;

// Until the levels exist the game runs a few headless frames and exits cleanly.
var host = new HeadlessHost();
host.RunFrames(10);
host.Quit();
return 0;
