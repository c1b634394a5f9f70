namespace Quorvel.xAPI.Tracking;

/// <summary>Status information of tracking systems: text keys to a boolean, a text or a nested <see cref="TrackingMeta"/>.</summary>
public class TrackingMeta : Dictionary<string, object?>
{
    /// <summary>The one shared empty map returned by systems without status; never fill it.</summary>
    public static readonly TrackingMeta Empty = new();

    public TrackingMeta()
        : base(StringComparer.Ordinal)
    {
    }
}
