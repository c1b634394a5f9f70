using Engine;

/// <summary>An empty component the scenes use as a marker while debugging.</summary>
public class DebugScript : Behaviour
{
}
