/*
 * Hands the scene manager one build function, which fills the menu's slot with objects made
 * entirely in code. Registration must come before the menu can be loaded by its index, and the
 * build then runs from top to bottom: camera and light, floor and tubes, the board with its
 * button, a free-standing sign and a screen overlay. Child objects name their parent as they are
 * created, so a parent has to exist before its children. No reference to the built objects is kept
 * here, and pressing the button only writes a log line.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The scenes the game registers. Until the real menu scene exists, build index 0 is a small
/// stand-in room with a board, so that the window has something to show.
/// </summary>
public static class GameScenes
{
    public const int MenuIndex = 0;

    /// <summary>Registers every scene of the game with its build index.</summary>
    public static void RegisterAll()
    {
        // Build is passed as a delegate and not called here, so registering creates no objects.
        SceneManager.Register(MenuIndex, "Menu", PlaceholderScene.Build);
    }
}

/// <summary>A stand-in for the menu scene: a lit room, a few shapes and a world-space board with a button.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(0, 1.6f, -4f);
        // The aim point is 0.4 lower than the camera and 4 in front of it, which tilts the view
        // down by about 6 degrees.
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));

        var sun = new SceneObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;
        sun.Transform.Rotation = MathEx.Euler(50, -30, 0);

        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var floor = Primitive.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        // The null-forgiving mark only silences the compiler: a primitive without a MeshRenderer
        // would throw here.
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = Coloured(new Color(0.55f, 0.57f, 0.6f));

        var colours = new[] { new Color(0.85f, 0.25f, 0.2f), new Color(0.2f, 0.6f, 0.85f), new Color(0.3f, 0.75f, 0.35f) };
        // The count must not exceed the length of the colour array, which the loop index also
        // reads. The tubes stand at x = -2.2, 0 and 2.2.
        for (int i = 0; i < 3; i++)
        {
            var tube = Primitive.Create(PrimitiveType.Cylinder);
            tube.Name = "Tube " + (i + 1);
            tube.Transform.Position = new Vector3(-2.2f + i * 2.2f, 0.6f, 2.5f);
            tube.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            tube.GetComponent<MeshRenderer>()!.SharedMaterial = Coloured(colours[i]);
        }

        var board = new SceneObject("Board");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.ResolutionScale = 2f;
        // This cast throws unless the board already has a RectTransform. None is added explicitly,
        // as it is for the title and button, so the canvas has to be added first.
        var rt = (RectTransform)board.Transform;
        rt.SizeDelta = new Vector2(400, 220);
        rt.Position = new Vector3(0, 1.5f, 1.5f);
        // Layout on the board is in canvas units; at this scale 400 by 220 units become 2 by 1.1
        // in the world.
        rt.LocalScale = new Vector3(0.005f, 0.005f, 0.005f);
        var bg = board.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.12f, 0.16f, 0.92f);

        var title = new SceneObject("Title", board.Transform);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.SizeDelta = new Vector2(380, 120);
        titleRect.LocalPosition = new Vector3(0, 40, 0);
        var label = title.AddComponent<TextLabel>();
        label.Text = "<b>NAT Game</b>\n<size=22><color=#FF8A00>Größe</color> · Übungsraum</size>";
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;

        var button = new SceneObject("Start Button", board.Transform);
        var buttonRect = button.AddComponent<RectTransform>();
        buttonRect.SizeDelta = new Vector2(180, 50);
        // The button covers y from -85 to -35 and the title -20 to 100, so the two do not overlap.
        buttonRect.LocalPosition = new Vector3(0, -60, 0);
        button.AddComponent<Image>().Color = new Color(0.2f, 0.55f, 0.3f);
        var b = button.AddComponent<Button>();
        b.OnClick.AddListener(() => Log.Info("Start pressed (the menu is not built yet)."));
        var caption = new SceneObject("Text", button.Transform);
        caption.AddComponent<RectTransform>().SizeDelta = new Vector2(180, 50);
        var captionLabel = caption.AddComponent<TextLabel>();
        captionLabel.Text = "Start";
        captionLabel.FontSize = 26;
        captionLabel.Alignment = TextAnchor.MiddleCenter;
        // The caption covers the whole button, so it is taken out of raycasts to let the pointer
        // reach the button's own image.
        captionLabel.RaycastTarget = false;

        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(0, 2.9f, 2.5f);
        var signLabel = sign.AddComponent<TextLabel>();
        signLabel.Text = "192.168.0.2   192.168.0.3   142.67.42.1";
        signLabel.FontSize = 3;
        signLabel.Alignment = TextAnchor.MiddleCenter;

        var hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var hint = new SceneObject("Hint", hud.Transform);
        var hintRect = hint.AddComponent<RectTransform>();
        hintRect.SizeDelta = new Vector2(600, 30);
        hintRect.Pivot = new Vector2(0, 0);
        // With the pivot at the lower left corner, this offset from the screen centre leaves
        // margins of 12 and 8. For 1280 by 720 it gives (-628, -352), worked out once during the
        // build.
        hintRect.LocalPosition = new Vector3(-Screen.Width / 2f + 12, -Screen.Height / 2f + 8, 0);
        var hintLabel = hint.AddComponent<TextLabel>();
        hintLabel.Text = "Close the window to quit.";
        hintLabel.FontSize = 18;
        hintLabel.Color = new Color(1, 1, 1, 0.8f);
    }

    /// <summary>
    /// Each call returns a new material, so colouring one tube leaves the floor and the other tubes
    /// unchanged.
    /// </summary>
    private static Material Coloured(Color c) => new(Shader.Standard) { Color = c, Name = "Placeholder" };
}
