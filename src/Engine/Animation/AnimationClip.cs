using System.Numerics;

namespace Engine;

/// <summary>A transform property (or the active state) of a scene object that a clip curve drives.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>The object is active while the curve's value is at least 0.5.</summary>
    Active,
}

/// <summary>A call made at a time of a clip: the named operation on every component of the animated object.</summary>
public sealed record AnimationClipEvent(float Time, string Function, object? Argument);

/// <summary>
/// Recorded motion: curves that drive transform properties of the animated object or of objects
/// below it (by path, "" for the object itself), and calls at chosen times. An asset, shared by
/// every animator that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<(string Path, AnimatedProperty Property, AnimationCurve Curve)> _curves = new();
    private readonly List<AnimationClipEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "Clip") => Name = name;

    /// <summary>Length in seconds: as set, or else the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in _curves)
                if (c.Curve.Length > 0) max = MathF.Max(max, c.Curve[c.Curve.Length - 1].Time);
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "A clip length cannot be negative.") : value;
    }

    /// <summary>A looping clip repeats while its state lasts; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationClipEvent> Events => _events;

    /// <summary>Drives <paramref name="property"/> of the object at <paramref name="path"/> ("" for the animated object) with a curve over clip time.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add((path, property, curve));
        return this;
    }

    /// <summary>Calls <paramref name="function"/> on the animated object's components when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string function, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        _events.Add(new AnimationClipEvent(time, function, argument));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Puts the objects below <paramref name="root"/> into the pose of clip time <paramref name="time"/> (seconds).</summary>
    public void Sample(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The curves by object, in the order each object's first curve was set.
        for (int first = 0; first < _curves.Count; first++)
        {
            string path = _curves[first].Path;
            if (SetEarlier(path, first)) continue;
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null || !target.IsAlive) continue;
            Vector3 pos = target.LocalPosition, scale = target.LocalScale;
            Vector3? euler = null;
            bool posSet = false, scaleSet = false;
            bool? active = null;
            for (int i = first; i < _curves.Count; i++)
            {
                var (curvePath, property, curve) = _curves[i];
                if (curvePath != path) continue;
                float v = curve.Evaluate(time);
                switch (property)
                {
                    case AnimatedProperty.LocalPositionX: pos.X = v; posSet = true; break;
                    case AnimatedProperty.LocalPositionY: pos.Y = v; posSet = true; break;
                    case AnimatedProperty.LocalPositionZ: pos.Z = v; posSet = true; break;
                    case AnimatedProperty.LocalScaleX: scale.X = v; scaleSet = true; break;
                    case AnimatedProperty.LocalScaleY: scale.Y = v; scaleSet = true; break;
                    case AnimatedProperty.LocalScaleZ: scale.Z = v; scaleSet = true; break;
                    case AnimatedProperty.LocalEulerX: euler = (euler ?? target.LocalEulerAngles) with { X = v }; break;
                    case AnimatedProperty.LocalEulerY: euler = (euler ?? target.LocalEulerAngles) with { Y = v }; break;
                    case AnimatedProperty.LocalEulerZ: euler = (euler ?? target.LocalEulerAngles) with { Z = v }; break;
                    case AnimatedProperty.Active: active = v >= 0.5f; break;
                }
            }
            if (posSet) target.LocalPosition = pos;
            if (scaleSet) target.LocalScale = scale;
            if (euler is { } e) target.LocalEulerAngles = e;
            if (active is { } a) target.SceneObject.SetActive(a);
        }
    }

    private bool SetEarlier(string path, int before)
    {
        for (int i = 0; i < before; i++)
            if (_curves[i].Path == path) return true;
        return false;
    }
}
