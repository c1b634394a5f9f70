/*
 * Checks that SceneTransitionScript sets the start mode, triggers the animation and loads the
 * right build index. Build makes a kept container with the start arguments beside a transition
 * with an animator; a test then calls an opener and waits with UntilLoaded for one of the scenes
 * registered by the base class. The logged loading lines show how many loads really took place.
 */
using Engine;

public sealed class SceneTransitionTests : MenuTest
{
    private SceneTransitionScript _transition = null!;
    private StartArguments _arguments = null!;
    private Animator _animator = null!;

    private void Build(StartArguments.Version version = StartArguments.Version.THROWING)
    {
        Host.Load(_ =>
        {
            _arguments = Container(StartArguments.StartMode.STUDY, version);
            var obj = new SceneObject("Transition");
            _transition = obj.AddComponent<SceneTransitionScript>();
            _animator = obj.AddComponent<Animator>();
            // The animator is assigned by hand after both components exist, still before the first
            // frame.
            _transition.Animator = _animator;
        });
    }

    /// <summary>
    /// The table, pedestals and walking openers set RANDOM, and the tutorial opener sets TUTORIAL.
    /// OpenRunScene keeps the STUDY mode from Build and takes its index from the version: 1 for
    /// THROWING, 2 for WALKING.
    /// </summary>
    [Theory]
    [InlineData("OpenTableScene", StartArguments.Version.THROWING, 1, StartArguments.StartMode.RANDOM)]
    [InlineData("OpenPedestalsScene", StartArguments.Version.THROWING, 2, StartArguments.StartMode.RANDOM)]
    [InlineData("OpenWalkingScene", StartArguments.Version.THROWING, 3, StartArguments.StartMode.RANDOM)]
    [InlineData("OpenTutorialScene", StartArguments.Version.THROWING, 1, StartArguments.StartMode.TUTORIAL)]
    [InlineData("OpenRunScene", StartArguments.Version.THROWING, 1, StartArguments.StartMode.STUDY)]
    [InlineData("OpenRunScene", StartArguments.Version.WALKING, 2, StartArguments.StartMode.STUDY)]
    public void Each_opener_sets_its_start_mode_and_loads_its_build_index(string opener, StartArguments.Version version, int index, StartArguments.StartMode mode)
    {
        Build(version);
        // The opener is found by name, so a renamed method breaks this test when it runs, not when
        // it is compiled.
        typeof(SceneTransitionScript).GetMethod(opener)!.Invoke(_transition, null);
        Assert.Equal(mode, _arguments.mode);
        // No frame has run yet, so the mode and the trigger must both be set within the call
        // itself.
        Assert.True(_animator.IsTriggerSet(SceneTransitionScript.TransitionTrigger));
        UntilLoaded();
        Assert.Equal(index, ActiveIndex);
        Assert.Equal(["Loading scene " + index], LoadingLines);
        // the start arguments went along with the kept container
        Assert.Same(_arguments, StartArguments.Instance);
        Assert.Equal(mode, StartArguments.Instance!.mode);
    }

    [Fact]
    public void A_second_request_during_a_transition_is_ignored()
    {
        Build();
        _transition.LoadSceneIfPossible(1);
        // The first request wins: neither a direct request nor an opener may replace or queue
        // behind it.
        _transition.LoadSceneIfPossible(3);
        _transition.OpenPedestalsScene();
        UntilLoaded();
        // Extra frames give a wrongly queued second load time to show itself.
        Host.Frames(3);
        Assert.Equal(1, ActiveIndex);
        Assert.Equal(["Loading scene 1"], LoadingLines);
    }

    [Fact]
    public void Without_start_arguments_the_scene_still_loads()
    {
        // There is no container here and no animator either, so the opener has to manage without
        // both and still load index 1.
        Host.Load(_ => _transition = new SceneObject("Transition").AddComponent<SceneTransitionScript>());
        _transition.OpenTutorialScene();
        UntilLoaded();
        Assert.Equal(1, ActiveIndex);
        Assert.Empty(Host.Errors);
    }
}
