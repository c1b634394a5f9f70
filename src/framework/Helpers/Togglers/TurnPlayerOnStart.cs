using System.Numerics;
using Engine;

namespace Quorvel.Helpers.Togglers;

/// <summary>From its first frame on, turns every newly assigned player about the vertical axis to face this object.</summary>
public class TurnPlayerOnStart : Behaviour
{
    [NotCopied] private Learner? _learner;

    protected override void OnFirstFrame()
    {
        _learner = Learner.Instance;
        if (_learner is not null) _learner.OnLoadPlayer += TurnPlayer;
    }

    protected override void OnDestruction()
    {
        if (_learner is not null) _learner.OnLoadPlayer -= TurnPlayer;
        _learner = null;
    }

    private void TurnPlayer(IPlayer player)
    {
        var t = player.GetTransform();
        if (t is null) return;
        var own = Transform.Position;
        t.LookAt(new Vector3(own.X, t.Position.Y, own.Z));
    }
}
