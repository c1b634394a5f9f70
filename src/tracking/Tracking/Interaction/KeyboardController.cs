using Engine;
using xAPI.Registry;

namespace Quorvel.xAPI.Tracking.Interaction;

/// <summary>
/// Polls twelve keys every frame and reports each going down and coming up while the session
/// tracks the action "Keyboard".
/// </summary>
[Requires(typeof(LrsController))]
public class KeyboardController : TrackingControllerBase
{
    private static KeyboardController? s_instance;

    /// <summary>The keys polled, in order; the names are the key names that reach the statements.</summary>
    public readonly List<string> polledKeys = ["Escape", "Return", "W", "S", "D", "A", "N", "P", "R", "M", "Space", "LeftShift"];

    private readonly Dictionary<string, bool> _wasDown = new(StringComparer.Ordinal);
    private bool _isTracking;

    /// <summary>The verb of a key going down.</summary>
    public static xAPI_Verb Down => xAPI_Definitions.generic.verbs.pressed;

    /// <summary>The verb of a key coming up.</summary>
    public static xAPI_Verb Up => xAPI_Definitions.generic.verbs.released;

    /// <summary>The first controller of this kind in the loaded scenes, found on first use and cached while it exists.</summary>
    public static KeyboardController? Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                s_instance = SceneObject.FindFirstOfType<KeyboardController>();
            }
            return s_instance;
        }
    }

    public override Component GetInstance() => Instance!;

    public override void StartTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context) =>
        _isTracking = context.IsTracking("Keyboard");

    public override void StopTracking(MainTrackingSystem ownerSystem, ITrackingSystem trackingSystem, TrackingContext context)
    {
    }

    public override void Consider(SceneObject sceneObject)
    {
    }

    protected override void OnFirstFrame()
    {
        foreach (var key in polledKeys)
        {
            _wasDown[key] = false;
        }
    }

    protected override void OnFrame()
    {
        foreach (var key in polledKeys)
        {
            bool wasDown = _wasDown.TryGetValue(key, out var down) && down;
            bool isDown = Input.GetKey(key);
            if (!wasDown && isDown)
            {
                Send(Down, key);
            }
            else if (wasDown && !isDown)
            {
                Send(Up, key);
            }
            _wasDown[key] = isDown;
        }
    }

    private void Send(xAPI_Verb verb, string key)
    {
        if (!_isTracking)
        {
            return;
        }
        SendStatement(
            verb,
            xAPI_Definitions.generic.activities.keyboard,
            xAPI_Definitions.generic.extensions.activity.keyboardButton(key),
            null,
            null,
            null,
            null,
            true,
            false);
    }
}
