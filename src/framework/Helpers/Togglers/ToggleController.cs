using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>A boolean state whose every setting raises scene-bound events, changed or not.</summary>
public class ToggleController : Behaviour
{
    /// <summary>The state (its value in the scene is the initial state).</summary>
    public bool state;
    public EventList onToggleOn = new();
    public EventList onToggleOff = new();

    /// <summary>Raised with the new state after <see cref="onToggleOn"/> or <see cref="onToggleOff"/>.</summary>
    public EventList<bool> onToggle = new();

    public bool State
    {
        get => state;
        set => Toggle(value);
    }

    public void Toggle() => Toggle(!state);

    public void Toggle(bool newState)
    {
        state = newState;
        if (state) onToggleOn.Invoke();
        else onToggleOff.Invoke();
        onToggle.Invoke(state);
    }
}
