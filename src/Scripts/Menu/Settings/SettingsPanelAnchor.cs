using System.Numerics;
using Engine;

/// <summary>
/// Puts the point a settings panel follows in front of the learner's view, level and facing the
/// same way, each time the panel opens. Sits on the panel's object before the panel, so that the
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

    /// <summary>Metres below eye height.</summary>
    public float Drop = 0.15f;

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
        Anchor!.Position = eye.Position + forward * Distance - new Vector3(0f, Drop, 0f);
        Anchor.Rotation = MathEx.LookRotation(forward);
    }
}
