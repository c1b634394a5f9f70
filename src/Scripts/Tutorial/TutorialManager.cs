using Engine;

/// <summary>The tutorial's steps, in the order they run.</summary>
public class TutorialManager : Behaviour
{
    public TutorialStep[] steps = [];
}
