using System.Numerics;
using Engine;
using Quorvel;
using Quorvel.Adapters.EngineXR;
using Quorvel.Interaction;

/// <summary>
/// Puts the learner into a scene that is being built: the learner, the engine-XR adapter, mouse
/// picking and the desktop rig, and, while the device simulator is switched on, the game's headset
/// rig as well (it assigns itself after the adapter, so it stands as the player then).
/// Every play room and the menu call <see cref="Add"/> once.
/// </summary>
public static class LearnerRig
{
    /// <summary>Layer of the learner's bodies; menu walls do not react to it.</summary>
    public const int PlayerLayer = 9;

    /// <summary>Layer of colliders that only the learner's bodies meet (tubes, room walls): they stop the walk and nothing else.</summary>
    public const int LearnerOnlyLayer = 10;

    public const float EyeHeight = 1.6f;

    /// <summary>What <see cref="Add"/> made.</summary>
    public sealed record Parts(Learner Learner, EngineXRAdapter Adapter, NonXRController Desktop, PicoPlayerAdapter? Headset);

    /// <summary>Adds the learner standing on the floor at <paramref name="feet"/>, turned by <paramref name="yawDegrees"/> about the up axis.</summary>
    public static Parts Add(Vector3 feet, float yawDegrees = 0f)
    {
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(LearnerOnlyLayer, layer, layer != PlayerLayer);
        }

        var learner = new SceneObject("Learner").AddComponent<Learner>();
        var adapter = new SceneObject("EngineXR Adapter").AddComponent<EngineXRAdapter>();
        new SceneObject("Mouse Interaction").AddComponent<MouseInteractionHandler>();

        bool headset = DeviceSimulator.SwitchedOn;
        var desktop = AddDesktopRig(feet, yawDegrees, mainCamera: !headset);
        adapter.nonXRController = desktop;
        PicoPlayerAdapter? headsetRig = null;
        if (headset)
        {
            new SceneObject("Device Simulator").AddComponent<DeviceSimulator>();
            headsetRig = AddHeadsetRig(feet, yawDegrees);
            adapter.rigOrigin = headsetRig.GetComponent<XRRig>();
        }

