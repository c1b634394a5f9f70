namespace Engine.Tests.UI;

/// <summary>Builds small user interfaces for the widget tests: an overlay canvas covering a 1280 × 720 screen.</summary>
internal static class UiTestScene
{
    public static Canvas Overlay(string name = "Canvas")
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        return canvas;
    }

    public static EventSystem Events() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A child with a rect of the given size centred at a position in canvas units (origin at the screen centre).</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var so = new SceneObject(name, parent);
        var rt = so.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.LocalPosition = new Vector3(position, 0);
        return so;
    }

    public static T Widget<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Selectable
    {
        var so = Element(parent, name, size, position);
        so.AddComponent<Image>();
        return so.AddComponent<T>();
    }

    /// <summary>Screen pixels of a canvas position (the overlay's centre is the screen's centre).</summary>
    public static Vector2 ScreenOf(Vector2 canvasPosition) => new(Screen.Width / 2f + canvasPosition.X, Screen.Height / 2f + canvasPosition.Y);
}
