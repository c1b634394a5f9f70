using Engine;

namespace Quorvel.Utils;

public static class TextLabel_Utils
{
    /// <summary>The rich text label on the child found by the path <paramref name="textObjName"/> under <paramref name="holder"/>; none without such a child.</summary>
    public static TextLabel? GetTextMesh(SceneObject holder, string textObjName)
    {
        var child = holder.Transform.Find(textObjName);
        return child?.SceneObject.GetComponent<TextLabel>();
    }

    /// <summary>Sets the text of the rich text label on <paramref name="holder"/> itself.</summary>
    public static void SetText(SceneObject holder, string text)
    {
        var label = holder.GetComponent<TextLabel>()
            ?? throw new InvalidOperationException($"'{holder.Name}' has no TextLabel; add one to set its text.");
        label.Text = text;
    }
}
