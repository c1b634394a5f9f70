namespace Quorvel;

/// <summary>Roles of figures in a learning environment.</summary>
public enum Roles
{
    Other = 0,
    Learner = 1,
    Guide = 2,
    Collaborator = 4,
}
