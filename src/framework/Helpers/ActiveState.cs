namespace Quorvel.Helpers;

/// <summary>The active state given to a new copy.</summary>
public enum ActiveState
{
    Active = 0,
    Inactive = 1,
    Inherit = 2,
}
