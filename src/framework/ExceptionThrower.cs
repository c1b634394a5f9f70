using Engine;

namespace Quorvel;

/// <summary>Raises an error on demand or on its first frame, for trying out error handling in a scene.</summary>
public class ExceptionThrower : Behaviour
{
    /// <summary>An error that carries only its message.</summary>
    public class MessagedException(string message) : Exception(message);

    public string message = "No message";
    public bool throwOnStart;

    public void ThrowException() => throw new MessagedException(message);

    protected override void OnFirstFrame()
    {
        if (throwOnStart) ThrowException();
    }
}
