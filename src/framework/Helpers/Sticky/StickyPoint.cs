using Engine;

namespace Quorvel.Helpers.Sticky;

/// <summary>Marks a point that objects can stick to.</summary>
public class StickyPoint : Component;
