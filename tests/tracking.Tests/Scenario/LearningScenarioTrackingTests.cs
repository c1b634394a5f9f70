/*
 * Checks how LearningScenarioTrackingSystem turns the progress of a tree of learning steps into
 * xAPI statements with scores and context. Load builds a scenario of two units and stores its
 * parts in a Tree, so a test can complete tasks and then look at what was recorded. The long test
 * sends to a real endpoint and reads the statements back after the scene is disposed; the shorter
 * one has no endpoint and reads the session's journal. Describe and Context reduce a statement to
 * short strings, so whole sessions can be compared as lists.
 */
using Engine;
using Quorvel.InstructionalDesign;
using Quorvel.xAPI.Tracking;
using Tracking.Tests.Session;
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.Scenario;

/// <summary>A learning step with only its progress.</summary>
internal sealed class ProgressStep(int total, int done) : ILearningStep
{
    /// <summary>
    /// The three counts come straight from the constructor arguments and are not checked: total 0
    /// with done 2 gives StepsToDo -2, a case the score theory uses on purpose.
    /// </summary>
    public int StepsTotal => total;
    public int StepsDone => done;
    public int StepsToDo => total - done;
    public bool IsCompleted => false;
    public bool IsRoot => true;
    public bool IsLeaf => total == 0;
    public ILearningStep? Parent { get; set; }
    public ILearningStep? CurrentStep { get; set; }
#pragma warning disable CS0067
    /// <summary>
    /// The interface demands these events, but nothing here raises them, hence the suppressed
    /// warning about unused events.
    /// </summary>
    public event LearningStepEventHandler? Began;
    public event LearningStepEventHandler? Ended;
    public event LearningStepEventHandler? Completed;
    public event LearningStepProgressHandler? ProgressChanged;
    public event LearningStepLoadedHandler? Loaded;
#pragma warning restore CS0067
    /// <summary>
    /// Methods that would move the step throw, so a score calculation that changed the step instead
    /// of only reading it would fail the test.
    /// </summary>
    public void Restart() => throw new NotSupportedException();
    public void Begin() => throw new NotSupportedException();
    public void End() => throw new NotSupportedException();
    public void Complete() => throw new NotSupportedException();
    public void DoneStep() => throw new NotSupportedException();
    public void DoneStep(string stepIdentifier) => throw new NotSupportedException();
    public string GetDescription() => "";
    public string GetDeepDescription() => "";
    public string GetName() => "";
    public string GetIdentifier() => "";
    public ILearningStep? GetActiveStep() => null;
    public bool MatchesIdentifier(string identifier) => false;
    public string GetTypeName() => nameof(ProgressStep);
}

[Collection(LrsCollection.Name)]
public sealed class LearningScenarioTrackingTests(LrsFixture lrs)
{
    private const string NameExtension = SessionScene.BaseUri + "systemControl/extensions/activity/name";

    /// <summary>
    /// Each row gives total, done and the expected scaled, max and raw. One of four steps is 0.25;
    /// two of three is rounded to six decimals. With a total of 0 the maximum cannot be 0: nothing
    /// done gives 0 of 1, while two done raises the maximum to 2 and the scaled score to 1.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 0.25, 4, 1)]
    [InlineData(3, 2, 0.666667, 3, 2)]
    [InlineData(0, 0, 0.0, 1, 0)]
    [InlineData(0, 2, 1.0, 2, 2)]
    [InlineData(3, 3, 1.0, 3, 3)]
    public void The_score_of_a_step_is_its_progress(int total, int done, double scaled, double max, double raw)
    {
        var score = LearningScenarioTrackingSystem.GetScore(new ProgressStep(total, done));

        // The tuples are compared without a tolerance, so 0.666667 passes only if the score itself
        // is rounded to six decimals.
        Assert.Equal((scaled, 0d, max, raw), (score.Scaled, score.Min, score.Max, score.Raw));
    }

    /// <summary>
    /// Filled by the callback that sets up the scene, not by a constructor. Where no scenario is
    /// built, the step fields stay null in spite of their non-nullable types, which is why the
    /// second test reaches Scenario through a null-conditional call.
    /// </summary>
    private sealed class Tree
    {
        public LearningScenario Scenario = null!;
        public LearningTask TaskA = null!;
        public LearningTask TaskB = null!;
        public LearningTask TaskC = null!;
        public LearningScenarioTrackingSystem System = null!;
    }

