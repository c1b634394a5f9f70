using Engine;

namespace Quorvel.UI;

/// <summary>A widget reported a new value: the sending component and the value.</summary>
public delegate void QuorvelUiElementChangeHandler<T>(Component sender, T value);

/// <summary>A widget of the framework that reports changes of its value.</summary>
public interface IQuorvelUiElement<T>
{
    event QuorvelUiElementChangeHandler<T>? OnChanged;
}
