using System.Text;

namespace Quorvel.xAPI.Tracking;

/// <summary>What a tracking session is started with: the LRS, the base identifier, credentials, learner and what to track.</summary>
public struct TrackingConfig
{
    /// <summary>Endpoint of the LRS.</summary>
    public string lrs;

    /// <summary>Base identifier of verbs, activity types and extensions.</summary>
    public string uri;

    public ClientAuth auth;

    public TrackingIdentity identity;

    /// <summary>Tracking names of the objects to track.</summary>
    public string[] sceneObjects;

    /// <summary>Controller action names to track.</summary>
    public string[] actions;

    /// <summary>Names of the gesture kinds to track.</summary>
    public string[] gestures;

    /// <summary>Debugging text form of a text array: "[Array: [a,b]]".</summary>
    public static string Array(string[]? items) => "[Array: [" + (items is null ? "" : string.Join(",", items)) + "]]";

    public override readonly string ToString() =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "[TrackingConfig: lrs={0}, uri={1}, auth={2}, identity={3}, sceneObjects={4}, actions={5}, gestures={6}]",
            lrs, uri, auth, identity, Array(sceneObjects), Array(actions), Array(gestures));
}

/// <summary>The LRS client key and secret, sent as user and password of HTTP Basic authentication.</summary>
public struct ClientAuth
{
    /// <summary>Stands for the secret in every text form.</summary>
    public const string SecretMask = "********";

    public string key;

    public string secret;

    public ClientAuth(string key, string secret)
    {
        this.key = key;
        this.secret = secret;
    }

    // The secret never appears in a text: only whether one is set could be guessed, and not even that.
    public override readonly string ToString() => "[ClientAuth: key=" + key + ", secret=" + SecretMask + "]";
}

/// <summary>The learner as actor: e-mail address and name.</summary>
public struct TrackingIdentity
{
    public string email;

    public string name;

    public TrackingIdentity(string name, string email)
    {
        this.email = email;
        this.name = name;
    }

    public override readonly string ToString() => "[TrackingIdentity email=" + email + ", name=" + name + "]";
}
