using TowerTide.Server;

GameServer.Build(args).Run();
