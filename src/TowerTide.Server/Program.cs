/*
 * Hands over to DemoSeed when its command is the first argument, otherwise runs the game server
 * until shutdown.
 */
using TowerTide.Server;

if (args.Length > 0 && args[0] == DemoSeed.Command) return DemoSeed.Run(args, Console.Out, Console.Error);

GameServer.Build(args).Run();
return 0;
