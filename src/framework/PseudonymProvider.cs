using Engine;
using Quorvel.Helpers;

namespace Quorvel;

/// <summary>
/// Provides a pseudonym for the learner: the one kept in the preferences from an earlier run, or a new
/// one fetched from the pseudonym service with one HTTP GET.
/// </summary>
public class PseudonymProvider : Behaviour
{
    /// <summary>Preference key of the last pseudonym.</summary>
    public const string PreferenceKey = "pseudonym";

    /// <summary>Base address of the pseudonym service (the host is a setting of the deployment).</summary>
    public string baseUrl = "https://pseudonyms.example.org/pseudo/pseudonym/";

    /// <summary>Language of the pseudonym, appended to the base address.</summary>
    public string languageCode = "en";

    /// <summary>Sent as the query parameter "capitalize".</summary>
    public bool capitalize = true;

    /// <summary>Use and keep the stored pseudonym.</summary>
    public bool rememberName = true;

    /// <summary>Seconds a request may take before it is given up.</summary>
    public float timeoutSeconds = 10f;

    /// <summary>The pseudonym that was loaded or received.</summary>
    public event Action<string>? OnSetPseudonym;

    /// <summary>The reply of the pseudonym service.</summary>
    public struct PseudonymResponse
    {
        public string? pseudonym;
    }

    public string url => UriHelper.CombineToString(baseUrl, languageCode);

    /// <summary>
    /// Obtains a pseudonym and hands it to <see cref="OnSetPseudonym"/> and the callback: the stored one
    /// at once while remembering is on, else one requested from the service (answered in a later frame).
    /// A failed request (no connection, an HTTP error status, a reply without a pseudonym) is logged and
    /// answers nothing.
    /// </summary>
    public void GeneratePseudonym(Action<string>? callback)
    {
        var stored = LoadPseudonym();
        if (!string.IsNullOrEmpty(stored) && rememberName)
        {
            OnSetPseudonym?.Invoke(stored);
            callback?.Invoke(stored);
            return;
        }

        string address;
        try
        {
            address = new QueryBuilder(url).Append("capitalize", capitalize).ToString();
        }
        catch (UriFormatException e)
        {
            DebugLog.Quorvel.Error("Cannot build the pseudonym request from '" + baseUrl + "' and '" + languageCode + "': " + e.Message);
            return;
        }
        var timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : WebRequestHelper.DefaultTimeout.TotalSeconds);
        StartRoutine(WebRequestHelper.GetJsonRequest<PseudonymResponse>(address, (status, response) =>
            Receive(address, status, response, callback), timeout));
    }

    private void Receive(string address, long status, PseudonymResponse response, Action<string>? callback)
    {
        var page = WebRequestHelper.PageOf(address);
        if (status is < 200 or > 299)
        {
            DebugLog.Quorvel.Error(page + ": The pseudonym service answered with HTTP status " + status + "; no pseudonym was received.");
            return;
        }
        if (string.IsNullOrEmpty(response.pseudonym))
        {
            DebugLog.Quorvel.Error(page + ": The reply of the pseudonym service holds no \"pseudonym\".");
            return;
        }
        var pseudonym = response.pseudonym;
        OnSetPseudonym?.Invoke(pseudonym);
        callback?.Invoke(pseudonym);
        if (rememberName) SavePseudonym(pseudonym);
    }

    /// <summary>The stored pseudonym, or nothing when none is stored.</summary>
    public string? LoadPseudonym() => Preferences.HasKey(PreferenceKey) ? Preferences.GetString(PreferenceKey) : null;

    /// <summary>Stores the pseudonym and writes the preferences at once.</summary>
    public void SavePseudonym(string pseudonym)
    {
        Preferences.SetString(PreferenceKey, pseudonym);
        Preferences.Save();
    }
}
