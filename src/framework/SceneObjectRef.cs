using Engine;

namespace Quorvel;

/// <summary>Holds a reference to another scene object.</summary>
public class SceneObjectRef : Component
{
    public SceneObject? sceneObjectRef;
}
