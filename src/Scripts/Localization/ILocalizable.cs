/// <summary>A text widget that shows the phrase of its key and follows language changes.</summary>
public interface ILocalizable
{
    /// <summary>Show this phrase.</summary>
    void SyncLocalization(string value);

    /// <summary>The key whose phrase the widget shows.</summary>
    string GetKey();

    /// <summary>A name for log messages.</summary>
    string DebugErrorPrintName();
}
