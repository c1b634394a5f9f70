using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>Raises scene-bound events whenever it is enabled or disabled.</summary>
public class OnEnableDisableController : Behaviour
{
    public EventList onEnabled = new();
    public EventList onDisabled = new();

    protected override void OnEnabled() => onEnabled.Invoke();

    protected override void OnDisabled() => onDisabled.Invoke();
}
