using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;

namespace Quorvel.xAPI;

/// <summary>A session is starting with this configuration.</summary>
public delegate void StartTrackingHandler(MainTrackingSystem trackingSystem, TrackingConfig config);

/// <summary>A session is stopping after this many seconds.</summary>
public delegate void StopTrackingHandler(float trackingSeconds);

/// <summary>The eyes rested on a trackable for a time span, with the number of blinks.</summary>
public delegate void EyeTrackingHandler(object controller, Trackable trackable, TimeSpan timeSpan, int numberOfBlinking);

/// <summary>The learner interacted with a trackable.</summary>
public delegate void InteractionTrackingHandler(object controller, Trackable trackable);

/// <summary>A pointer event on a trackable.</summary>
public delegate void PointerTrackingHandler(object controller, Trackable trackable, LaserPointerEventArgs e);

/// <summary>Declared for trackable events; nothing uses it.</summary>
public delegate void TrackableEventHandler(Trackable trackable);

/// <summary>Declared for teleport events; nothing uses it.</summary>
public delegate void TeleportTrackingHandler(object controller);

/// <summary>The registered tracking systems, in the order of registration.</summary>
public class TrackingSubSystems : List<ITrackingSystem>
{
}
