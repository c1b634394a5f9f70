/*
 * Builds the scene that the desktop and headset interaction tests share, and turns recorded
 * statements into short text that can be compared. The constructor resets the settings, connects
 * the scripted input, loads all objects, assigns a player if asked and runs one frame; a test then
 * calls Start or StartAll, acts, and reads the journal or the LRS. Settings are static, so one
 * scene should be disposed before the next is built. The text helpers are static and work after
 * disposal too.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.Interaction;
using Tracking.Tests.Tracking;
using Xapi;

namespace Tracking.Tests.Interaction;

/// <summary>
/// A do-nothing interactable for the box: highlighting is ignored and it never counts as hovered,
/// so it adds no behaviour of its own to a test.
/// </summary>
public sealed class TestInteractable : Behaviour, IInteractable
{
    public void SetHighlightOnHover(bool highlightValue) { }
    public bool IsHovering() => false;
}

/// <summary>
/// A headless host with the session owner, the transfer, the local store and the interaction
/// tracking system on one scene object; a camera with mouse picking looking at a tracked box in
/// the middle of the screen; a tracked button "OK", slider "Volume" and dropdown "Language".
/// </summary>
internal sealed class InteractionScene : IDisposable
{
    public const string BaseUri = TrackingScene.BaseUri;

    /// <summary>
    /// Computed once from the screen size. The camera looks at the box through this point, so
    /// moving the cursor here enters it.
    /// </summary>
    public static readonly Vector2 Centre = new(Screen.Width / 2f, Screen.Height / 2f);
    /// <summary>
    /// Off the box. The cursor starts here, so no test begins with the box already entered.
    /// </summary>
    public static readonly Vector2 Corner = new(5, 5);

    public InteractionScene(string? endpoint = null, bool vr = false, Action<SceneObject>? build = null, bool assignPlayer = true)
    {
        TrackingSettings.Current = new TrackingSettings();
        Host = new TestHost();
        Host.World.Input.Source = Input;
        Input.SetMousePosition(Corner);
        // Unique for each scene. The email built from it lets Stored pick this test's statements
        // out of an LRS shared with other tests.
        Marker = Guid.NewGuid().ToString("N");
        Email = "learner-" + Marker + "@natgame.test";
        Host.Load(_ =>
        {
            new SceneObject("Environment").AddComponent<LearningEnvironment>();
            Learner = new SceneObject("Learner").AddComponent<Learner>();
            TrackingObject = new SceneObject("Tracking");
            Owner = TrackingObject.AddComponent<MainTrackingSystem>();
            Lrs = TestTransfer.AddLrs(TrackingObject, endpoint, "Learner " + Marker[..6], Email);
            Store = TestTransfer.AddStore(TrackingObject, Path.Combine(Host.Folder, "statements"));
            System = TrackingObject.AddComponent<InteractionTrackingSystem>();

            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            new SceneObject("Mouse").AddComponent<MouseInteractionHandler>();
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<BoxCollider>();
            box.AddComponent<TestInteractable>();
            Box = box.AddComponent<Trackable>();

            var canvas = new SceneObject("Canvas");
            // Puts the widgets on the other side of the camera from the box, so they do not lie
            // between the two.
            canvas.Transform.Position = new Vector3(0, 0, -50);
            OkButton = Widget<Button>(canvas, "OK");
            // A child of the button; its text is reported as the button's name and value.
            var label = new SceneObject("Label", OkButton.Transform);
            label.AddComponent<TextLabel>().Text = "Next round";
            Volume = Widget<Slider>(canvas, "Volume");
            Volume.MinValue = 0;
            Volume.MaxValue = 10;
            Language = Widget<Dropdown>(canvas, "Language");
            Language.AddOptions(["English", "Deutsch", "Français"]);
            // Runs last in the load, so the callback can find every object above. The player is
            // assigned only afterwards.
            build?.Invoke(TrackingObject);
        });
        // Created even when it is not assigned, so a test can still act on it and count its
        // listeners. The flag decides whether the session gets headset or desktop controllers.
        Player = new TestPlayer(vr);
        if (assignPlayer)
        {
            Learner.AssignPlayer(Player);
        }
        Host.Frames(1);
    }

    private static T Widget<T>(SceneObject canvas, string name) where T : Selectable
    {
        var widget = new SceneObject(name, canvas.Transform);
        // Gives the widget the layout rectangle against which a click position is measured; the
        // box has none.
        widget.AddComponent<RectTransform>();
        var component = widget.AddComponent<T>();
        widget.AddComponent<Trackable>();
        return component;
    }

    public TestHost Host { get; }

    /// <summary>
    /// Set by its initializer before the constructor body runs, which connects it to the host at
    /// once.
    /// </summary>
    public ScriptedInputSource Input { get; } = new();

    public TestPlayer Player { get; }

    public Learner Learner { get; private set; } = null!;

    public SceneObject TrackingObject { get; private set; } = null!;

    public MainTrackingSystem Owner { get; private set; } = null!;

    public LrsController Lrs { get; private set; } = null!;

    public LocalStorageController Store { get; private set; } = null!;

    public InteractionTrackingSystem System { get; private set; } = null!;

    public Trackable Box { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public Slider Volume { get; private set; } = null!;

    public Dropdown Language { get; private set; } = null!;

    public string Marker { get; }

    public string Email { get; }

    /// <summary>Starts a session over every registered trackable with the given gestures and actions.</summary>
    public void Start(string[] gestures, string[] actions)
    {
        // Only the gestures and actions are replaced; the rest of the configuration stays as the
        // owner supplies it.
        var config = Owner.GetScenarioTrackingConfig();
        config.gestures = gestures;
        config.actions = actions;
        Owner.StartTracking(Owner, config);
    }

    /// <summary>
    /// The names are matched exactly, including case: "keyboard" would report no keys.
    /// </summary>
    public void StartAll() => Start(["Interacting", "Pointing"], ["Keyboard", "Mouse"]);

    /// <summary>Every statement of the journal, in order (stops the journal writer first, so its last pass is in).</summary>
    public List<Statement> Journal()
    {
        // Nothing tracked after this call can be relied on to reach the journal, so a test reads
        // it last.
        Store.StopStoring();
        return TrackingScene.ReadLines(Store.JournalFilePath);
    }

    /// <summary>The statements of this test stored by the LRS, oldest first.</summary>
    public static List<Statement> Stored(Engine.Testing.Lrs.LrsProcess lrs, string email) =>
        lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == "mailto:" + email)
            .OrderBy(st => st.Timestamp)
            .ToList();

    /// <summary>
    /// An id outside the base address is returned unchanged, so a wrong prefix stays visible in a
    /// failed comparison.
    /// </summary>
    public static string Relative(string id) => id.StartsWith(BaseUri, StringComparison.Ordinal) ? id[BaseUri.Length..] : id;

    /// <summary>"verb activity [key=value; …]" with the activity extensions, then " result [..]" when there are result extensions.</summary>
    public static string Describe(Statement statement)
    {
        // A key is cut down to its first and last path segments, as in "generic.keyboardButton".
        // Values are read as strings, so 2.5 has to be stored as text; a JSON number would throw.
        // Missing extensions give an empty text, and a null value leaves nothing after the equals
        // sign.
        static string Pairs(global::Xapi.Extensions? extensions) =>
            extensions is null ? "" : string.Join("; ", extensions.Select(p => Relative(p.Key).Split('/')[0] + "." + Relative(p.Key).Split('/')[^1] + "=" + p.Value?.GetValue<string>()));
        // The brackets are written even without activity extensions, as in
        // "generic/activities/option []".
        var text = Relative(statement.Verb.Id) + " " + Relative(statement.Object.Id) + " [" + Pairs(statement.Object.Definition?.Extensions) + "]";
        if (statement.Result?.Extensions is { Count: > 0 } result)
        {
            text += " result [" + Pairs(result) + "]";
        }
        return text;
    }

    public void Dispose()
    {
        // The host is shut down under the settings it ran with; only then are the static settings,
        // replaced in the constructor, loaded again for whatever runs next.
        Host.Dispose();
        TrackingSettings.Reload();
    }
}
