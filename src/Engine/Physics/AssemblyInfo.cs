using System.Runtime.CompilerServices;

// The physics benchmark steps the physics world directly, without the rest of the frame.
[assembly: InternalsVisibleTo("PhysicsBench")]
