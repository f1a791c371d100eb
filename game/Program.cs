return GameCommandLine.Run(args, GameApp.Run);
