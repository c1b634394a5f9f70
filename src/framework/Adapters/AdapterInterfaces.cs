namespace Quorvel.Adapters;

/// <summary>Marker of device adapters.</summary>
public interface IAdapter
{
}

/// <summary>A system that accepts an adapter.</summary>
public interface IAdapterSystem<in T>
{
    void ApplyAdapter(T adapter);
}
