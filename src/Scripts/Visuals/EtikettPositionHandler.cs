using Engine;

/// <summary>A 3D label that sits at its parent and faces the same way as the main camera, so it stays readable.</summary>
public class EtikettPositionHandler : Behaviour
{
    [NotCopied]
    public TextLabel? tm;

    protected override void OnFirstFrame()
    {
        Transform? parent = Transform.Parent;
        if (parent is not null)
        {
            Transform.Position = parent.Position;
        }

        tm = GetComponent<TextLabel>();
        if (tm is not null)
        {
            tm.Alignment = TextAnchor.MiddleCenter;
        }
    }

    protected override void OnFrame()
    {
        Camera? main = Camera.Main;
        if (main.Exists())
        {
            Transform.Rotation = MathEx.LookRotation(main!.Transform.Forward, main.Transform.Up);
        }
    }
}
