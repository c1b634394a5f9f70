using Engine;

namespace Quorvel.Helpers;

/// <summary>Moves the children of its object to the object's parent at creation, then removes itself.</summary>
public class UnpackSceneObjects : Behaviour
{
    protected override void OnCreate()
    {
        var parent = Transform.Parent;
        foreach (var child in Transform.Children.ToArray())
            child.SetParent(parent, true);
        DestroyImmediate(this);
    }
}
