/*
 * Gives the scene tracking tests a player whose pose is set by hand and a text form of statements
 * that can be compared as strings. StatementText.Of writes verb and activity, then lets Pairs
 * append the extensions of activity, context and result as groups a, c and r. The context first
 * passes through ContextWithoutDefaults, so entries common to the session do not clutter the
 * expected lines.
 */
using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Session;
using Xapi;

namespace Tracking.Tests.SceneTracking;

/// <summary>A player whose pose the test sets, over a rig object of its own.</summary>
internal sealed class PosedPlayer(Transform? rig) : IPlayer
{
    /// <summary>
    /// Stored here and not read from the rig, so a test can move the player while the rig stays
    /// where it is.
    /// </summary>
    public Vector3 WorldPosition { get; set; }
    public Vector3 WorldRotation { get; set; }
    public Transform? GetTransform() => rig;
    public Transform? GetHead() => null;
    public Transform? GetBody() => rig;
    public ILaserPointer? GetLeftPointer() => null;
    public ILaserPointer? GetRightPointer() => null;
    public SceneObject? GetLeftHand() => null;
    public SceneObject? GetRightHand() => null;
    public Camera? GetCamera() => null;
    public bool IsVR => false;
    public List<string> GetControllerActions() => ["Keyboard", "Mouse"];
#pragma warning disable CS0067
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
}

/// <summary>Statements as short lines: verb, activity and every extension with its value, relative to the base identifier.</summary>
internal static class StatementText
{
    private static string Relative(string id) =>
        id.StartsWith(SessionScene.BaseUri, StringComparison.Ordinal) ? id[SessionScene.BaseUri.Length..] : id;

    /// <summary>
    /// Shortens each key to the part after its last slash, giving for example "
    /// a[vrObjectName=Package]". A key without a slash stays whole, since -1 + 1 is 0. Null or
    /// empty extensions give no group at all.
    /// </summary>
    private static string Pairs(string kind, global::Xapi.Extensions? extensions) =>
        extensions is null || extensions.Count == 0
            ? ""
            : " " + kind + "[" + string.Join("; ", extensions.Select(p => Relative(p.Key)[(Relative(p.Key).LastIndexOf('/') + 1)..] + "=" + (p.Value?.ToString() ?? "JSON null"))) + "]";

    public static string Of(Statement s) =>
        Relative(s.Verb.Id) + " " + Relative(s.Object.Id)
        + Pairs("a", s.Object.Definition?.Extensions)
        + Pairs("c", ContextWithoutDefaults(s.Context?.Extensions))
        + Pairs("r", s.Result?.Extensions);

    // The game and version extensions the transfer adds to every statement are left out.
    private static global::Xapi.Extensions? ContextWithoutDefaults(global::Xapi.Extensions? extensions)
    {
        if (extensions is null)
        {
            return null;
        }
        var kept = new global::Xapi.Extensions();
        foreach (var pair in extensions)
        {
            var key = Relative(pair.Key);
            // The leading slash makes the whole last segment match, so a key that merely ends in
            // "game" is kept.
            if (key.EndsWith("/game", StringComparison.Ordinal) || key.EndsWith("/version", StringComparison.Ordinal) || key.EndsWith("/gamemode", StringComparison.Ordinal))
            {
                continue;
            }
            kept.Add(pair.Key, pair.Value?.ToString());
        }
        return kept;
    }
}
