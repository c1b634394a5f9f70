// Writes the registry's generated definition classes from its vocabulary file.
Console.WriteLine("RegistryGen");
