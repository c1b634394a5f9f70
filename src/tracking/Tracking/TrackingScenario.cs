namespace Quorvel.xAPI.Core;

/// <summary>What a scene offers for tracking: known tracking names, the player's actions, available gestures and the scenario name.</summary>
public struct TrackingScenario
{
    public string[] sceneObjects;

    public string[] actions;

    public string[] gestures;

    public string name;

    /// <summary>Debugging text form of a text array: "[Array: [a,b]]".</summary>
    public static string Array(string[]? items) => "[Array: [" + (items is null ? "" : string.Join(",", items)) + "]]";

    public override readonly string ToString() =>
        "[TrackingScenario name=" + name + ", actions=" + Array(actions) + ", gestures=" + Array(gestures) +
        ", sceneObjects=" + Array(sceneObjects) + "]";
}
