using Engine;

/// <summary>
/// The participant code of a headset: four characters of <see cref="Alphabet"/>, made once per
/// device and kept in the local preferences under <see cref="Key"/>. It is shown to the learner and
/// sent as the learner's name, so a study can match a device's statements to its statistics files.
/// </summary>
public static class ParticipantCode
{
    /// <summary>The preference that holds the code.</summary>
    public const string Key = "HMD-Code";

    /// <summary>The capital letters without I, and the digits 1 to 9: nothing that reads like another character.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNOPQRSTUVWXYZ123456789";

    public const int Length = 4;

    /// <summary>Whether the preferences hold an entry for the code at all (usable or not).</summary>
    public static bool IsStored => Preferences.HasKey(Key);

    /// <summary>
    /// The stored code; null when none is stored. A stored entry that holds no text (or empty text)
    /// is no code: that is logged as an error, with <paramref name="consequence"/> telling what the
    /// caller does instead, and null is returned.
    /// </summary>
    public static string? ReadStored(string consequence, EngineObject? context = null)
    {
        if (!Preferences.HasKey(Key))
        {
            return null;
        }

        string code = Preferences.GetString(Key);
        if (code.Length == 0)
        {
            Log.Error($"The preference \"{Key}\" holds no participant code (it is empty or not text); {consequence}", context);
            return null;
        }

        return code;
    }

    /// <summary>
    /// Draws a new code from the shared generator, seeded with the local time's tick count (its low
    /// 32 bits). The seeding restarts the sequence of every other user of the shared generator.
    /// </summary>
    public static string Draw()
    {
        GameRandom.InitState(unchecked((int)Time.LocalNow.Ticks));
        var code = new char[Length];
        for (int i = 0; i < Length; i++)
        {
            code[i] = Alphabet[GameRandom.Range(0, Alphabet.Length)];
        }

        return new string(code);
    }

    /// <summary>Draws a new code and stores it.</summary>
    public static string DrawAndStore()
    {
        string code = Draw();
        Preferences.SetString(Key, code);
        return code;
    }
}
