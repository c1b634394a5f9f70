/// <summary>The player of a run.</summary>
public class Player
{
    public string Name { get; set; } = "";

    public uint Score { get; set; }
}
