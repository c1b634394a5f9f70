/*
 * Checks that ControllerPresentation and HandPresentation create their models once a matching XR
 * device is connected. Devices are connected through XRRuntime with the same characteristics the
 * components search for, and frames are then run so that the components can find them. Models come
 * from templates, and a created controller model becomes a child of the presenting object, which
 * lets ChildCount tell how many were made.
 */
using Engine;

public sealed class PresentationTests : ScriptsTest
{
    private const XRDeviceCharacteristics LeftController = XRDeviceCharacteristics.Controller | XRDeviceCharacteristics.Left;
    private const string ModelError = "Couldn't find corresponding controller model.";

    private static XRDevice Connect(string name) => XRRuntime.ConnectDevice(name, LeftController, XRNode.LeftHand);

    private ControllerPresentation BuildController()
    {
        ControllerPresentation presentation = null!;
        Host.Load(_ =>
        {
            presentation = new SceneObject("Left Hand").AddComponent<ControllerPresentation>();
            presentation.controllerCharacteristics = LeftController;
            presentation.controllerTemplates = [SceneObject.CreateTemplate("Model A"), SceneObject.CreateTemplate("Model B")];
        });
        // The load callback has run by now, so the variable is set.
        return presentation;
    }

    /// <summary>
    /// A device called "Model B" picks the second template without an error; an unknown name falls
    /// back to the first template, "Model A", and logs one error.
    /// </summary>
    [Theory]
    [InlineData("Model B", "Model B", 0)]
    [InlineData("Another Controller", "Model A", 1)]
    public void The_controller_model_named_like_the_device_is_made_else_the_first_with_an_error(string device, string model, int errors)
    {
        Connect(device);
        var presentation = BuildController();
        Host.Frames(3);
        Assert.Equal(model, presentation.spawnedController!.Name);
        Assert.Same(presentation.Transform, presentation.spawnedController.Transform.Parent);
        // One child and at most one error after three frames show that the model is made once and
        // not again in each frame.
        Assert.Equal(1, presentation.Transform.ChildCount);
        Assert.Equal(errors, Host.Errors.Count(e => e == ModelError));
    }

    [Fact]
    public void Without_a_device_nothing_is_made_until_one_appears_and_a_lost_device_gets_a_further_model()
    {
        var presentation = BuildController();
        Host.Frames(3);
        Assert.Null(presentation.spawnedController);

        var device = Connect("Model A");
        Host.Frames(2);
        Assert.Equal(1, presentation.Transform.ChildCount);

        // Losing the device does not remove its model, so after reconnecting the old and the new
        // one are both children and the count is 2.
        XRRuntime.DisconnectDevice(device);
        Host.Frames(2);
        Connect("Model A");
        Host.Frames(2);
        Assert.Equal(2, presentation.Transform.ChildCount);
    }

    [Theory]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(1f, true, 1f)]
    [InlineData(0f, false, 0f)]
    public void The_hand_closes_with_the_trigger(float trigger, bool hasTrigger, float grip)
    {
        var device = Connect("Left Controller");
        // With hasTrigger false the device has no trigger value at all, and the grip must then
        // read 0.
        if (hasTrigger) device.SetFeatureValue(XRFeatures.Trigger, trigger);
        HandPresentation hand = null!;
        Host.Load(_ =>
        {
            hand = new SceneObject("Left Hand").AddComponent<HandPresentation>();
            hand.controllerCharacteristics = LeftController;
            var template = SceneObject.CreateTemplate("Hand Model");
            // The grip is written to the Animator of the spawned copy, so the template must carry
            // one.
            template.AddComponent<Animator>();
            hand.handTemplate = template;
        });
        Host.Frames(3);
        Assert.NotNull(hand.spawnedHand);
        Assert.Equal(grip, hand.handAnimator!.GetFloat(HandPresentation.GripParameter));
    }
}
