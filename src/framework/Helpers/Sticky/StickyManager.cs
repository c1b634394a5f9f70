using Engine;
using Quorvel.Extensions;

namespace Quorvel.Helpers.Sticky;

/// <summary>An object snapped onto a stick point.</summary>
public delegate void OnStickHandler(SceneObject stickPoint, SceneObject stickable);

/// <summary>
/// Snaps the object offered to it onto the nearest free stick point within <see cref="radius"/>,
/// every frame until it is withdrawn; marks the point taken (with <see cref="uniqueStick"/>) and
/// announces the snap.
/// </summary>
public class StickyManager : Behaviour
{
    /// <summary>A point holds one object.</summary>
    public bool uniqueStick = true;

    /// <summary>A used point leaves the list.</summary>
    public bool removeStickPointOnStick;

    /// <summary>A used point's object is deactivated.</summary>
    public bool disableStickPointOnStick;

    /// <summary>Keep a copy of the initial list for <see cref="RecoverStartList"/>.</summary>
    public bool rememberStartList;

    public List<SceneObject> sticksOn = new();

    [NotCopied] public Dictionary<SceneObject, bool> _stickedFlags = new();
    [NotCopied] public SceneObject? _activeStickable;

    /// <summary>The largest snap distance in world units.</summary>
    public float radius = 1f;

    public event OnStickHandler? OnStick;

    [NotCopied] public List<SceneObject> stickedSceneObjects = new();
    [NotCopied] public List<SceneObject> rememberedStartList = new();

    protected override void OnFirstFrame()
    {
        if (rememberStartList) rememberedStartList.AddRange(sticksOn);
        foreach (var point in sticksOn) _stickedFlags.Add(point, false);
    }

    protected override void OnFrame()
    {
        var stickable = _activeStickable;
        if (!stickable.Exists()) return;
        float best = float.MaxValue;
        SceneObject? bestPoint = null;
        var position = stickable!.Transform.Position;
        foreach (var point in sticksOn.ToArray())
        {
            if (point is null || IsSticked(point)) continue;
            float d = System.Numerics.Vector3.Distance(point.Transform.Position, position);
            // of equally distant points the later one wins
            if (d <= radius && d <= best)
            {
                best = d;
                bestPoint = point;
            }
        }
        if (bestPoint is not null) Stick(bestPoint, stickable);
    }

    private void Stick(SceneObject point, SceneObject stickable)
    {
        stickable.Transform.Position = point.Transform.Position;
        if (uniqueStick) _stickedFlags[point] = true;
        if (!stickedSceneObjects.Contains(stickable)) stickedSceneObjects.Add(stickable);
        stickable.AddOrGetComponent<SceneObjectRef>().sceneObjectRef = point;
        if (removeStickPointOnStick)
        {
            _stickedFlags.Remove(point);
            sticksOn.Remove(point);
        }
        if (disableStickPointOnStick) point.SetActive(false);
        OnStick?.Invoke(point, stickable);
    }

    /// <summary>Offers an object for sticking; it snaps from the next frame on.</summary>
    public void TryToStick(SceneObject? stickable) => _activeStickable = stickable;

    /// <summary>Withdraws the offered object.</summary>
    public void Unstick() => _activeStickable = null;

    /// <summary>Releases a stuck object: its point becomes free again.</summary>
    public void Unstick(SceneObject? stickable)
    {
        if (!stickable.Exists()) return;
        stickedSceneObjects.Remove(stickable!);
        var point = stickable!.GetComponent<SceneObjectRef>()?.sceneObjectRef;
        if (point is not null && _stickedFlags.ContainsKey(point)) _stickedFlags[point] = false;
    }

    /// <summary>The point is registered and taken.</summary>
    public bool IsSticked(SceneObject point) => _stickedFlags.TryGetValue(point, out var taken) && taken;

    /// <summary>Adds a free stick point; a point that is already registered is an error.</summary>
    public void MakeStickable(SceneObject? point)
    {
        if (!point.Exists()) return;
        _stickedFlags.Add(point!, false);
        sticksOn.Add(point!);
    }

    /// <summary>The stick points become the remembered initial list again; taken marks stay.</summary>
    public void RecoverStartList() => sticksOn = new List<SceneObject>(rememberedStartList);

    /// <summary>Withdraws the offered object and forgets all points, marks and stuck objects (not the remembered list).</summary>
    public void Clear()
    {
        _activeStickable = null;
        _stickedFlags.Clear();
        sticksOn.Clear();
        stickedSceneObjects.Clear();
    }
}
