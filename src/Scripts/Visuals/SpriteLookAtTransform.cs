using Engine;

/// <summary>Turns its object to look at a transform every frame.</summary>
public class SpriteLookAtTransform : Behaviour
{
    public Transform? tf;

    protected override void OnFrame()
    {
        if (tf.Exists())
        {
            Transform.LookAt(tf!);
        }
    }
}
