using Engine;

/// <summary>A record kept across scene loads under the <see cref="PersistentContainer"/>, which sets it up.</summary>
public abstract class PersistantBehaviour : Behaviour
{
    /// <summary>Called by the container that survives scene loads: become the static instance of the type.</summary>
    public virtual void SetUp()
    {
    }
}
