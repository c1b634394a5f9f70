namespace Xapi;

/// <summary>An xAPI agent, identified by its mailbox ("mailto:" + e-mail address).</summary>
public record Agent
{
    public Agent()
    {
    }

    public Agent(string? name, string? mbox)
    {
        Name = name;
        Mbox = mbox;
    }

    /// <summary>Display name; null leaves it out, which is not the same as an empty name.</summary>
    public string? Name { get; set; }

    /// <summary>Mailbox IRI, "mailto:" followed by the e-mail address.</summary>
    public string? Mbox { get; set; }

    /// <summary>The "objectType" marker written for this actor.</summary>
    public virtual string ObjectType => "Agent";
}

/// <summary>
/// An xAPI group: identified by name and mailbox, or anonymous and made up of its members.
/// </summary>
public sealed record Group : Agent
{
    public Group()
    {
    }

    public Group(string? name, string? mbox, IEnumerable<Agent>? member = null)
        : base(name, mbox)
    {
        if (member is not null)
        {
            Member.AddRange(member);
        }
    }

    /// <summary>The members, in order; an empty list is left out of the JSON.</summary>
    public List<Agent> Member { get; set; } = new();

    public override string ObjectType => "Group";

    public bool Equals(Group? other) =>
        ReferenceEquals(this, other)
        || (other is not null && base.Equals(other) && (Member ?? []).SequenceEqual(other.Member ?? []));

    public override int GetHashCode() => HashCode.Combine(base.GetHashCode(), Member?.Count ?? 0);
}
