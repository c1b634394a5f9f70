using System.Numerics;
using Engine;

namespace Quorvel.Adapters.EngineXR;

/// <summary>
/// The desktop rig: walks the body with W, A, S, D, looks with the mouse, and moves the
/// interaction point (the stand-in for a controller hand) to where the view ray meets the scene.
/// While it is active the cursor is locked to the window centre, so clicks go to the middle of the view.
/// </summary>
[SingleInstance]
[Requires(typeof(CharacterController))]
public class NonXRController : Behaviour
{
    private static readonly DebugLog _debug = new("EngineXR Adapter > NonXRController");

    public static DebugLog DebugLog => _debug;

    /// <summary>The view camera, a child of the body; the main camera when unset.</summary>
    public Camera? playerCamera;

    /// <summary>Use the desktop controls even when a headset is there.</summary>
    public bool ignoreHeadsetConnection;

    public float walkSpeed = 5f;

    /// <summary>Degrees per unit of mouse movement.</summary>
    public float lookSpeed = 2f;

    /// <summary>The stand-in hand moved by the view ray; it carries the interactor that grabs.</summary>
    public SceneObject? interactionPoint;

    /// <summary>Change of the distance factor per wheel notch.</summary>
    public float scrollSpeed = 0.05f;

    public float maxInteractionPointDistance = 2f;

    /// <summary>Invoked when the desktop set-up is prepared.</summary>
    public EventList OnUse = new();

    /// <summary>Invoked when the headset set-up is prepared.</summary>
    public EventList OnNotUse = new();

    /// <summary>Result of the last headset test.</summary>
    public bool IsHmdAvailable;

    public CharacterController? characterController;

    public float distanceMultiplier = 1f;

    public int ignoreRaycastLayer = Physics.IgnoreRaycastLayer;

    public float rotX;

    public float maxX = 80f;

    public float minX = -85f;

    public int originalLayer;

    public Dictionary<SceneObject, int> savedlayers = new();

    public Vector3 originalCameraPosition;

    public Quaternion originalCameraRotation = Quaternion.Identity;

    [NotCopied]
    private XRInteractorLink? _interactor;

    [NotCopied]
    private bool _referencesTaken;

    [NotCopied]
    private bool _setUpInCreate;

    /// <summary>The interactor under the interaction point that the rig listens to (none when there is none).</summary>
    public Interactor? interactor => _interactor?.Interactor;

    /// <summary>True when the XR runtime has an active loader. Logs what it found.</summary>
    public bool HeadsetAvailable()
    {
        IsHmdAvailable = XRBindings.HasActiveLoader;
        _debug.Print(IsHmdAvailable ? "Headset detected!" : "No headset detected!");
        return IsHmdAvailable;
    }

    /// <summary>Switches the scene between the desktop set-up (<paramref name="desktop"/> true) and the headset set-up.</summary>
    public virtual void PrepareMode(bool desktop)
    {
        SceneObject? cameraObject = playerCamera.Exists() ? playerCamera!.SceneObject : null;
        if (cameraObject is not null) XRBindings.SetTrackedPoseEnabled(cameraObject, !desktop);

        foreach (var simulatorObject in XRBindings.DeviceSimulatorObjects())
            simulatorObject.SetActive(desktop);

        foreach (var poseObject in XRBindings.TrackedPoseObjects())
        {
            if (poseObject == interactionPoint || poseObject == cameraObject) continue;
            poseObject.SetActive(!desktop);
        }

        if (interactionPoint.Exists()) interactionPoint!.SetActive(desktop);

        if (desktop) OnUse.Invoke();
        else OnNotUse.Invoke();
    }

    protected override void OnCreate()
    {
        if (!Enabled) return;
        TakeReferences();
        SetUp();
        _setUpInCreate = Enabled;
    }

    /// <summary>Camera, interaction point and the camera's pose from the scene, once.</summary>
    private void TakeReferences()
    {
        _referencesTaken = true;
        if (!playerCamera.Exists()) playerCamera = Camera.Main;
        if (!playerCamera.Exists())
            throw new InvalidOperationException($"NonXRController on '{Name}' has no camera: set playerCamera or tag a camera as the main camera.");
        if (!interactionPoint.Exists())
            throw new InvalidOperationException($"NonXRController on '{Name}' has no interaction point: set interactionPoint.");
        originalCameraPosition = playerCamera!.Transform.LocalPosition;
        originalCameraRotation = playerCamera.Transform.LocalRotation;
    }

