using Engine;

namespace Quorvel.Timeline.MultiLanguage;

/// <summary>The data of one instruction clip; every timeline instance works on its own copy of the clip's template.</summary>
public class MultiLanguageTextSwitcherBehaviour : ClipBehaviour
{
    public Color color = Color.White;

    public int fontSize = 14;

    public MultiLanguageEntry[] texts = [];

    /// <summary>The source the clip speaks through; filled from the clip for each instance.</summary>
    public AudioSource? audioSource;
}
