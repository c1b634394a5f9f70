global using System.Numerics;
global using Engine;
global using Engine.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]
