/*
 * Pins down the lifetime of singleton components: which one stays when two exist, what survives a
 * scene load and what the accessors return after a destroy. Duplicate learners are dealt with at
 * creation, so tests that need two alive set the static switch destroySingletonsOnAwake to false
 * beforehand. The Instance accessors search when they hold no live object, whereas the
 * parameterless Singleton.Get keeps a cache by type that also remembers misses.
 */
using Engine;
using Quorvel;

namespace Framework.Tests;

public class SingletonTests : SceneTest
{
    private const string MissingLearner = "[Quorvel]: Cannot find Learner instance. Make sure you have added a 'Learner' component.";

    [Fact]
    public void A_second_learner_removes_its_own_object_at_creation()
    {
        SceneObject? first = null, second = null;
        Test.Load(_ =>
        {
            first = new SceneObject("First", typeof(Learner));
            // Guide sits on the same object as the duplicate learner, so its absence later shows
            // that the whole object went, not just one component.
            second = new SceneObject("Second", typeof(Learner), typeof(Guide));
        });

        // gone before any frame ran, with everything on it
        Assert.True(first!.IsAlive);
        Assert.False(second!.IsAlive);
        Assert.Same(first.GetComponent<Learner>(), Learner.Instance);
        Assert.Null(Guide.Instance);
        Assert.DoesNotContain(MissingLearner, Test.Errors);
    }

    [Fact]
    public void With_the_switch_off_both_learners_live_and_the_first_stays_the_instance()
    {
        // Has to be set before loading, because the duplicate check runs while the objects are
        // created.
        SingletonBehaviour.destroySingletonsOnAwake = false;
        SceneObject? first = null, second = null;
        Test.Load(_ =>
        {
            first = new SceneObject("First", typeof(Learner));
            second = new SceneObject("Second", typeof(Learner));
        });
        Test.Frames(2);

        Assert.True(first!.IsAlive);
        Assert.True(second!.IsAlive);
        Assert.Same(first.GetComponent<Learner>(), Learner.Instance);
        // Asked twice on purpose: the answer must stay the same once an instance has been handed
        // out.
        Assert.Same(first.GetComponent<Learner>(), Learner.Instance);
    }

    [Fact]
    public void A_destroyed_cached_learner_counts_as_missing()
    {
        SceneObject? first = null, second = null;
        SingletonBehaviour.destroySingletonsOnAwake = false;
        Test.Load(_ =>
        {
            first = new SceneObject("First", typeof(Learner));
            second = new SceneObject("Second", typeof(Learner));
        });
        // This access makes the first learner the cached one, so the next steps test a stale cache
        // and not a first search.
        Assert.Same(first!.GetComponent<Learner>(), Learner.Instance);

        EngineObject.Destroy(first);
        Test.Frames(1);
        Assert.Same(second!.GetComponent<Learner>(), Learner.Instance);

        EngineObject.Destroy(second);
        Test.Frames(1);
        Assert.Null(Learner.Instance);
        // A miss is not remembered here: each access searches again and logs its own error, hence
        // two equal messages.
        Assert.Null(Learner.Instance);
        Assert.Equal([MissingLearner, MissingLearner], Test.Errors);
    }

    [Fact]
    public void The_learner_survives_scene_loads_and_the_next_scenes_learner_removes_itself()
    {
        Learner? kept = null;
        Test.Load(_ => kept = new SceneObject("Learner", typeof(Learner)).GetComponent<Learner>());
        // This frame is essential: the learner is kept across loads only once it has had its first
        // frame.
        Test.Frames(1);

        SceneObject? newcomer = null, other = null;
        Test.Load(_ =>
        {
            newcomer = new SceneObject("Learner of scene 2", typeof(Learner));
            other = new SceneObject("Something");
        }, "Second");
        Test.Frames(1);

        Assert.True(kept!.IsAlive);
        Assert.Same(kept, Learner.Instance);
        // The kept learner is already there when the second scene is created, so the newcomer is
        // the duplicate. Other objects of that scene are untouched.
        Assert.False(newcomer!.IsAlive);
        Assert.True(other!.IsAlive);
        Assert.Equal("KeptAcrossLoads", kept.SceneObject.Scene!.Name);
    }

    [Fact]
    public void A_learner_that_had_no_first_frame_goes_with_its_scene()
    {
        Learner? learner = null;
        Test.Load(_ => learner = new SceneObject("Learner", typeof(Learner)).GetComponent<Learner>());
        // No frame runs between the two loads, so the learner still belongs to the first scene and
        // is removed with it.
        Test.Load(_ => { }, "Second");
        Assert.False(learner!.IsAlive);
    }

    [Fact]
    public void Destroying_a_singleton_reports_its_type()
    {
        LearningEnvironment? env = null;
        Test.Load(_ => env = new SceneObject("Env", typeof(LearningEnvironment)).GetComponent<LearningEnvironment>());
        var reported = new List<Type>();
        env!.OnDestroyed += reported.Add;
        EngineObject.Destroy(env.SceneObject);
        Test.Frames(1);
        // The event passes the concrete type, and exactly once for one destroyed object.
        Assert.Equal([typeof(LearningEnvironment)], reported);
    }

    [Fact]
    public void Missing_learning_environment_is_an_error_and_HasInstance_never_searches()
    {
        Test.Load(_ => { });
        Assert.False(LearningEnvironment.HasInstance);
        Assert.Null(LearningEnvironment.Instance);
        // Exactly one error is expected, so asking HasInstance beforehand must not log anything.
        Assert.Equal(["[Quorvel]: Cannot find LearningEnvironment instance. Make sure you have added a 'LearningEnvironment' component to a scene object."], Test.Errors);

        SingletonBehaviour.destroySingletonsOnAwake = false; // so that creation does not ask the accessor
        var env = new SceneObject("Env").AddComponent<LearningEnvironment>();
        // The component exists, yet the answer is false until Instance has searched and found it.
        Assert.False(LearningEnvironment.HasInstance);
        Assert.Same(env, LearningEnvironment.Instance);
        Assert.True(LearningEnvironment.HasInstance);
    }

    [Fact]
    public void A_destroyed_guide_is_not_handed_out()
    {
        Guide? first = null, second = null;
        Test.Load(_ =>
        {
            first = new SceneObject("Guide A").AddComponent<Guide>();
            // Two guides live side by side with the switch left alone, unlike two learners.
            second = new SceneObject("Guide B").AddComponent<Guide>();
        });
        Assert.Same(first, Guide.Instance);
        EngineObject.Destroy(first!.SceneObject);
        Test.Frames(1);
        Assert.Same(second, Guide.Instance);
    }

    [Fact]
    public void Type_keyed_cache_remembers_a_miss_and_drops_a_destroyed_entry()
    {
        Test.Load(_ => { });
        Assert.Null(Singleton.Get<Guide>());
        var guide = new SceneObject("Guide").AddComponent<Guide>();
        Assert.Null(Singleton.Get<Guide>());          // the miss was stored
        Assert.Same(guide, Singleton.Get<Guide>(null)); // the instance form searches, stores nothing
        Assert.Null(Singleton.Get<Guide>());

        // Emptying the shared cache forgets the stored miss, so the next call searches and finds
        // the guide.
        Singleton.Singletons.Clear();
        Assert.Same(guide, Singleton.Get<Guide>());
        EngineObject.Destroy(guide.SceneObject);
        Test.Frames(1);
        var other = new SceneObject("Other").AddComponent<Guide>();
        // A destroyed entry triggers a new search, while a stored miss does not.
        Assert.Same(other, Singleton.Get<Guide>());
    }
}