        return new Parts(learner, adapter, desktop, headsetRig);
    }

    /// <summary>A box under <paramref name="parent"/> that stops the learner's walk; packages and everything else pass it.</summary>
    public static BoxCollider AddBlocker(Transform parent, string name, Vector3 localCentre, Vector3 size)
    {
        var blocker = new SceneObject(name, parent) { Layer = LearnerOnlyLayer };
        blocker.Transform.LocalPosition = localCentre;
        var box = blocker.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The desktop rig: a body capsule with the camera at eye height and the interaction point (the
    /// stand-in hand that grabs with the left mouse button) in front of it, and a cross-hair shown
    /// while the rig is in use. In headset mode its camera stays out of the way of the headset's.
    /// </summary>
    public static NonXRController AddDesktopRig(Vector3 feet, float yawDegrees, bool mainCamera = true)
    {
        var body = new SceneObject("Desktop Player") { Layer = PlayerLayer };
        body.Transform.SetPositionAndRotation(feet, MathEx.Euler(0, yawDegrees, 0));
        var rig = body.AddComponent<NonXRController>();
        var capsule = body.GetComponent<CharacterController>()!;
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.CollisionMask = ~(1 << PlayerLayer);

        var cameraObject = new SceneObject("Main Camera", body.Transform);
        if (mainCamera) cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        camera.Enabled = mainCamera;
        if (mainCamera) cameraObject.AddComponent<AudioListener>();
        rig.playerCamera = camera;

        var point = new SceneObject("Interaction Point", cameraObject.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0, 1f);
        var hand = point.AddComponent<DirectInteractor>();
        hand.Radius = 0.15f;
        hand.SelectAction = new InputAction("Desktop Grab").AddBinding(MouseButton.Left);
        point.AddComponent<DesktopThrowSampler>().view = cameraObject.Transform;
        point.AddComponent<DesktopActionLifetime>().Action = hand.SelectAction;
        var marker = Primitive.Create(PrimitiveType.Sphere, point.Transform);
        marker.Name = "Interaction Point Marker";
        foreach (var c in marker.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        marker.Transform.LocalScale = new Vector3(0.03f, 0.03f, 0.03f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(1f, 0.55f, 0.1f), Name = "Interaction Point" };
        rig.interactionPoint = point;
        point.SetActive(false); // the desktop set-up shows it

        var crossHair = AddCrossHair(body.Transform);
        crossHair.SetActive(false);
        rig.OnUse.AddSceneListener(crossHair, nameof(SceneObject.SetActive), true);
        rig.OnNotUse.AddSceneListener(crossHair, nameof(SceneObject.SetActive), false);
        return rig;
    }

    /// <summary>A small cross at the centre of the screen that takes no pointer hits.</summary>
    private static SceneObject AddCrossHair(Transform parent)
    {
        var hud = new SceneObject("Cross-hair", parent);
        var canvas = hud.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 100;
        Bar(hud.Transform, "Horizontal Shadow", new Vector2(22, 4), new Color(0, 0, 0, 0.6f));
        Bar(hud.Transform, "Vertical Shadow", new Vector2(4, 22), new Color(0, 0, 0, 0.6f));
        Bar(hud.Transform, "Horizontal", new Vector2(18, 2), Color.White);
        Bar(hud.Transform, "Vertical", new Vector2(2, 18), Color.White);
        return hud;
    }

    private static void Bar(Transform parent, string name, Vector2 size, Color color)
    {
        var bar = new SceneObject(name, parent);
        bar.AddComponent<RectTransform>().SizeDelta = size;
        var image = bar.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    /// <summary>
    /// The headset rig: the XR rig with stick walking, the head camera under a camera offset and two
    /// hand controllers that grab with their grip and show a controller and a hand model.
    /// </summary>
    public static PicoPlayerAdapter AddHeadsetRig(Vector3 feet, float yawDegrees)
    {
        var root = new SceneObject("XR Rig") { Layer = PlayerLayer };
        root.Transform.SetPositionAndRotation(feet, MathEx.Euler(0, yawDegrees, 0));
        var xrRig = root.AddComponent<XRRig>();
        var capsule = root.AddComponent<CharacterController>();
        capsule.Radius = 0.25f;
        capsule.Height = EyeHeight;
        capsule.Center = new Vector3(0, EyeHeight / 2f, 0);
        capsule.CollisionMask = ~(1 << PlayerLayer);
        var movement = root.AddComponent<ContinuousMovement>();
        movement.speed = 1.5f;
        movement.inputSource = XRNode.LeftHand;
        movement.groundLayer = Physics.DefaultRaycastLayers & ~(1 << PlayerLayer);
        var player = root.AddComponent<PicoPlayerAdapter>();
        player.XR_Rig = root;

        var offset = new SceneObject("Camera Offset", root.Transform);
        var cameraObject = new SceneObject("Main Camera", offset.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<TrackedPose>().Node = XRNode.Head;
        xrRig.Camera = camera;
        xrRig.CameraOffset = offset.Transform;

        var rayObjects = new List<SceneObject>();
        var directs = new List<DirectInteractor>();
        foreach (var (name, node, side) in new[]
                 {
                     (PicoPlayerAdapter.LeftHandName, XRNode.LeftHand, XRDeviceCharacteristics.Left),
                     (PicoPlayerAdapter.RightHandName, XRNode.RightHand, XRDeviceCharacteristics.Right),
                 })
        {
            var hand = new SceneObject(name, root.Transform);
            hand.Transform.LocalPosition = new Vector3(side == XRDeviceCharacteristics.Left ? -0.2f : 0.2f, 1.2f, 0.3f);
            hand.AddComponent<TrackedPose>().Node = node;
            var direct = hand.AddComponent<DirectInteractor>();
            direct.ControllerNode = node;
            direct.Radius = 0.12f;
            directs.Add(direct);
            hand.AddComponent<XRVelocityInteractor>();

            var characteristics = XRDeviceCharacteristics.Controller | side;
            var controller = hand.AddComponent<ControllerPresentation>();
            controller.controllerCharacteristics = characteristics;
            controller.controllerTemplates = [ControllerModel("Simulated Left Controller"), ControllerModel("Simulated Right Controller")];
            var handPresentation = new SceneObject("Hand Presentation", hand.Transform).AddComponent<HandPresentation>();
            handPresentation.controllerCharacteristics = characteristics;
            handPresentation.handTemplate = HandModel();

            var ray = new SceneObject("Ray Interactor", hand.Transform);
            var rayInteractor = ray.AddComponent<RayInteractor>();
            rayInteractor.ControllerNode = node;
            ray.SetActive(false);
            rayObjects.Add(ray);
        }

        var toggle = root.AddComponent<ToggleInteractorMode>();
        toggle.RayInteractors = rayObjects;
        toggle.DirectInteractors = directs;
        return player;
    }

    private static SceneObject ControllerModel(string deviceName)
    {
        var model = SceneObject.CreateTemplate(deviceName);
        var body = Primitive.Create(PrimitiveType.Cube, model.Transform);
        foreach (var c in body.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        body.Transform.LocalScale = new Vector3(0.05f, 0.04f, 0.12f);
        body.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.15f, 0.15f, 0.18f), Name = "Controller" };
        return model;
    }

    private static SceneObject HandModel()
    {
        var model = SceneObject.CreateTemplate("Hand");
        var palm = Primitive.Create(PrimitiveType.Sphere, model.Transform);
        foreach (var c in palm.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        palm.Transform.LocalScale = new Vector3(0.07f, 0.03f, 0.09f);
        palm.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.93f, 0.76f, 0.62f), Name = "Hand" };
        model.AddComponent<Animator>();
        return model;
    }

    /// <summary>Switches the desktop grab action off with the rig, so that actions of old scenes stop being read.</summary>
    private sealed class DesktopActionLifetime : Behaviour
    {
        public InputActionReference? Action;

        protected override void OnDestruction() => Action?.Action.Disable();
    }
}
