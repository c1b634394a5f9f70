/*
 * Turns pointer input into interface events, using a state per pointer that lives across frames.
 * OnFrame supplies the mouse, and other callers hand their pointers to ProcessPointer. That method
 * raycasts, updates dropdowns and hover, and then compares the button with the last call to detect
 * press, drag and release. HandlerOf climbs the hierarchy to find a receiver, and Send calls its
 * components. The hit lists are scratch buffers shared by all pointers and hold nothing of use
 * between raycasts.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer events to the user interface and keeps the selected object. Every frame it
/// takes the mouse (<see cref="UiMouse"/> when one is present, else the engine's input when it has
/// a source) and submits the selected object on Return; ray pointers (laser pointers) are
/// fed through <see cref="ProcessPointer"/>. For each pointer it finds the topmost graphic that
/// takes hits (overlay canvases before world-space ones, nearer before farther, later-drawn before
/// earlier) and sends, to the first object at or above it that handles them: exit and enter when
/// the hovered object changes, down at a press, then at the release up and click (the click only
/// when released over the object that took the press), and begin-drag, drag, end-drag between.
/// </summary>
[SingleInstance]
public sealed class EventSystem : Behaviour
{
    private static EventSystem? s_current;
    /// <summary>
    /// May point to an object that is gone; SelectedObject filters that out.
    /// </summary>
    private SceneObject? _selected;
    /// <summary>
    /// Keyed by pointer number, −1 for the mouse. Entries stay until this system is disabled.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<(Canvas C, RaycastResult R)> _overlayHits = new();
    private readonly List<RaycastResult> _worldHits = new();

    private sealed class PointerState
    {
        /// <summary>
        /// The button at the previous call; the difference from the new input gives the press and
        /// release edges.
        /// </summary>
        public bool Held;
        public Vector2? LastPosition;
        /// <summary>
        /// One event object serves the pointer for as long as its state lives, so a handler that
        /// keeps it will see later values.
        /// </summary>
        public PointerEventData Data = null!;
    }

    /// <summary>The first enabled event system (null when the scene has none).</summary>
    public static EventSystem? Current
    {
        get
        {
            if (s_current is { } c && c.IsAlive && c.IsActiveAndEnabled) return c;
            s_current = null;
            return null;
        }
    }

    /// <summary>Read the mouse every frame.</summary>
    public bool UseMouse { get; set; } = true;

    public SceneObject? SelectedObject => _selected.Exists() ? _selected : null;

    /// <summary>Alias of <see cref="SelectedObject"/>.</summary>
    public SceneObject? CurrentSelectedGameObject => SelectedObject;

    /// <summary>A selection change is being delivered.</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>Selects an object: the old one gets its deselect, the new one its select.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? eventData = null)
    {
        // A select or deselect handler that selects something else ends here; its request is
        // dropped, not queued.
        if (AlreadySelecting)
        {
            Log.Error($"Selecting '{obj?.Name}' while '{_selected?.Name}' is being selected; select once per change.", this);
            return;
        }
        var current = SelectedObject;
        if (current == obj) return;
        AlreadySelecting = true;
        try
        {
            eventData ??= new BaseEventData(this);
            // During the deselect SelectedObject is still the old object; by the time of the
            // select it is the new one.
            if (current is not null) Send<IDeselectHandler>(current, h => h.OnDeselect(eventData));
            _selected = obj;
            if (obj is not null) Send<ISelectHandler>(obj, h => h.OnSelect(eventData));
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>True when the pointer with that number is over a user-interface graphic.</summary>
    public bool IsPointerOverUI(int pointerId = -1) => _pointers.TryGetValue(pointerId, out var p) && p.Data.PointerEnter is not null;

    protected internal override void OnEnabled()
    {
        // A working event system keeps its place; a later one takes over only from one that is
        // dead or disabled.
        if (s_current is null || !s_current.IsAlive || !s_current.IsActiveAndEnabled) s_current = this;
    }

    protected internal override void OnDisabled()
    {
        // Pressed and hovered objects get their up, end-drag and exit before the states are
        // forgotten.
        foreach (var p in _pointers.Values) ReleaseAll(p);
        _pointers.Clear();
        if (s_current == this) s_current = null;
    }

    protected internal override void OnFrame()
    {
        // Only the current system reads input here. ProcessPointer does not check this, so direct
        // calls work regardless.
        if (Current != this || !UseMouse) return;
        var input = World.Current.Input;
        if (UiMouse.Present) ProcessPointer(new PointerInput(-1, UiMouse.PointerPosition, null, UiMouse.LeftHeld));
        else if (input.Source is not null) ProcessPointer(new PointerInput(-1, input.MousePosition, null, input.GetMouseButton(0)));
        // Read after the pointer, so a selection changed by this frame's press already counts.
        if (input.GetKeyDown(Key.Return) && SelectedObject is { } selected)
            Send<ISubmitHandler>(selected, h => h.OnSubmit(new BaseEventData(this)));
    }

    /// <summary>Handles one pointer for this frame: hover changes, press, drag and release.</summary>
    public void ProcessPointer(PointerInput input)
    {
        if (!_pointers.TryGetValue(input.PointerId, out var st))
            _pointers[input.PointerId] = st = new PointerState { Data = new PointerEventData(this) { PointerId = input.PointerId } };
        var e = st.Data;
        e.Reset();
        e.Position = input.ScreenPosition;
        e.Ray = input.Ray;
        // From (100, 50) to (104, 50) gives (4, 0). It is zero on a pointer's first call and for
        // pointers without a screen position.
        e.Delta = input.ScreenPosition is { } p && st.LastPosition is { } lp ? p - lp : Vector2.Zero;
        st.LastPosition = input.ScreenPosition;

        var hit = Raycast(input);
        e.PointerCurrentRaycast = hit;
        UpdateDropdownHighlight(hit);
        var over = hit?.SceneObject;
        // Both edges must be worked out before Held is overwritten below. Held unchanged means
        // neither a press nor a release.
        bool pressed = input.Held && !st.Held, released = !input.Held && st.Held;
        st.Held = input.Held;

        if (pressed) CloseOtherDropdowns(over);
        HandleHover(e, over);

        if (pressed)
        {
            e.EligibleForClick = true;
            e.PointerPressRaycast = hit;
            e.RawPointerPress = over;
            // Runs before the down handlers; afterwards it could undo a selection that one of them
            // makes.
            DeselectIfSelectionChanged(over, e);
            // When nothing handles the down, the click handler's object counts as pressed, so that
            // the release can still match it and send the click.
            var press = ExecuteUp<IPointerDownHandler>(over, h => h.OnPointerDown(e)) ?? HandlerOf<IPointerClickHandler>(over);
            e.PointerPress = press;
            e.ClickCount = 1;
            e.PointerDrag = HandlerOf<IDragHandler>(over);
            // A drag begins with the press itself, without a minimum distance. The first OnDrag
            // comes in a later call, since the drag branch is skipped on a press.
            if (e.PointerDrag is { } d)
            {
                Send<IBeginDragHandler>(d, h => h.OnBeginDrag(e));
                e.IsDragging = true;
            }
        }
        else if (input.Held && e.IsDragging && e.PointerDrag.Exists() && (e.Delta != Vector2.Zero || input.Ray is not null))
        {
            // The mouse drags only when it moved. A ray pointer drags on every held call, since
            // its ray can turn while Delta stays zero.
            Send<IDragHandler>(e.PointerDrag!, h => h.OnDrag(e));
        }

        if (released) Release(e, over);
    }

    private void Release(PointerEventData e, SceneObject? over)
    {
        // The up goes to the object that took the press, even when the pointer has since left it.
        if (e.PointerPress.Exists()) Send<IPointerUpHandler>(e.PointerPress!, h => h.OnPointerUp(e));
        var click = HandlerOf<IPointerClickHandler>(over);
        // Both must be the same object. If a child handles only the down and its parent only the
        // click, the press belongs to the child and no click is sent.
        if (e.PointerPress is not null && e.PointerPress == click && e.EligibleForClick)
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(e));
        if (e.IsDragging && e.PointerDrag.Exists()) Send<IEndDragHandler>(e.PointerDrag!, h => h.OnEndDrag(e));
        // Cleared only after the callbacks, so up, click and end-drag handlers can still read the
        // press data.
        e.IsDragging = false;
        e.PointerDrag = null;
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
    }

    private void ReleaseAll(PointerState st)
    {
        var e = st.Data;
        // With nothing under the pointer no click handler is found, so this sends up and end-drag
        // but never a click.
        if (st.Held) Release(e, null);
        st.Held = false;
        HandleHover(e, null);
    }

    private void HandleHover(PointerEventData e, SceneObject? over)
    {
        var old = e.PointerEnter.Exists() ? e.PointerEnter : null;
        if (old == over) return;
        // Objects that hold both the old and the new one get no event. Moving from A/B/x to A/C/y
        // exits x and B, then enters y and C; A is left alone.
        var common = CommonAncestor(old, over);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerExitHandler>(t.SceneObject, h => h.OnPointerExit(e));
        // Changed between the two loops, so exit handlers still see the old object and enter
        // handlers the new one.
        e.PointerEnter = over;
        for (var t = over?.Transform; t != null && t != common; t = t.Parent)
            Send<IPointerEnterHandler>(t.SceneObject, h => h.OnPointerEnter(e));
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Starts with the objects themselves, so moving from a child to its parent finds the
        // parent and sends only the child's exit.
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private void DeselectIfSelectionChanged(SceneObject? over, BaseEventData e)
    {
        // A press inside the selected widget keeps the selection; one elsewhere, or on nothing,
        // clears it. Selecting the new widget is left to handlers.
        var sel = over?.GetComponentInParent<Selectable>()?.SceneObject;
        if (sel != SelectedObject) SetSelectedGameObject(null, e);
    }

    /// <summary>The object at or above <paramref name="from"/> whose components handle T (null when none does).</summary>
    public static SceneObject? HandlerOf<T>(SceneObject? from) where T : class, IEventSystemHandler
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            // An inactive object is passed over, but the climb goes on to its parents.
            if (!so.ActiveInHierarchy) continue;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsAlive && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return so;
        }
        return null;
    }

    private static SceneObject? ExecuteUp<T>(SceneObject? from, Action<T> call) where T : class, IEventSystemHandler
    {
        // The found object is returned even if its handler throws, so the caller can record who
        // took the event.
        var target = HandlerOf<T>(from);
        if (target is not null) Send(target, call);
        return target;
    }

    /// <summary>Calls the handler on every enabled component of the object that implements T; failures are logged.</summary>
    public static void Send<T>(SceneObject target, Action<T> call) where T : class, IEventSystemHandler
    {
        // A copy, as a handler may add or remove components. The checks run just before each call,
        // so a component disabled by an earlier handler is skipped.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsAlive || (c is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
    }

    // ---------------------------------------------------------------- hits

    /// <summary>The topmost graphic under a pointer, or null.</summary>
    public RaycastResult? Raycast(PointerInput input)
    {
        _hits.Clear();
        RaycastAll(input, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Every graphic under a pointer, topmost first.</summary>
    public void RaycastAll(PointerInput input, List<RaycastResult> results)
    {
        // Results are appended; emptying the list is up to the caller. Each root canvas adds one
        // hit at most, its topmost.
        var canvases = RenderRegistry.Canvases.Items;
        var overlay = _overlayHits;
        var world = _worldHits;
        overlay.Clear();
        world.Clear();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            // Graphics of a nested canvas are collected with its outer canvas, so testing it alone
            // would find them twice.
            if (!canvas.IsAlive || !canvas.IsRootCanvas) continue;
            if (!canvas.IsWorldSpace)
            {
                // A pointer that has only a ray cannot hit an overlay canvas.
                if (input.ScreenPosition is not { } sp) continue;
                // Brings the rectangle up to the current screen size before the hit test relies on
                // it.
                canvas.FitToScreen();
                if (HitCanvas(canvas, null, sp) is { } r) overlay.Add((canvas, r));
            }
            else
            {
                // The pointer's own ray comes first; otherwise one is cast through the screen
                // position from the canvas's camera or the main one. Without either, the canvas is
                // skipped.
                Ray? ray = input.Ray;
                if (ray is null && input.ScreenPosition is { } sp)
                {
                    var cam = canvas.WorldCamera.Exists() ? canvas.WorldCamera! : Camera.Main;
                    if (cam is not null) ray = cam.ScreenPointToRay(sp);
                }
                if (ray is { } rr && HitCanvas(canvas, rr, default) is { } r) world.Add(r);
            }
        }
        // Both comparisons are descending: order 5 comes before order 0, and at equal order depth
        // 12 comes before depth 3.
        overlay.Sort((a, b) => b.C.SortingOrder != a.C.SortingOrder ? b.C.SortingOrder.CompareTo(a.C.SortingOrder) : b.R.Depth.CompareTo(a.R.Depth));
        world.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var o in overlay) results.Add(o.R);
        results.AddRange(world);
    }

    private RaycastResult? HitCanvas(Canvas canvas, Ray? ray, Vector2 screen)
    {
        // Refills the shared list in drawing order, so both loops below walk it backwards to meet
        // the topmost graphic first.
        canvas.CollectGraphics(_graphics);
        RaycastResult? best = null;
        // an open dropdown list lies over everything else of its canvas
        for (int i = Dropdown.Expanded.Count > 0 ? _graphics.Count - 1 : -1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (g.GetComponent<Dropdown>() is not { IsExpanded: true } dd || g.RectTransform is not { } drt) continue;
            if (!TryLocal(drt, ray, screen, out var lp, out var dist, out var wp)) continue;
            // A negative index means the point is on no option, and the search goes on.
            int option = dd.OptionAt(lp);
            // The highest possible depth puts an open list ahead of other overlay canvases with
            // the same sorting order.
            if (option >= 0) return new RaycastResult(g, canvas, dist, wp, lp, int.MaxValue, option);
        }
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || g.RectTransform is not { } rt || !BlocksRaycasts(g)) continue;
            if (!TryLocal(rt, ray, screen, out var lp, out var dist, out var wp)) continue;
            // TryLocal only finds a point on the graphic's plane, which may lie outside its shape.
            // A miss here lets the graphic beneath be tried.
            if (!g.HitTest(lp)) continue;
            best = new RaycastResult(g, canvas, dist, wp, lp, i);
            break;
        }
        return best;
    }

    private static bool TryLocal(RectTransform rt, Ray? ray, Vector2 screen, out Vector2 local, out float distance, out Vector3 world)
    {
        if (ray is { } r)
        {
            local = default; distance = 0; world = default;
            var n = rt.Forward;
            float denom = Vector3.Dot(n, r.Direction);
            // The ray runs almost parallel to the plane, and the division below would blow up.
            if (MathF.Abs(denom) < 1e-6f) return false;
            // Distance to the plane in lengths of the ray's direction. From z −5 along (0, 0, 1)
            // to a panel at z 0 with that same normal, it is 5 / 1 = 5. A negative value lies
            // behind the origin.
            float t = Vector3.Dot(rt.Position - r.Origin, n) / denom;
            if (t < 0) return false;
            world = r.GetPoint(t);
            local = rt.WorldToLocalPoint(world);
            distance = t;
            return true;
        }
        // An overlay canvas is laid out in screen pixels, so the screen position serves directly
        // as a world point at z 0.
        world = new Vector3(screen, 0);
        local = rt.WorldToLocalPoint(world);
        distance = 0;
        return true;
    }

    private static bool BlocksRaycasts(Graphic g)
    {
        // One group that lets rays through is enough to rule the graphic out. A group that ignores
        // its parents ends the climb, but only after its own setting has been checked.
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var cg = t.SceneObject.GetComponent<CanvasGroup>();
            if (cg is null) continue;
            if (!cg.BlocksRaycasts) return false;
            if (cg.IgnoreParentGroups) break;
        }
        return true;
    }

    private static void UpdateDropdownHighlight(RaycastResult? hit)
    {
        // An expanded list that is not under the pointer gets −1, which clears its highlight.
        foreach (var dd in Dropdown.Expanded)
            dd.SetHighlightedOption(hit is { OptionIndex: >= 0 } h && h.Graphic.SceneObject == dd.SceneObject ? h.OptionIndex : -1);
    }

    private static void CloseOtherDropdowns(SceneObject? over)
    {
        // A copy, so the loop stays valid if hiding changes the list. A press on nothing hides
        // every open list.
        foreach (var dd in Dropdown.Expanded.ToArray())
            if (over is null || !over.Transform.IsChildOf(dd.Transform)) dd.Hide();
    }
}