    // Scenario > unit 1 > assignment 1 > tasks A, B; unit 2 > assignment 2 > task C. The scenario and
    // the system live across scene loads, as the session owner does.
    private static SessionScene Load(string? endpoint, Tree tree, bool withScenario = true) =>
        new(endpoint, (_, tracking) =>
        {
            tree.System = tracking.AddComponent<LearningScenarioTrackingSystem>();
            if (!withScenario)
            {
                return;
            }
            var root = new SceneObject("Scenario");
            tree.Scenario = root.AddComponent<LearningScenario>();
            var unit1 = Child(root, "Unit 1").AddComponent<LearningUnit>();
            var assignment1 = Child(unit1.SceneObject, "Assignment 1").AddComponent<Assignment>();
            tree.TaskA = Child(assignment1.SceneObject, "Task A").AddComponent<LearningTask>();
            tree.TaskB = Child(assignment1.SceneObject, "Task B").AddComponent<LearningTask>();
            // Only this task has a description. The log line about the changed context is expected
            // to show it, while the statements still name the step "task b", after its scene
            // object in lower case.
            tree.TaskB.description = "Throw to the router";
            var unit2 = Child(root, "Unit 2").AddComponent<LearningUnit>();
            var assignment2 = Child(unit2.SceneObject, "Assignment 2").AddComponent<Assignment>();
            tree.TaskC = Child(assignment2.SceneObject, "Task C").AddComponent<LearningTask>();
            root.KeepAcrossLoads();
        }, withSystems: false);

    /// <summary>
    /// The object gets its parent before the caller adds a step component, so the component joins
    /// an object that already has its place in the tree.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// Gives "verb activity name" without the base identifier, for example
    /// "systemControl/verbs/started systemControl/activities/stage task a". The name is "-" when
    /// the extension is missing and "null" when it is there without a value, so the two cases stay
    /// distinguishable.
    /// </summary>
    private static string Describe(Statement statement)
    {
        string Relative(string id) => id.StartsWith(SessionScene.BaseUri, StringComparison.Ordinal) ? id[SessionScene.BaseUri.Length..] : id;
        string name = statement.Object.Definition?.Extensions is { } e && e.TryGetValue(NameExtension, out var value) ? value?.ToString() ?? "null" : "-";
        return Relative(statement.Verb.Id) + " " + Relative(statement.Object.Id) + " " + name;
    }

    /// <summary>
    /// Keeps three cases apart: "(none)" for a missing key, "JSON null" for a key without a value,
    /// and otherwise the value's text. The "null" expected for absent steps in the second test is
    /// therefore the text of a real value.
    /// </summary>
    private static string Context(Statement statement, string key) =>
        statement.Context?.Extensions is { } e && e.TryGetValue(SessionScene.BaseUri + "generic/extensions/context/" + key, out var value)
            ? value?.ToString() ?? "JSON null"
            : "(none)";