    protected override void OnEnabled()
    {
        // The engine enables right after creating; the creation step has done the set-up for that.
        if (_setUpInCreate)
        {
            _setUpInCreate = false;
            return;
        }

        // A rig that was created switched off takes its references at its first enabling, so that
        // the set-up never puts the camera back to a pose it did not store.
        if (!_referencesTaken) TakeReferences();
        SetUp();
    }

    private void SetUp()
    {
        if (!playerCamera.Exists() || !interactionPoint.Exists()) return;

        if (!ignoreHeadsetConnection && HeadsetAvailable())
        {
            _debug.Print("Disabling non-xr-controller!");
            Enabled = false;
            return;
        }

        playerCamera!.Transform.SetLocalPositionAndRotation(originalCameraPosition, originalCameraRotation);
        _debug.Print("Using non-xr-controller!");
        PrepareMode(true);
        characterController = GetComponent<CharacterController>();
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
        SetLayerRecursively(interactionPoint!, ignoreRaycastLayer);

        UnbindInteractor();
        var found = XRBindings.FindInteractor(interactionPoint!);
        if (found is not null)
        {
            _interactor = found;
            found.Bind(OnHold, OnRelease);
        }
    }

    protected override void OnDisabled()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        PrepareMode(false);
        UnbindInteractor();
    }

    protected override void OnDestruction() => UnbindInteractor();

    private void UnbindInteractor()
    {
        _interactor?.Unbind();
        _interactor = null;
    }

    protected override void OnFrame()
    {
        if (!interactionPoint.Exists() || !playerCamera.Exists()) return;
        float dt = Time.Delta;
        var body = Transform;
        var cameraTransform = playerCamera!.Transform;

        // walk
        float forward = (Input.GetKey("W") ? walkSpeed : 0f) + (Input.GetKey("S") ? -walkSpeed : 0f);
        float side = (Input.GetKey("A") ? -walkSpeed : 0f) + (Input.GetKey("D") ? walkSpeed : 0f);
        var velocity = forward * body.Forward + side * body.Right;
        if (characterController.Exists())
        {
            if (!characterController!.IsGrounded) velocity.Y += -10000f * dt;
            characterController.Move(velocity * dt);
        }

        // look, or turn the interaction point while the right button is held
        float mouseX = Input.GetAxis("Mouse X");
        float mouseY = Input.GetAxis("Mouse Y");
        if (Input.GetMouseButton(1))
        {
            var point = interactionPoint!.Transform;
            point.Rotate(cameraTransform.Forward, -(mouseX * lookSpeed), Space.World);
            point.Rotate(body.Right, mouseY * lookSpeed, Space.World);
        }
        else
        {
            rotX = MathEx.Clamp(rotX + mouseY * lookSpeed, minX, maxX);
            cameraTransform.LocalRotation = MathEx.Euler(-rotX, 0f, 0f);
            body.Rotate(Vector3.UnitY, mouseX * lookSpeed, Space.Self);
        }

        // distance factor
        float d = Input.MouseScrollDelta.Y * scrollSpeed;
        if (d != 0f) distanceMultiplier = MathEx.Clamp(distanceMultiplier + d, 0.1f, 1f);

        PlaceInteractionPoint();
    }

    /// <summary>Puts the interaction point where the view ray meets the scene, at most the allowed distance away.</summary>
    private void PlaceInteractionPoint()
    {
        var origin = playerCamera!.Transform.Position;
        var direction = playerCamera.Transform.Forward;
        if (!Physics.Raycast(origin, direction, out var hit)) return;
        float maxDistance = maxInteractionPointDistance * distanceMultiplier;
        var target = hit.Distance < maxDistance
            ? hit.Point
            : origin + Vector3.Normalize(hit.Point - origin) * maxDistance;
        interactionPoint!.Transform.Position = target;
    }

    /// <summary>Something was grabbed: the view ray passes through it while it is held.</summary>
    private void OnHold(SceneObject grabbed)
    {
        foreach (var t in grabbed.GetComponentsInChildren<Transform>())
        {
            var so = t.SceneObject;
            if (savedlayers.ContainsKey(so)) continue;
            savedlayers[so] = so.Layer;
            so.Layer = ignoreRaycastLayer;
        }
    }

    /// <summary>The grabbed object was let go: every object gets its layer back.</summary>
    private void OnRelease()
    {
        foreach (var (so, layer) in savedlayers)
        {
            if (so.Exists()) so.Layer = layer;
        }
        savedlayers.Clear();
    }

    private static void SetLayerRecursively(SceneObject root, int layer)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            t.SceneObject.Layer = layer;
    }
}
