/*
 * Checks the objects a player touches in the menu: select tubes, respawn walls, scene-change
 * buttons and the settings canvas. Tube and wall tests build trigger boxes with Trigger and
 * kinematic bodies with Package, then use Into to place one inside the other and run frames so
 * that the contact is handled. Walls share the static MenuWallScript.RespawnDisabled, so several
 * tests use two walls to show that one affects the other. Button tests call the grab handlers
 * directly, and the canvas test taps keys on the scripted input.
 */
using System.Numerics;
using Animui;
using Engine;

/// <summary>The menu's tubes, walls, scene-change buttons and settings toggle (the exit action: <see cref="RoomEntryTests"/>).</summary>
public sealed class MenuObjectsTests : MenuTest
{
    /// <summary>
    /// Makes a one-unit trigger box. It only reports contacts and does not push a package away, so
    /// a package can be placed at its centre.
    /// </summary>
    private static SceneObject Trigger(string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>A kinematic package far away; <see cref="Into"/> moves it into a trigger.</summary>
    private static SceneObject Package(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(50, 50, 50);
        obj.AddComponent<SphereCollider>().Radius = 0.1f;
        // A kinematic body is not moved by gravity or collisions, so the package stays where the
        // test puts it.
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        return obj;
    }

    /// <summary>
    /// Sets the position directly, with no flight in between, and runs two frames so that the
    /// overlap is noticed and handled before the caller asserts.
    /// </summary>
    private void Into(SceneObject package, SceneObject trigger)
    {
        package.Transform.Position = trigger.Transform.Position;
        Host.Frames(2);
    }

    [Fact]
    public void A_selector_package_in_a_menu_tube_chooses_once_and_other_objects_are_ignored()
    {
        MenuSelectTubeScript tube = null!;
        SceneObject selector = null!, other = null!;
        int activations = 0;
        Host.Load(_ =>
        {
            tube = Trigger("Tube", Vector3.Zero).AddComponent<MenuSelectTubeScript>();
            tube.Activated.AddListener(() => activations++);
            selector = Package("SelectorPackage Run");
            other = Package("Package");
        });
        // This package differs from the selector only in its name, and the tube does not react to
        // it.
        Into(other, tube.SceneObject);
        Assert.Equal(0, activations);

        Into(selector, tube.SceneObject);
        Assert.Equal(1, activations);
        Assert.True(selector.IsAlive);
        // The chosen package stays alive but loses its collider, so it can no longer set off a
        // trigger.
        Assert.Null(selector.GetComponent<Collider>());

        // Moving it out and back in makes a fresh entry, which must leave the count at 1.
        selector.Transform.Position = new Vector3(20, 0, 0);
        Host.Frames(2);
        Into(selector, tube.SceneObject);
        Assert.Equal(1, activations);
    }

    /// <summary>
    /// Builds a wall with what it needs to give a package back: the place, the template to copy and
    /// a sound. The clip has 4410 samples at 44100 per second, so it lasts a tenth of a second.
    /// </summary>
    private MenuWallScript Wall(string name, Vector3 at, Transform respawnPoint, SceneObject template)
    {
        var wall = Trigger(name, at).AddComponent<MenuWallScript>();
        wall.RespawnPoint = respawnPoint;
        wall.SelectorPackageTemplate = template;
        wall.RespawnSound = wall.SceneObject.AddComponent<AudioSource>();
        wall.RespawnSound.Clip = AudioClip.Create("respawn", 4410, 1, 44100);
        return wall;
    }

    [Fact]
    public void A_package_hitting_a_wall_comes_back_at_the_respawn_point_and_walls_rest_for_a_second()
    {
        MenuWallScript left = null!, right = null!;
        Transform respawn = null!;
        SceneObject first = null!, second = null!, third = null!;
        Host.Load(_ =>
        {
            var template = SceneObject.CreateTemplate("SelectorPackage");
            respawn = new SceneObject("Respawn Point").Transform;
            left = Wall("Left Wall", new Vector3(-10, 0, 0), respawn, template);
            right = Wall("Right Wall", new Vector3(10, 0, 0), respawn, template);
            first = Package("Thrown 1");
            second = Package("Thrown 2");
            third = Package("Thrown 3");
        });

        // The thrown package is destroyed and a new one made from the template appears as a child
        // of the respawn point, which is why the test counts children.
        Into(first, left.SceneObject);
        Assert.False(first.IsAlive);
        Assert.Equal(1, respawn.ChildCount);
        Assert.Equal("SelectorPackage", respawn.GetChild(0).Name);
        Assert.True(left.RespawnSound!.IsPlaying);
        Assert.True(MenuWallScript.RespawnDisabled);

        // The other wall is resting too, because the switch is static: the second package survives
        // and the child count stays at 1.
        Into(second, right.SceneObject);
        Assert.True(second.IsAlive);
        Assert.Equal(1, respawn.ChildCount);

        // Slightly longer than the one-second rest, so the switch must be off again and the third
        // package is replaced.
        Host.Seconds(1.1f);
        Assert.False(MenuWallScript.RespawnDisabled);
        Into(third, right.SceneObject);
        Assert.False(third.IsAlive);
        Assert.Equal(2, respawn.ChildCount);
    }

    [Fact]
    public void A_wall_that_goes_with_its_scene_during_the_rest_does_not_leave_the_next_walls_resting()
    {
        MenuWallScript wall = null!;
        SceneObject package = null!;
        Host.Load(_ =>
        {
            wall = Wall("Wall", Vector3.Zero, new SceneObject("Respawn").Transform, SceneObject.CreateTemplate("SelectorPackage"));
            package = Package("Thrown");
        });
        // The contact starts the rest, and the scene is then replaced before the second is over.
        Into(package, wall.SceneObject);
        Assert.True(MenuWallScript.RespawnDisabled);
        SceneManager.LoadSceneAsync(0);
        UntilLoaded();
        Host.Frames(1);
        // The static switch outlives the scene, so it has to be reset when the wall goes;
        // otherwise walls in the next scene would begin at rest.
        Assert.False(MenuWallScript.RespawnDisabled);
    }

    [Fact]
    public void Disable_and_enable_respawn_set_the_shared_switch()
    {
        // Uses the game's own menu scene, where both walls and the selector package are already
        // wired up.
        GameScenes.Start(Host.Host);
        Host.Frames(3);
        var left = SceneObject.Find("Menu Wall Left")!.GetComponent<MenuWallScript>()!;
        var right = SceneObject.Find("Menu Wall Right")!.GetComponent<MenuWallScript>()!;
        Transform respawn = right.RespawnPoint!;
        // Looks the package up by the start of its name among the grabbable objects, and throws if
        // there is none.
        SceneObject SelectorPackage() => SceneObject.FindAllOfType<GrabInteractable>().First(g => g.Name.StartsWith("SelectorPackage", StringComparison.Ordinal)).SceneObject;

        // switched off at one wall: the other wall lets a thrown-away package be as well
        left.DisableRespawn();
        Assert.True(MenuWallScript.RespawnDisabled);
        SceneObject thrown = SelectorPackage();
        Into(thrown, right.SceneObject);
        Assert.True(thrown.IsAlive);
        Assert.Equal(0, respawn.ChildCount);

        // switched on again at the other wall: the first wall gives the package back
        right.EnableRespawn();
        Assert.False(MenuWallScript.RespawnDisabled);
        // Takes the package out of the right wall first, so that reaching the left wall is a new
        // contact.
        thrown.Transform.Position = Vector3.Zero;
        Host.Frames(2);
        Into(thrown, left.SceneObject);
        Assert.False(thrown.IsAlive);
        Assert.Equal(1, respawn.ChildCount);
        Assert.StartsWith("SelectorPackage", respawn.GetChild(0).Name, StringComparison.Ordinal);
    }

    /// <summary>
    /// "Run" follows the version, WALKING to index 2 and THROWING to index 1, and leaves the mode
    /// at STUDY. "Tutorial" goes to index 1 and changes the mode to TUTORIAL.
    /// </summary>
    [Theory]
    [InlineData("Run", StartArguments.Version.WALKING, 2, StartArguments.StartMode.STUDY)]
    [InlineData("Run", StartArguments.Version.THROWING, 1, StartArguments.StartMode.STUDY)]
    [InlineData("Tutorial", StartArguments.Version.THROWING, 1, StartArguments.StartMode.TUTORIAL)]
    public void Grabbing_a_scene_change_button_shows_it_active_and_starts_its_scene(string sceneName, StartArguments.Version version, int index, StartArguments.StartMode mode)
    {
        ChangeSceneButtonScript button = null!;
        Material idle = new(Shader.Standard) { Name = "Idle" }, active = new(Shader.Standard) { Name = "Active" };
        Host.Load(_ =>
        {
            Container(StartArguments.StartMode.STUDY, version);
            var transition = new SceneObject("Transition").AddComponent<SceneTransitionScript>();
            var obj = Primitive.Create(PrimitiveType.Cube);
            button = obj.AddComponent<ChangeSceneButtonScript>();
            button.SceneTransition = transition;
            button.idleMaterial = idle;
            button.activeMaterial = active;
            button.sceneName = sceneName;
        });
        // The button shows its idle material after its first frame, so one has to run before the
        // check.
        Host.Frames(1);
        Assert.Same(idle, button.mr!.SharedMaterial);
        button.OnGrabStarted();
        Assert.Same(active, button.mr.SharedMaterial);
        UntilLoaded();
        Assert.Equal(index, ActiveIndex);
        Assert.Equal(mode, StartArguments.Instance!.mode);
    }

    [Fact]
    public void A_scene_change_button_with_another_name_does_nothing()
    {
        ChangeSceneButtonScript button = null!;
        Host.Load(_ =>
        {
            button = new SceneObject("Button").AddComponent<ChangeSceneButtonScript>();
            button.SceneTransition = new SceneObject("Transition").AddComponent<SceneTransitionScript>();
            // The name is neither "Run" nor "Tutorial", so neither grab handler may start a load.
            button.sceneName = "Walking";
        });
        button.OnGrabStarted();
        button.OnGrabDone();
        Host.Frames(3);
        // ActiveIndex is -1 as long as no registered scene has become active.
        Assert.Equal(-1, ActiveIndex);
        Assert.Empty(LoadingLines);
    }

    [Fact]
    public void The_menu_action_toggles_the_settings_canvas_while_the_manager_is_enabled()
    {
        var action = new InputAction("Menu", "M");
        CanvasManager manager = null!;
        SceneObject canvas = null!;
        Host.Load(_ =>
        {
            canvas = new SceneObject("Settings Canvas");
            manager = new SceneObject("Canvas Manager").AddComponent<CanvasManager>();
            manager.SettingsCanvas = canvas;
            manager.MenuAction = action;
        });
        // The test switches the action on itself; a tap on M counts only while the action is
        // enabled.
        action.Enable();
        Host.Frames(1);
        // The canvas is hidden after the manager's first frame, so the first tap shows it and the
        // second hides it again.
        Assert.False(canvas.ActiveSelf);
        Input.Tap(Key.M);
        Host.Frames(1);
        Assert.True(canvas.ActiveSelf);
        Input.Tap(Key.M);
        Host.Frames(1);
        Assert.False(canvas.ActiveSelf);

        // The canvas is hidden at this point, so a tap that still got through would show it and
        // fail the last assertion.
        manager.Enabled = false;
        Input.Tap(Key.M);
        Host.Frames(1);
        Assert.False(canvas.ActiveSelf);
        action.Disable();
    }
}
