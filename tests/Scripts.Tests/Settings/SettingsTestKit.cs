using System.Numerics;
using Engine;

/// <summary>Pointing at the settings screens the way the learner's pointer does: a ray into a world-space canvas.</summary>
public static class SettingsPointer
{
    private const int PointerId = 42;

    /// <summary>Presses and releases the pointer on the middle of <paramref name="widget"/>.</summary>
    public static void Click(Component widget)
    {
        Ray ray = RayAt((RectTransform)widget.Transform, 0.5f);
        Press(ray);
        Events.ProcessPointer(new PointerInput(PointerId, null, ray, false));
    }

    /// <summary>
    /// Sets a slider by pressing the pointer on it at <paramref name="t"/> of its length (0 left end,
    /// 1 right end); an end is reached by pressing just inside it and dragging out past it.
    /// </summary>
    public static void ClickAlong(Slider slider, float t)
    {
        var rect = (RectTransform)slider.Transform;
        Press(RayAt(rect, Math.Clamp(t, 0.01f, 0.99f)));
        Ray end = RayAt(rect, t <= 0f ? -0.1f : t >= 1f ? 1.1f : t);
        Events.ProcessPointer(new PointerInput(PointerId, null, end, true));
        Events.ProcessPointer(new PointerInput(PointerId, null, end, false));
    }

    private static EventSystem Events => EventSystem.Current ?? throw new InvalidOperationException("no event system in the scene");

    private static void Press(Ray ray)
    {
        Assert.True(Events.Raycast(new PointerInput(PointerId, null, ray, false)) is not null, "the pointer reaches no control");
        Events.ProcessPointer(new PointerInput(PointerId, null, ray, true));
    }

    private static Ray RayAt(RectTransform rect, float along)
    {
        LayoutRect r = rect.Rect;
        Vector3 point = rect.TransformPoint(new Vector3(r.XMin + r.Width * along, r.YMin + r.Height * 0.5f, 0f));
        Vector3 forward = rect.GetComponentInParent<Canvas>()!.Transform.Forward;
        return new Ray(point - forward * 0.6f, forward);
    }
}

/// <summary>A run controller whose run started at a given game time.</summary>
public class StartedRunController : RunController
{
    public void StartedAt(float gameTime)
    {
        CurrentRunController = this;
        StartTime = gameTime;
    }
}