    /// <summary>
    /// Runs two sessions in one scene: pause, resume, a finished task and a scene change in the
    /// first, the last task of unit 1 in the second. Disposing the scene then ends the game, and
    /// only after that are the stored statements read.
    /// </summary>
    [Fact]
    public void The_scenario_the_session_scene_changes_and_the_end_of_the_application_reach_the_lrs()
    {
        var tree = new Tree();
        var s = Load(lrs.Lrs.Endpoint, tree);
        // Declared outside the try block because it is needed after the scene is disposed, to pick
        // this run's statements out of the store.
        string email;
        try
        {
            email = "mailto:" + s.Email;
            var owner = s.Owner;
            Assert.Same(tree.System, Assert.Single(owner.SubSystems));
            Assert.Equal("learningscenario", tree.System.GetIdentifier());
            Assert.Same(TrackingMeta.Empty, tree.System.GetMeta("x"));

            owner.StartTracking();
            owner.PauseTracking();
            owner.ResumeTracking();
            tree.TaskA.Complete();
            // The scene changes while tracking is still running. That logs the error checked
            // below, yet the level change is still expected as a statement.
            s.Host.Load(_ => new SceneObject("Floor"), "Level 2");
            s.Host.Frames(1);
            owner.StopTracking();

            // A second session: its start is kept although the transfer was stopped in between.
            owner.StartTracking();
            // Task A is already done, so this completes assignment 1 and unit 1 as well and makes
            // task C active. Unit 2 stays open, which leaves the scenario at one of two units when
            // the game ends.
            tree.TaskB.Complete();
            Assert.Contains("[MainTrackingSystem]: Changing scene while tracking is currently not supported. Stop the tracking session before going to next scene.", s.Host.Errors);
            Assert.Contains("Changed xAPI context to LearningUnit: unit 1, Assignment: assignment 1, Task: Throw to the router", s.Host.InfoLines);
        }
        finally
        {
            // Quitting ends the game: the quit statement is sent before the transfer's last batch.
            s.Dispose();
        }

        // The store can hold statements of other tests in the collection, so they are filtered by
        // the mail address of this scene's actor.
        var stored = lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == email)
            .ToList();
        // Lists a "started" line for the new task and for each step above it. The whole chain is
        // expected again whenever another task becomes active, so "assignment 1" is started for
        // task A and again for task B.
        string[] climb(params string[] steps) => steps.Select(step => $"systemControl/verbs/started systemControl/activities/stage {step}").ToArray();
        string[] expected =
        [
            "seriousGames/verbs/started seriousGames/activities/game " + Application.ProductName,
            .. climb("task a", "assignment 1", "unit 1", "scenario"),
            "seriousGames/verbs/started seriousGames/activities/session tracking",
            "systemControl/verbs/paused systemControl/activities/session tracking",
            "systemControl/verbs/resumed systemControl/activities/session tracking",
            "systemControl/verbs/finished systemControl/activities/stage task a",
            "systemControl/verbs/ended systemControl/activities/stage task a",
            .. climb("task b", "assignment 1", "unit 1", "scenario"),
            "generic/verbs/changed seriousGames/activities/level Level 2",
            "systemControl/verbs/ended systemControl/activities/session tracking",
            "seriousGames/verbs/started seriousGames/activities/session tracking",
            "systemControl/verbs/finished systemControl/activities/stage task b",
            "systemControl/verbs/ended systemControl/activities/stage task b",
            "systemControl/verbs/finished systemControl/activities/stage assignment 1",
            "systemControl/verbs/ended systemControl/activities/stage assignment 1",
            "systemControl/verbs/finished systemControl/activities/stage unit 1",
            "systemControl/verbs/ended systemControl/activities/stage unit 1",
            .. climb("task c", "assignment 2", "unit 2", "scenario"),
            "seriousGames/verbs/ended seriousGames/activities/game -",
        ];
        // Both lists are sorted, so the order of arrival does not matter, but a missing, extra or
        // doubled statement still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), stored.Select(Describe).Order(StringComparer.Ordinal));

        // The game-start statement came before the scenario began: no defaults, no score.
        var gameStart = stored.Single(st => Describe(st).StartsWith("seriousGames/verbs/started seriousGames/activities/game", StringComparison.Ordinal));
        Assert.Null(gameStart.Result?.Score);
        Assert.Equal("(none)", Context(gameStart, "learningScenario"));

        // Every later statement takes the defaults: the scenario name, and the active steps once known.
        Assert.All(stored.Where(st => st != gameStart), st => Assert.Equal("Test", Context(st, "learningScenario")));
        var paused = stored.Single(st => st.Verb.Id.EndsWith("/paused", StringComparison.Ordinal));
        Assert.Equal(("unit 1", "assignment 1", "task a"), (Context(paused, "learningUnit"), Context(paused, "assignment"), Context(paused, "task")));
        // The maximum of 2 matches the scenario's two units, neither of them finished at the time
        // of the pause.
        Assert.Equal((0d, 0d, 2d, 0d), (paused.Result!.Score!.Scaled, paused.Result.Score.Min, paused.Result.Score.Max, paused.Result.Score.Raw));
        Assert.False(paused.Result.Completion);
        Assert.True(paused.Result.Success);
        // A step statement without a score of its own takes the active unit's progress.
        var finishedA = stored.Single(st => Describe(st) == "systemControl/verbs/finished systemControl/activities/stage task a");
        // Unit 1 holds a single assignment, and that is still open because task B remains: 0 of 1.
        Assert.Equal((0d, 1d, 0d), (finishedA.Result!.Score!.Scaled, finishedA.Result.Score.Max, finishedA.Result.Score.Raw));

