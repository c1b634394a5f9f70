using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Interaction;
using Quorvel.xAPI.Tracking;
using Quorvel.xAPI.Tracking.EyeTracking;
using Quorvel.xAPI.Tracking.EyeTracking.Data;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.EyeTracking;

/// <summary>A wall clock that follows the engine's game time, in whole milliseconds.</summary>
internal sealed class GameClock : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Origin.AddMilliseconds(Math.Round(Time.GameTimeAsDouble * 1000));
}

/// <summary>A headset player whose head is a transform the test moves.</summary>
internal sealed class HeadsetPlayer(Transform? head, bool vr = true) : IPlayer
{
    public Vector3 WorldPosition => Vector3.Zero;
    public Vector3 WorldRotation => Vector3.Zero;
    public Transform? GetTransform() => null;
    public Transform? GetHead() => head;
    public Transform? GetBody() => null;
    public ILaserPointer? GetLeftPointer() => null;
    public ILaserPointer? GetRightPointer() => null;
    public SceneObject? GetLeftHand() => null;
    public SceneObject? GetRightHand() => null;
    public Camera? GetCamera() => null;
    public bool IsVR { get; } = vr;
    public List<string> GetControllerActions() => ["Grab"];
#pragma warning disable CS0067
    public event ActionChangedHandler? OnActionChanged;
#pragma warning restore CS0067
}

/// <summary>
/// An eye tracker as the device side would be: it records the calls of the system, hands out the
/// eye sample the test sets, and tells the gazeables of an object when the gaze enters and leaves.
/// </summary>
internal sealed class FakeEyeTracker : IEyeTrackingAdapter
{
    public List<string> Calls { get; } = new();

    public EyeTrackingState State { get; set; } = new(false, true, false, "ready");

    /// <summary>The state the device is in after a calibration.</summary>
    public EyeTrackingState Calibrated { get; set; } = new(false, true, false, "calibrated");

    public EyeData Sample = new();

    public EyeTrackingState GetState()
    {
        Calls.Add("state");
        return State;
    }

    public EyeTrackingState StartEyeTracking()
    {
        Calls.Add("start");
        State = new EyeTrackingState(State.IsCalibrating, State.IsCalibrated, true, "tracking");
        return State;
    }

    public EyeTrackingState StopEyeTracking()
    {
        Calls.Add("stop");
        State = new EyeTrackingState(State.IsCalibrating, State.IsCalibrated, false, "stopped");
        return State;
    }

    public EyeTrackingState StartCalibration()
    {
        Calls.Add("start calibration");
        State = new EyeTrackingState(true, false, State.IsTracking, "calibrating");
        return State;
    }

    public EyeTrackingState StopCalibration()
    {
        Calls.Add("stop calibration");
        State = Calibrated;
        return State;
    }

    public int GetEyeData(ref EyeData eyeData)
    {
        eyeData = Sample;
        return 0;
    }

    public void Look(SceneObject target)
    {
        foreach (var gazeable in target.GetComponents<Gazeable>())
        {
            gazeable.GazeFocusChanged(true);
        }
    }

    public void LookAway(SceneObject target)
    {
        foreach (var gazeable in target.GetComponents<Gazeable>())
        {
            gazeable.GazeFocusChanged(false);
        }
    }
}

/// <summary>
/// A session scene on a headset with the eye-tracking system on the session owner's object, a
/// fake eye tracker, and the game clock following game time at 100 frames per second.
/// </summary>
internal sealed class EyeTrackingScene : IDisposable
{
    public EyeTrackingScene(string? endpoint, bool vr = true, bool withAdapter = true, Action<SceneObject>? build = null)
    {
        Time.Clock = new GameClock();
        Session = new SessionScene(endpoint, (_, tracking) =>
        {
            System = tracking.AddComponent<EyeTrackingSystem>();
            Head = new SceneObject("Head").Transform;
            Head.Position = new Vector3(2f, 1.7f, 0f);
            Board = new SceneObject("Board").AddComponent<Trackable>();
            Board.customTrackingName = "NAT table";
            Plant = new SceneObject("Plant").AddComponent<Trackable>();
            Plant.enableEyeTracking = false;
            build?.Invoke(tracking);
        }, withSystems: false);
        SceneObject.FindFirstOfType<Learner>()!.AssignPlayer(new HeadsetPlayer(Head, vr));
        Session.Host.Host.FrameDelta = 0.01f;
        if (withAdapter)
        {
            System.ApplyAdapter(Tracker);
        }
    }

    public SessionScene Session { get; }

    public EyeTrackingSystem System { get; private set; } = null!;

    public FakeEyeTracker Tracker { get; } = new();

    public Transform Head { get; private set; } = null!;

    public Trackable Board { get; private set; } = null!;

    public Trackable Plant { get; private set; } = null!;

    public MainTrackingSystem Owner => Session.Owner;

    /// <summary>Starts a session that tracks the given gestures (all headset gestures when none are given).</summary>
    public void Start(params string[] gestures)
    {
        var config = Owner.GetScenarioTrackingConfig();
        if (gestures.Length > 0)
        {
            config.gestures = gestures;
        }
        Owner.StartTracking(Owner, config);
    }

    /// <summary>Runs frames for the given milliseconds of game time.</summary>
    public void Wait(int milliseconds) => Session.Host.Frames(milliseconds / 10);

    /// <summary>The statements of this test's learner stored at the LRS.</summary>
    public List<Statement> Stored(LrsFixture lrs) =>
        lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == "mailto:" + Session.Email)
            .ToList();

    public void Dispose()
    {
        Session.Dispose();
        Time.Clock = TimeProvider.System;
    }
}
