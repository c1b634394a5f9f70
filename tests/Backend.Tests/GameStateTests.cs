/// <summary>
/// Checks that GameState.CreateFromJSON fills speed and difficulty, falling back to 0 and an empty
/// text when a property is missing or difficulty is null.
/// </summary>
public class GameStateTests
{
    [Theory]
    [InlineData("""{"speed": 1.5, "difficulty": "hard"}""", 1.5f, "hard")]
    [InlineData("""{"difficulty": "easy"}""", 0f, "easy")]
    [InlineData("""{"speed": 2}""", 2f, "")]
    [InlineData("""{"difficulty": null}""", 0f, "")]
    public void Reads_speed_and_difficulty(string json, float speed, string difficulty)
    {
        GameState state = GameState.CreateFromJSON(json);

        Assert.Equal(speed, state.speed);
        Assert.Equal(difficulty, state.difficulty);
    }

    /// <summary>
    /// The last two rows are valid JSON of the wrong shape, yet must raise the same exception type
    /// as broken syntax.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"speed": "fast"}""")]
    [InlineData("[1, 2]")]
    public void Malformed_text_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => GameState.CreateFromJSON(json));
}
