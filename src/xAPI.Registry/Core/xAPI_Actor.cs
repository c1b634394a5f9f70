namespace xAPI.Registry;

/// <summary>A person in a statement: display name and e-mail address.</summary>
public readonly struct xAPI_Actor
{
    public xAPI_Actor(string? name, string? email)
    {
        Name = name;
        Email = email;
    }

    public string? Name { get; }

    public string? Email { get; }
}
