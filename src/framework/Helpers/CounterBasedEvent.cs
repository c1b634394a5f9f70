using Engine;

namespace Quorvel.Helpers;

/// <summary>Raises <see cref="Event"/> in every frame in which the counter is at or above the threshold.</summary>
public class CounterBasedEvent : Behaviour
{
    public uint counter;
    public uint fireEventAtCounter;

    /// <summary>After firing, drop the listeners added at run time (those bound in the scene stay).</summary>
    public bool fireEventOnce = true;
    public bool resetCounterAfterEvent;
    public EventList Event = new();

    public void IncreaseCounter() => counter++;

    public void DecreaseCounter()
    {
        if (counter > 0) counter--;
    }

    public void ResetCounter() => counter = 0;

    protected override void OnFrame()
    {
        if (counter < fireEventAtCounter) return;
        Event.Invoke();
        if (fireEventOnce) Event.RemoveAllListeners();
        if (resetCounterAfterEvent) counter = 0;
    }
}
