using Engine;
using Quorvel.Interaction;

namespace Quorvel;

/// <summary>A new player was assigned to the learner.</summary>
public delegate void OnPlayerLoadHandler(IPlayer player);

/// <summary>
/// The learner: holds the current player rig, its hands and the primary hand side, and announces
/// every new player. Kept across scene loads from its first frame on.
/// </summary>
[SingleInstance]
[StartOrder(-1)]
public class Learner : SingletonBehaviour
{
    public static class Body
    {
        public enum Side
        {
            Unknown = 0,
            Left = 1,
            Right = 2,
        }

        public enum EquipmentType
        {
            Unknown = 0,
            Primary = 1,
            Secondary = 2,
        }

        public enum Pose
        {
            Stands = 0,
            Sits = 1,
            Runs = 2,
            Crouches = 3,
        }

        /// <summary>A hand: its side and its scene object.</summary>
        public readonly struct Hand
        {
            public Hand(Side side, SceneObject? sceneObject)
            {
                Side = side;
                SceneObject = sceneObject;
            }

            public Side Side { get; }
            public SceneObject? SceneObject { get; }

            public override string ToString() => Side.ToString();
        }
    }

    private static Learner? _instance;
    private IPlayer? _player;

    /// <summary>Scene objects of the current player's hands (taken at assignment).</summary>
    public SceneObject? leftHand;
    public SceneObject? rightHand;

    public Body.Side primaryHandSide = Body.Side.Left;

    /// <summary>Raised at every assignment of a player; never replayed for later subscribers.</summary>
    public event OnPlayerLoadHandler? OnLoadPlayer;

    /// <summary>False until the first player was assigned.</summary>
    public bool IsPlayerLoaded { get; private set; }

    /// <summary>The learner of the loaded scenes; logs an error and yields nothing when there is none.</summary>
    public static Learner? Instance
    {
        get
        {
            if (_instance.Exists()) return _instance;
            _instance = SceneObject.FindFirstOfType<Learner>();
            if (_instance is null)
                DebugLog.Quorvel.Error("Cannot find Learner instance. Make sure you have added a 'Learner' component.");
            return _instance;
        }
    }

    public override SingletonBehaviour? GetInstance() => Instance;

    /// <summary>The assigned player; logs an error and yields nothing while none is assigned.</summary>
    public IPlayer? Player
    {
        get
        {
            if (_player is null)
                DebugLog.Quorvel.Error("Cannot find Player instance. Make sure you have used a correct adapter for your XR system.");
            return _player;
        }
    }

    public bool IsVR => Player?.IsVR ?? false;

    public Body.Side SecondaryHandSide => primaryHandSide == Body.Side.Left ? Body.Side.Right : Body.Side.Left;

    /// <summary>
    /// Makes <paramref name="player"/> the current player: stores it, raises <see cref="OnLoadPlayer"/>
    /// (its handlers still see the previous hands), then takes the player's hands.
    /// </summary>
    public void AssignPlayer(IPlayer? player)
    {
        if (player is null) return;
        _player = player;
        OnLoadPlayer?.Invoke(player);
        IsPlayerLoaded = true;
        leftHand = player.GetLeftHand();
        rightHand = player.GetRightHand();
    }

    public Body.Hand GetHand(Body.Side side) =>
        side == Body.Side.Left ? new Body.Hand(Body.Side.Left, leftHand) : new Body.Hand(side, rightHand);

    public Body.Hand GetPrimaryHand() =>
        new(primaryHandSide, primaryHandSide == Body.Side.Left ? leftHand : rightHand);

    public Body.Hand GetSecondaryHand() =>
        primaryHandSide == Body.Side.Left ? new Body.Hand(Body.Side.Right, rightHand) : new Body.Hand(Body.Side.Left, leftHand);

    public ILaserPointer? GetLaserPointer(Body.Side side)
    {
        var player = Player;
        if (player is null) return null;
        return side == Body.Side.Left ? player.GetLeftPointer() : player.GetRightPointer();
    }

    public ILaserPointer? GetLaserPointer(Body.EquipmentType equipmentType) =>
        GetLaserPointer(equipmentType == Body.EquipmentType.Primary ? primaryHandSide : SecondaryHandSide);

    public ILaserPointer? GetPrimaryLaserPointer() => GetLaserPointer(primaryHandSide);

    /// <summary>Which hand a scene object is: the left or right pointer's object, else unknown.</summary>
    public Body.Side RecognizeSide(SceneObject? hand)
    {
        var player = Player;
        if (player is null) return Body.Side.Unknown;
        var left = player.GetLeftPointer();
        var right = player.GetRightPointer();
        if (hand is not null && left is not null && ReferenceEquals(left.GetSceneObject(), hand)) return Body.Side.Left;
        if (hand is not null && right is not null && ReferenceEquals(right.GetSceneObject(), hand)) return Body.Side.Right;
        return Body.Side.Unknown;
    }

    public Body.Side SetPrimaryHand(ILaserPointer? pointer) => SetPrimaryHand(pointer?.GetSceneObject());

    public Body.Side SetPrimaryHand(SceneObject? hand)
    {
        primaryHandSide = RecognizeSide(hand);
        return primaryHandSide;
    }

    protected override void OnFirstFrame() => SceneObject.KeepAcrossLoads();
}
