using System.Numerics;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Adapters.EngineXR;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Adapters.Tests;

/// <summary>A fresh engine host with scripted keyboard and mouse per test; the framework's statics put back.</summary>
public abstract class AdapterTest : IDisposable
{
    protected AdapterTest()
    {
        SingletonBehaviour.destroySingletonsOnAwake = true;
        Singleton.Singletons.Clear();
        Test = new TestHost();
        Test.World.Input.Source = Input;
    }

    protected TestHost Test { get; }

    protected ScriptedInputSource Input { get; } = new();

    public virtual void Dispose()
    {
        DeviceSimulator.SwitchedOn = false;
        Test.Dispose();
        SingletonBehaviour.destroySingletonsOnAwake = true;
        Singleton.Singletons.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    protected static SceneObject Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return floor;
    }

    /// <summary>A box of the given size around a point.</summary>
    protected static SceneObject Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>
    /// The desktop rig standing on the floor at the origin, looking along +z: body capsule (2 units
    /// tall), camera 0.6 above the body's centre, interaction point under the camera.
    /// </summary>
    protected static NonXRController DesktopRig(string name = "Player")
    {
        var body = new SceneObject(name);
        body.Transform.Position = new Vector3(0, 1.02f, 0);
        var rig = body.AddComponent<NonXRController>();
        var cam = new SceneObject("Camera", body.Transform) { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        rig.playerCamera = cam.AddComponent<Camera>();
        var point = new SceneObject("Interaction Point", cam.Transform);
        point.Transform.LocalPosition = new Vector3(0, 0, 1);
        new SceneObject("Hand Model", point.Transform);
        rig.interactionPoint = point;
        return rig;
    }

    /// <summary>An XR rig origin with a camera offset, the head camera and two tracked controllers.</summary>
    protected static XRRig HeadsetRig(string leftName = "LeftHand Controller", string rightName = "RightHand Controller")
    {
        var origin = new SceneObject("XR Rig");
        var rig = origin.AddComponent<XRRig>();
        var offset = new SceneObject("Camera Offset", origin.Transform);
        var cam = new SceneObject("Main Camera", offset.Transform) { Tag = Camera.MainCameraTag };
        rig.Camera = cam.AddComponent<Camera>();
        rig.CameraOffset = offset.Transform;
        cam.AddComponent<TrackedPose>().Node = XRNode.Head;
        new SceneObject(leftName, offset.Transform).AddComponent<TrackedPose>().Node = XRNode.LeftHand;
        new SceneObject(rightName, offset.Transform).AddComponent<TrackedPose>().Node = XRNode.RightHand;
        return rig;
    }

    /// <summary>The learner with the engine-XR adapter beside it.</summary>
    protected static (Learner Learner, EngineXRAdapter Adapter) LearnerWithAdapter()
    {
        var learnerObject = new SceneObject("Learner");
        var learner = learnerObject.AddComponent<Learner>();
        var adapter = new SceneObject("EngineXR Adapter").AddComponent<EngineXRAdapter>();
        return (learner, adapter);
    }
}
