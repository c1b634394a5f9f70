namespace Quorvel.xAPI.Tracking;

/// <summary>A session started (true) or stopped (false), with its context.</summary>
public delegate void TrackingEvent(bool isTracking, TrackingContext context);

/// <summary>A configuration is being applied by the set-up.</summary>
public delegate void SetupEvent(TrackingConfig config);
