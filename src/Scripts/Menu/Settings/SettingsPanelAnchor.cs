using System.Numerics;
using Engine;

/// <summary>
/// Puts the point a settings panel follows in front of the learner's view, on the view ray and
/// facing back along it, each time the panel opens. Sits on the panel's object before the panel, so that the
/// panel finds the point in place when it is enabled; the point itself stays put while the panel is
/// open, so the cross-hair of the desktop rig can reach every control.
/// </summary>
public class SettingsPanelAnchor : Behaviour
{
    /// <summary>The point moved; the panel's <see cref="SettingsPanel.SpawnPosition"/>.</summary>
    public Transform? Anchor;

    /// <summary>The learner's view; the main camera when unset.</summary>
    public Camera? View;

    /// <summary>Metres in front of the view.</summary>
    public float Distance = 1.3f;

    /// <summary>Metres below eye height when the learner looks level.</summary>
    public float Drop = 0.15f;

    /// <summary>How far up or down (degrees) the panel follows the view.</summary>
    public float MaxPitch = 55f;

    protected override void OnEnabled()
    {
        Camera? view = View.Exists() ? View : Camera.Main;
        if (!Anchor.Exists() || view is null)
        {
            return;
        }

        Transform eye = view.Transform;
        Vector3 forward = eye.Forward with { Y = 0f };
        forward = forward.LengthSquared() < 1e-6f ? MathEx.Forward : Vector3.Normalize(forward);
        // The panel stands upright where the learner looks, however far up or down: on the view
        // ray (its pitch kept within MaxPitch), far enough away that its height fits the view.
        float pitch = Math.Clamp(MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f)) * MathEx.Rad2Deg, -MaxPitch, MaxPitch) * MathEx.Deg2Rad;
        Vector3 along = (forward * MathF.Cos(pitch)) + new Vector3(0f, MathF.Sin(pitch), 0f);
        float distance = Distance;
        if (GetComponent<RectTransform>() is { } panel && !view.Orthographic)
        {
            float height = panel.SizeDelta.Y * panel.LossyScale.Y;
            float halfView = MathF.Tan(view.FieldOfView * 0.5f * MathEx.Deg2Rad) * 0.85f;
            // an upright panel seen from above or below stands at a slant to the view ray
            float needed = (height * 0.5f * MathF.Cos(pitch) / halfView) + (height * 0.5f * MathF.Abs(MathF.Sin(pitch)));
            distance = Math.Max(distance, needed);
        }

        Vector3 drop = MathF.Abs(pitch) < 0.05f ? new Vector3(0f, Drop, 0f) : Vector3.Zero;
        Anchor!.Position = eye.Position + (along * distance) - drop;
        // the panel opens upright and then turns to face the eye along the view ray
        Anchor.Rotation = MathEx.LookRotation(along);
    }
}
