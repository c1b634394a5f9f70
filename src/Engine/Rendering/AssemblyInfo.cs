using System.Runtime.CompilerServices;

// The window backend reads the raw arrays of meshes, textures and clips without copying them.
[assembly: InternalsVisibleTo("Engine.Desktop")]
[assembly: InternalsVisibleTo("Engine.Tests")]
