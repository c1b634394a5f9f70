using System.Text.Json;

/// <summary>A small settings record read from JSON.</summary>
public class GameState
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public float speed;

    public string difficulty = "";

    /// <summary>Reads "speed" and "difficulty" from a JSON object; missing keys keep their defaults.</summary>
    /// <exception cref="FormatException">The text is not a JSON object with values of those types.</exception>
    public static GameState CreateFromJSON(string jsonString)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        try
        {
            GameState state = JsonSerializer.Deserialize<GameState>(jsonString, Options) ?? new GameState();
            state.difficulty ??= "";
            return state;
        }
        catch (JsonException ex)
        {
            throw new FormatException("Game state is not a JSON object with \"speed\" and \"difficulty\": " + ex.Message, ex);
        }
    }
}
