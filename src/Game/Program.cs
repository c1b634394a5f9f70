// Entry point of the game. The window backend takes over here once it exists.
Console.WriteLine("NAT Game");
