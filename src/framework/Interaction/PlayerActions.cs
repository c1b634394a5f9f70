namespace Quorvel.Interaction;

/// <summary>State of a controller action.</summary>
public enum ActionState
{
    Pressed = 0,
    Released = 1,
}

/// <summary>A player's controller action changed its state.</summary>
public delegate void ActionChangedHandler(object sender, Learner.Body.Hand hand, string actionName, ActionState state);
