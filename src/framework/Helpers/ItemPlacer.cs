using System.Numerics;
using Engine;

namespace Quorvel.Helpers;

/// <summary>Generates copies of a template under itself and releases them into the scene.</summary>
public class ItemPlacer : Behaviour
{
    public SceneObject? templateObject;
    public Vector3 offset = Vector3.Zero;

    /// <summary>The current copy.</summary>
    [NotCopied] public SceneObject? Item;

    public event Action<SceneObject>? generated;

    /// <summary>Destroys the current item at once, takes the new template and, when there is one, generates an item.</summary>
    public void SetTemplate(SceneObject? template)
    {
        if (Item.Exists()) DestroyImmediate(Item);
        Item = null;
        templateObject = template;
        if (templateObject is not null) GenerateItem();
    }

    /// <summary>Copies the template under the placer at <see cref="offset"/>.</summary>
    public void GenerateItem()
    {
        if (templateObject is null)
            throw new InvalidOperationException($"{nameof(ItemPlacer)} on '{Name}' has no templateObject; call SetTemplate first.");
        Item = Instantiate(templateObject, Transform);
        Item.Transform.LocalPosition = offset;
        generated?.Invoke(Item);
    }

    /// <summary>Releases the item to the scene root (keeping its world pose); with <paramref name="refresh"/> a new one is generated.</summary>
    public void PlaceItem(bool refresh)
    {
        if (Item.Exists()) Item!.Transform.SetParent(null, true);
        if (refresh) GenerateItem();
        else Item = null;
    }
}
