// The value Run returns becomes the process's exit code.
return TowerTide.Server.ServerCommand.Run(args, Console.Out, Console.Error);