        // The longer suffix matters: the session and stage statements also end in "/ended", but
        // under systemControl, and Single would fail on them.
        var quit = stored.Single(st => st.Verb.Id.EndsWith("seriousGames/verbs/ended", StringComparison.Ordinal));
        // Unit 1 is done and unit 2 is not: 1 of 2, scaled 0.5, and no completion.
        Assert.Equal((0.5, 2d, 1d), (quit.Result!.Score!.Scaled, quit.Result.Score.Max, quit.Result.Score.Raw));
        Assert.False(quit.Result.Completion);
    }

    /// <summary>
    /// Uses a scenario with one unit and no assignments, or none at all, and reads the journal
    /// while the scene is still alive. No quit statement is expected for that reason.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Absent_steps_are_sent_as_null_and_without_a_scenario_only_the_scenario_statements_are_left(bool withScenario)
    {
        var tree = new Tree();
        using var s = new SessionScene(null, (_, tracking) =>
        {
            tree.System = tracking.AddComponent<LearningScenarioTrackingSystem>();
            if (withScenario)
            {
                var root = new SceneObject("Scenario");
                tree.Scenario = root.AddComponent<LearningScenario>();
                Child(root, "Intro").AddComponent<LearningUnit>();
            }
        }, withSystems: false);

        s.Owner.StartTracking();
        // The completed scenario makes the session's end complete, whatever its score.
        tree.Scenario?.GetActiveLearningUnit()!.Complete();
        s.Owner.StopTracking();
        var journal = s.Journal();

        const string warning = "[Quorvel]: Cannot find LearningScenario instance. Make sure you have added a 'LearningScenario' component to enable some automatic tracking of Score and Context information.";
        Assert.Equal(withScenario ? 0 : 1, s.Host.Warnings.Count(w => w == warning));
        // These lines stand before the session's own start in the expected list, so the scenario
        // has to begin before that statement is written. Here the outer step comes first.
        string[] begun = withScenario
            ? ["systemControl/verbs/started systemControl/activities/stage scenario", "systemControl/verbs/started systemControl/activities/stage intro"]
            : [];
        // The unit is the scenario's only one, so completing it completes the scenario on the way:
        // the scenario's two lines fall between the unit's "finished" and "ended".
        string[] completed = withScenario
            ?
            [
                "systemControl/verbs/finished systemControl/activities/stage intro",
                "systemControl/verbs/finished systemControl/activities/stage scenario",
                "systemControl/verbs/ended systemControl/activities/stage scenario",
                "systemControl/verbs/ended systemControl/activities/stage intro",
            ]
            : [];
        // Unlike the test above, this compares the exact order of the journal.
        Assert.Equal(
            [
                "seriousGames/verbs/started seriousGames/activities/game " + Application.ProductName,
                .. begun,
                "seriousGames/verbs/started seriousGames/activities/session tracking",
                .. completed,
                "systemControl/verbs/ended systemControl/activities/session tracking",
            ],
            journal.Select(Describe));
        var ended = journal[^1];
        if (withScenario)
        {
            Assert.Equal(("intro", "null", "null"), (Context(ended, "learningUnit"), Context(ended, "assignment"), Context(ended, "task")));
            Assert.Equal((1d, 1d, 1d), (ended.Result!.Score!.Scaled, ended.Result.Score.Max, ended.Result.Score.Raw));
            Assert.True(ended.Result.Completion);
        }
        else
        {
            Assert.Equal("(none)", Context(ended, "learningScenario"));
            Assert.Null(ended.Result?.Score);
            // A null would fail here as well, so the statement must have a result whose completion
            // is explicitly false.
            Assert.False(ended.Result?.Completion);
        }
    }
}
