/// <summary>The kind of hint. Every hint sent today is <see cref="UNKNOWN"/>; the others are reserved for case-specific hints.</summary>
public enum FeedbackCase
{
    UNKNOWN = 0,
    INTERNAL_PACKAGE_TRIES = 1,
    OUTGOING_PACKAGE_TRIES = 2,
    INCOMING_PACKAGE_TRIES = 3,
    INTERNAL_PACKAGE_TIME = 4,
    OUTGOING_PACKAGE_TIME = 5,
    INCOMING_PACKAGE_TIME = 6,
}

/// <summary>What a feedback channel is, for the manager's switches.</summary>
public enum FeedbackChannelKind
{
    /// <summary>Receives no hints from the manager's requests (only an ongoing hint at registration).</summary>
    Other = 0,

    /// <summary>A tube (switch <see cref="FeedbackManager.NotifyTubes"/>).</summary>
    Tube = 1,

    /// <summary>A package object (switch <see cref="FeedbackManager.NotifyPackages"/>).</summary>
    Package = 2,

    /// <summary>The NAT table board (switch <see cref="FeedbackManager.NotifyNatTable"/>).</summary>
    NatTable = 3,
}
