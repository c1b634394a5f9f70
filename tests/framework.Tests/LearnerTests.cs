/*
 * Checks how a learner takes over a player and derives hands, pointers and sides from it. Most
 * tests load a bare learner, assign a FakePlayer and compare the objects handed out with those of
 * the fake. The primary side is the state on which the hand and pointer queries depend; it starts
 * as Left and changes through SetPrimaryHand. Without a player, queries that need one log an error
 * and return an empty or unknown result instead of throwing.
 */
using Engine;
using Quorvel;
using Side = Quorvel.Learner.Body.Side;
using EquipmentType = Quorvel.Learner.Body.EquipmentType;

namespace Framework.Tests;

public class LearnerTests : SceneTest
{
    /// <summary>
    /// Logged anew for every read that needs a player and finds none, so the tests can count reads
    /// by counting this text.
    /// </summary>
    private const string MissingPlayer = "[Quorvel]: Cannot find Player instance. Make sure you have used a correct adapter for your XR system.";

    /// <summary>
    /// The callback has run by the time Test.Load returns, so the result is set. No frame is
    /// advanced; what these tests check works without one.
    /// </summary>
    private Learner LoadLearner()
    {
        Learner? learner = null;
        Test.Load(_ => learner = new SceneObject("Learner").AddComponent<Learner>());
        return learner!;
    }

    [Fact]
    public void Without_a_player_reads_log_the_error_and_yield_nothing()
    {
        var learner = LoadLearner();
        // A plain question that logs nothing; the two errors below stem from the reads of Player
        // and IsVR.
        Assert.False(learner.IsPlayerLoaded);
        Assert.Null(learner.Player);
        Assert.False(learner.IsVR);
        Assert.Equal([MissingPlayer, MissingPlayer], Test.Errors);
    }

    [Fact]
    public void Assigning_nothing_changes_nothing_and_raises_nothing()
    {
        var learner = LoadLearner();
        int raised = 0;
        learner.OnLoadPlayer += _ => raised++;
        // Null is dropped as a whole: no event, no hands and no exception.
        learner.AssignPlayer(null);
        Assert.Equal(0, raised);
        Assert.False(learner.IsPlayerLoaded);
        Assert.Null(learner.leftHand);
    }

    [Fact]
    public void Assignment_raises_the_event_before_taking_the_hands()
    {
        var learner = LoadLearner();
        var desk = new FakePlayer("Desk");
        var rig = new FakePlayer("Rig", vr: true);
        var seen = new List<string>();
        // Notes what the learner looks like while the event runs. It still shows the previous
        // state: nothing for Desk, and Desk's left hand while Rig is being announced. A listener
        // that wants the new hands must therefore take them from the player it is given.
        learner.OnLoadPlayer += p => seen.Add(
            $"{((FakePlayer)p).Root.Name} loaded={learner.IsPlayerLoaded} left={learner.leftHand?.Name ?? "none"}");

        learner.AssignPlayer(desk);
        learner.AssignPlayer(rig);

        Assert.Equal(["Desk loaded=False left=none", "Rig loaded=True left=Desk Left"], seen);
        Assert.Same(rig, learner.Player);
        Assert.True(learner.IsVR);
        Assert.Same(rig.Left, learner.leftHand);
        Assert.Same(rig.Right, learner.rightHand);
        Assert.Empty(Test.Errors);
    }

    [Fact]
    public void A_late_subscriber_hears_only_the_next_assignment()
    {
        var learner = LoadLearner();
        learner.AssignPlayer(new FakePlayer("A"));
        var heard = new List<IPlayer>();
        // The event is not replayed on subscription, so a listener that comes late has to read the
        // current player itself.
        learner.OnLoadPlayer += heard.Add;
        Assert.Empty(heard);
        var b = new FakePlayer("B");
        learner.AssignPlayer(b);
        Assert.Equal([b], heard);
    }

    [Fact]
    public void Hands_follow_the_primary_side()
    {
        var learner = LoadLearner();
        var player = new FakePlayer("P");
        learner.AssignPlayer(player);

        Assert.Equal(Side.Left, learner.primaryHandSide);
        Assert.Equal((Side.Left, player.Left), Pair(learner.GetPrimaryHand()));
        Assert.Equal((Side.Right, player.Right), Pair(learner.GetSecondaryHand()));
        Assert.Equal(Side.Right, learner.SecondaryHandSide);
        Assert.Equal((Side.Left, player.Left), Pair(learner.GetHand(Side.Left)));
        // A side other than Left gets the right hand's object, while the hand keeps the side that
        // was asked for. Unknown thus yields a usable object labelled Unknown.
        Assert.Equal((Side.Unknown, player.Right), Pair(learner.GetHand(Side.Unknown)));
        Assert.Equal("Left", learner.GetPrimaryHand().ToString());

        // Takes the pointer's object, stores the recognized side and returns it. The secondary
        // hand is derived from it and swaps over without a call of its own.
        Assert.Equal(Side.Right, learner.SetPrimaryHand(player.RightPointer));
        Assert.Equal((Side.Right, player.Right), Pair(learner.GetPrimaryHand()));
        Assert.Equal((Side.Left, player.Left), Pair(learner.GetSecondaryHand()));
        Assert.Same(player.RightPointer, learner.GetPrimaryLaserPointer());
        Assert.Same(player.RightPointer, learner.GetLaserPointer(EquipmentType.Primary));
        Assert.Same(player.LeftPointer, learner.GetLaserPointer(EquipmentType.Secondary));
        // Types other than Primary get the secondary pointer. The primary side is Right at this
        // point, so that is the left one.
        Assert.Same(player.LeftPointer, learner.GetLaserPointer(EquipmentType.Unknown));
    }

    [Fact]
    public void An_object_that_is_neither_pointer_makes_the_primary_side_unknown()
    {
        var learner = LoadLearner();
        var player = new FakePlayer("P");
        learner.AssignPlayer(player);
        // Assigning the player may already have asked for pointers, so the count is compared with
        // this starting value.
        int before = player.PointerRequests;

        Assert.Equal(Side.Unknown, learner.SetPrimaryHand(player.Root));
        Assert.Equal(before + 2, player.PointerRequests); // both pointers are asked
        // With an unknown primary side both queries still give an object: the right hand as
        // primary, marked Unknown, and the left hand as secondary.
        Assert.Equal((Side.Unknown, player.Right), Pair(learner.GetPrimaryHand()));
        Assert.Equal((Side.Left, player.Left), Pair(learner.GetSecondaryHand()));
        // The hand objects themselves are recognized as well, not just the pointers.
        Assert.Equal(Side.Left, learner.RecognizeSide(player.Left));
        Assert.Equal(Side.Right, learner.RecognizeSide(player.Right));
    }

    [Fact]
    public void Recognizing_a_side_without_a_player_logs_and_yields_unknown()
    {
        var learner = LoadLearner();
        // Each of the two calls logs the missing player once, which makes the two errors expected
        // below.
        Assert.Equal(Side.Unknown, learner.RecognizeSide(learner.SceneObject));
        Assert.Null(learner.GetPrimaryLaserPointer());
        Assert.Equal([MissingPlayer, MissingPlayer], Test.Errors);
    }

    /// <summary>
    /// Turns a hand into a tuple, so one assertion compares side and object together.
    /// </summary>
    private static (Side, SceneObject?) Pair(Learner.Body.Hand hand) => (hand.Side, hand.SceneObject);
}
