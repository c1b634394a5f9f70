/*
 * Checks how learning steps pass control to one another: completing a leaf marks it done in its
 * parent, which begins the next child or completes itself and reports further up. Most tests use
 * the fixed Course tree, whose creation order is also the order of the steps. The first frame
 * begins T1, so a test that wants to hear that begin must subscribe between Load and Frames; Start
 * is for tests that do not. Transitions run synchronously inside Complete, DoneStep and Restart,
 * so results can be asserted without another frame.
 */
using Engine;
using Quorvel.InstructionalDesign;

namespace Framework.Tests;

/// <summary>Receives scene-bound calls of step event lists.</summary>
public class BindingRecorder : Behaviour
{
    [NotCopied] public List<string> Calls = new();

    /// <summary>
    /// Bound by name with a fixed text, so the recorded texts show which list called and in which
    /// order.
    /// </summary>
    public void Note(string text) => Calls.Add(text);
}

/// <summary>
/// Scenario "NAT course" with the units U1 "Basics" (assignment A1 "Routing": T1 "first", T2 "second",
/// T3 "third") and U2 "Advanced" (assignment A2 "Practice": T4 "fourth").
/// </summary>
public sealed class Course
{
    public LearningScenario Scenario = null!;
    public LearningUnit U1 = null!, U2 = null!;
    public Assignment A1 = null!, A2 = null!;
    public LearningTask T1 = null!, T2 = null!, T3 = null!, T4 = null!;

    /// <summary>
    /// The parameter is unused and lets the method be passed to Test.Load directly. Parents are
    /// created before their children and siblings in the order in which they are to run: U1 before
    /// U2, T1 before T2 before T3.
    /// </summary>
    public void Build(Scene _)
    {
        Scenario = Add<LearningScenario>("Scenario", null, "NAT course");
        U1 = Add<LearningUnit>("U1", Scenario.Transform, "Basics");
        A1 = Add<Assignment>("A1", U1.Transform, "Routing");
        T1 = Add<LearningTask>("T1", A1.Transform, "first");
        T2 = Add<LearningTask>("T2", A1.Transform, "second");
        T3 = Add<LearningTask>("T3", A1.Transform, "third");
        U2 = Add<LearningUnit>("U2", Scenario.Transform, "Advanced");
        A2 = Add<Assignment>("A2", U2.Transform, "Practice");
        T4 = Add<LearningTask>("T4", A2.Transform, "fourth");
    }

    public static T Add<T>(string name, Transform? parent, string description) where T : Behaviour, ILearningStep
    {
        var so = new SceneObject(name, parent);
        var step = so.AddComponent<T>();
        // The type constraints offer no way to write the description, so it is set by reflection.
        // GetField with a name alone finds public fields; if the field were renamed or made
        // private, it would return null and the call would throw.
        typeof(T).GetField("description")!.SetValue(step, description);
        return step;
    }

    /// <summary>
    /// The scenario name is fixed in the text, so it fits steps of this course and no others.
    /// </summary>
    public static string NewStep(string task, string assignment, string unit) =>
        $"[Quorvel]: New step is the LearningTask '{task}' from the Assignment '{assignment}' from the LearningUnit '{unit}' from the LearningScenario 'NAT course'.";
}

public class LearningStepTests : SceneTest
{
    private readonly Course _c = new();

    /// <summary>
    /// Runs the frame that begins T1 and clears the log, so the line lists in the tests hold
    /// nothing but what the test itself causes.
    /// </summary>
    private void Start()
    {
        Test.Load(_c.Build);
        Test.Frames(1);
        Log.Clear();
    }

    private static string[] Info => Lines(LogLevel.Info);

    [Fact]
    public void A_whole_run_writes_every_transition_line_in_order()
    {
        // Each call completes the leaf that the previous one made active. T1 and T2 give 3 lines
        // each; T3 and T4 end a whole unit and give 7 each, 20 in all.
        Start();
        _c.T1.Complete();
        _c.T2.Complete();
        _c.T3.Complete();
        _c.T4.Complete();

        Assert.Equal(
        [
            "[Quorvel]: Completed LearningTask 'first'.",
            "[Quorvel]: Done step in Assignment 'Routing'.",
            Course.NewStep("second", "Routing", "Basics"),
            "[Quorvel]: Completed LearningTask 'second'.",
            "[Quorvel]: Done step in Assignment 'Routing'.",
            Course.NewStep("third", "Routing", "Basics"),
            "[Quorvel]: Completed LearningTask 'third'.",
            "[Quorvel]: Done step in Assignment 'Routing'.",
            "[Quorvel]: Completed Assignment 'Routing'.",
            "[Quorvel]: Done step in LearningUnit 'Basics'.",
            "[Quorvel]: Completed LearningUnit 'Basics'.",
            "[Quorvel]: Done step in LearningScenario 'NAT course'.",
            Course.NewStep("fourth", "Practice", "Advanced"),
            "[Quorvel]: Completed LearningTask 'fourth'.",
            "[Quorvel]: Done step in Assignment 'Practice'.",
            "[Quorvel]: Completed Assignment 'Practice'.",
            "[Quorvel]: Done step in LearningUnit 'Advanced'.",
            "[Quorvel]: Completed LearningUnit 'Advanced'.",
            "[Quorvel]: Done step in LearningScenario 'NAT course'.",
            "[Quorvel]: Completed LearningScenario 'NAT course'.",
        ], Info);
        Assert.Empty(Test.Warnings);
        Assert.True(_c.Scenario.IsCompleted);
        // Counters refer to direct steps: the scenario counts its 2 units, A1 its 3 tasks.
        Assert.Equal(2, _c.Scenario.StepsDone);
        Assert.Equal(3, _c.A1.StepsDone);
        Assert.Equal(1, _c.A1.AmountOfCompletes);
        Assert.Null(_c.Scenario.GetActiveLearningUnit());
    }

    [Fact]
    public void Events_carry_sender_and_step_and_listeners_see_the_state_of_the_moment()
    {
        // Start is not used, because it would run the first frame before the listeners are
        // attached. The sender in these texts is the step whose event is raised, the second name
        // the step it is about.
        Test.Load(_c.Build);
        var seen = new List<string>();
        _c.Scenario.Began += (s, step) => seen.Add($"scenario began {s.GetName()}/{step.GetName()}");
        _c.A1.Began += (s, step) => seen.Add($"A1 began {s.GetName()}/{step.GetName()}");
        _c.A1.Completed += (s, step) => seen.Add($"A1 completed {step.GetName()} done={step.StepsDone}");
        _c.A1.Ended += (s, step) => seen.Add($"A1 ended completed={step.IsCompleted}");
        _c.T1.Completed += (s, step) => seen.Add($"T1 completed done={step.StepsDone}");
        _c.T1.Ended += (s, step) => seen.Add($"T1 ended {s.GetName()}/{step.GetName()} completed={step.IsCompleted}");
        _c.U1.Ended += (s, step) => seen.Add("U1 ended");
        Test.Frames(1);
        // the parents subscribed at creation, before the test: the forwarded begin is heard first
        Assert.Equal(["scenario began Scenario/T1", "A1 began A1/T1"], seen);

        seen.Clear();
        _c.T1.Complete();
        // The count is still 0 while Completed runs, so it is raised after those listeners. T2 has
        // already begun when the test hears T1 end, since the parent's own handler comes first.
        Assert.Equal(["T1 completed done=0", "scenario began Scenario/T2", "A1 began A1/T2", "T1 ended T1/T1 completed=True"], seen);

        seen.Clear();
        _c.T2.Complete();
        _c.T3.Complete();
        // A1 reports its completion with 2 steps done, as T3 is counted after Completed; by the
        // time A1 ends it is seen as complete.
        Assert.Equal(
        [
            "scenario began Scenario/T3", "A1 began A1/T3",
            "A1 completed A1 done=2",
            "scenario began Scenario/T4", // the whole cascade runs inside the parents' end handlers
            "U1 ended",
            "A1 ended completed=True",
        ], seen);
    }

    [Fact]
    public void Scene_bindings_of_a_leaf_run_inside_the_transition()
    {
        BindingRecorder? recorder = null;
        Test.Load(scene =>
        {
            _c.Build(scene);
            recorder = new SceneObject("Recorder").AddComponent<BindingRecorder>();
            // Bound during loading, so that the begin of T1 in the first frame is caught as well.
            _c.T1.onBegin.AddSceneListener(recorder, nameof(BindingRecorder.Note), "T1 begin");
            _c.T1.onComplete.AddSceneListener(recorder, nameof(BindingRecorder.Note), "T1 complete");
            _c.T1.onEnd.AddSceneListener(recorder, nameof(BindingRecorder.Note), "T1 end");
            _c.T2.onBegin.AddSceneListener(recorder, nameof(BindingRecorder.Note), "T2 begin");
            _c.A1.onBegin.AddSceneListener(recorder, nameof(BindingRecorder.Note), "A1 begin");
        });
        Test.Frames(1);
        Assert.Equal(["T1 begin"], recorder!.Calls); // a step with children raises no begin of its own
        _c.T1.Complete();
        // the code event Ended (which lets the parent begin T2) comes before the scene list onEnd
        Assert.Equal(["T1 begin", "T1 complete", "T2 begin", "T1 end"], recorder.Calls);
    }

    [Fact]
    public void Marking_the_active_step_done_moves_on_without_completing_it()
    {
        Start();
        // One counter for both events; it has to stay at 0, because the parent moves on without
        // involving T1.
        int t1Events = 0;
        _c.T1.Completed += (_, _) => t1Events++;
        _c.T1.Ended += (_, _) => t1Events++;

        _c.A1.DoneStep("T1"); // identifier "t1", matched in any case

        Assert.Equal(0, t1Events);
        Assert.Same(_c.T2, _c.A1.GetActiveTask());
        Assert.Equal(1, _c.A1.StepsDone);
        // The line "Completed LearningTask 'first'" is missing here, which tells this path from a
        // real completion in the log.
        Assert.Equal(["[Quorvel]: Done step in Assignment 'Routing'.", Course.NewStep("second", "Routing", "Basics")], Info);
    }

    [Fact]
    public void Marking_done_warns_about_steps_that_are_not_current_or_already_done()
    {
        Start();
        // T1 is active, so T2 cannot be marked done yet. The call warns and leaves the order
        // alone.
        _c.A1.DoneStep("t2");
        Assert.Equal(["[Quorvel]: 't2' is not the current step."], Lines(LogLevel.Warning));

        Log.Clear();
        _c.A1.DoneStep("t1");  // T1 leaves the todo list, T2 begins
        _c.A1.BeginStep("T1"); // T1 is made current again while it is off the list
        _c.A1.DoneStep("t1");
        Assert.Equal(["[Quorvel]: Step 't1' was already done."], Lines(LogLevel.Warning));
        Assert.Same(_c.T1, _c.A1.GetActiveTask());
    }

    [Fact]
    public void Unknown_identifiers_warn_and_change_nothing()
    {
        Start();
        _c.A1.BeginStep("nothing");
        _c.A1.EndStep("nothing");
        Assert.Equal(["[Quorvel]: 'nothing' is does not exist.", "[Quorvel]: 'nothing' is does not exist."], Lines(LogLevel.Warning));
        Assert.Same(_c.T1, _c.A1.GetActiveTask());
        Assert.Empty(Info);
    }

    [Fact]
    public void Completing_a_step_off_the_current_chain_is_ignored()
    {
        // T3 shares the active assignment but is not its turn; T4 and A2 lie in a unit that has
        // not begun. A step completes only when the chain of active steps leads to it.
        Start();
        int events = 0;
        _c.T3.Completed += (_, _) => events++;
        _c.T3.Complete();
        _c.T4.Complete();
        _c.A2.Complete();
        Assert.Equal(0, events);
        Assert.Equal(0, _c.T3.StepsDone);
        Assert.Equal(0, _c.A2.AmountOfCompletes);
        Assert.Same(_c.T1, _c.A1.GetActiveTask());
        Assert.Empty(Info);
    }

    [Fact]
    public void A_leaf_counts_as_completed_and_goes_below_zero_to_do()
    {
        Test.Load(_c.Build);
        Assert.True(_c.T1.IsLeaf);
        // A leaf has 0 steps in total and so has nothing open, even before its first run.
        // IsCompleted does not tell whether a leaf was ever played.
        Assert.True(_c.T1.IsCompleted);
        Assert.False(_c.A1.IsCompleted);
        Test.Frames(1);
        _c.T1.Complete();
        Assert.Equal(1, _c.T1.StepsDone);
        // The total is 0 and completing adds one step done: 0 - 1 = -1. For A1 the same sum gives
        // 3 - 1 = 2.
        Assert.Equal(-1, _c.T1.StepsToDo);
        Assert.Equal(0, _c.T1.StepsTotal);
        Assert.Equal(3, _c.A1.StepsTotal);
        Assert.Equal(2, _c.A1.StepsToDo);
    }

    [Fact]
    public void Restarting_a_leaf_and_a_step_with_children()
    {
        Start();
        // The leaf begins again without a "Done step" line, so its parent does not move on. The
        // start and the restart make 2 runs.
        _c.T1.Restart();
        Assert.Equal(["[Quorvel]: Restarting first.", Course.NewStep("first", "Routing", "Basics")], Info);
        Assert.Equal(2, _c.T1.AmountOfRuns);

        _c.T1.Complete();
        Log.Clear();
        _c.A1.Restart(); // the active T2 ends first, which lets the assignment advance, then it starts over
        Assert.Equal(
        [
            "[Quorvel]: Restarting Routing.",
            "[Quorvel]: Done step in Assignment 'Routing'.",
            Course.NewStep("third", "Routing", "Basics"),
            Course.NewStep("first", "Routing", "Basics"),
        ], Info);
        Assert.Same(_c.T1, _c.A1.GetActiveTask());
        // The count that T2 added while ending is wiped as well, and T3, which began for a moment,
        // is no longer active.
        Assert.Equal(0, _c.A1.StepsDone);
        Assert.Equal(2, _c.A1.AmountOfRuns);
    }

    [Fact]
    public void Every_step_announces_itself_in_its_first_frame()
    {
        // The listeners are attached before the first frame, in which the steps announce
        // themselves. The second frame would show up as repeated names.
        Test.Load(_c.Build);
        var loaded = new List<string>();
        foreach (var step in new ILearningStep[] { _c.Scenario, _c.U1, _c.A1, _c.T1 })
            step.Loaded += s => loaded.Add(s.GetName());
        Test.Frames(2);
        Assert.Equal(["Scenario", "U1", "A1", "T1"], loaded);
    }

    [Fact]
    public void Names_descriptions_and_identifiers()
    {
        Assignment? assignment = null;
        LearningTask? task = null;
        Test.Load(_ =>
        {
            assignment = new SceneObject("Sort Packages").AddComponent<Assignment>();
            task = new SceneObject("Throw Package", assignment.Transform).AddComponent<LearningTask>();
            // An empty identifier falls back to the object's name in lower case, as does the
            // assignment's, which is left untouched.
            task.identifier = "";
        });
        Assert.Equal("sort packages", assignment!.GetIdentifier());
        Assert.Equal("throw package", task!.GetIdentifier());
        Assert.True(task.MatchesIdentifier("THROW PACKAGE"));
        Assert.Same(task, assignment.GetTask("throw package"));
        // GetTask compares the letters exactly, while MatchesIdentifier ignores case, so the
        // lookup needs the lower-case form.
        Assert.Null(assignment.GetTask("Throw Package"));
        // Without a description the three texts fall back differently: GetDescription to the
        // object's name, GetContextName to the identifier, and GetDeepDescription not at all,
        // which leaves empty quotes.
        Assert.Equal("Throw Package", task.GetDescription());
        Assert.Equal("throw package", task.GetContextName());
        Assert.Equal("Assignment", assignment.GetTypeName());
        Assert.Equal(["Throw Package"], assignment.GetStepNames());
        Assert.True(assignment.IsRoot);
        Assert.False(task.IsRoot);
        Assert.Equal("the LearningTask '' from the Assignment ''", task.GetDeepDescription());

        task.description = "Throw it";
        Assert.Equal("Throw it", task.GetDescription());
        Assert.Equal("Throw it", task.GetContextName());
    }

    [Fact]
    public void An_assignment_collects_nested_tasks_depth_first_while_a_task_collects_no_plain_tasks()
    {
        Assignment? assignment = null;
        LearningTask? a = null;
        Test.Load(_ =>
        {
            assignment = new SceneObject("Assignment").AddComponent<Assignment>();
            a = new SceneObject("A", assignment.Transform).AddComponent<LearningTask>();
            // This task lies below another task and still belongs to the assignment. The walk
            // takes A, then what is below A, and B last.
            new SceneObject("A1", a.Transform).AddComponent<LearningTask>();
            var hidden = new SceneObject("A2", a.Transform);
            hidden.AddComponent<LearningTask>();
            // Switched off to show that inactive objects are collected too.
            hidden.SetActive(false);
            new SceneObject("B", assignment.Transform).AddComponent<LearningTask>();
        });
        Assert.Equal(["A", "A1", "A2", "B"], assignment!.GetStepNames());
        // Plain tasks below a task are not its steps, so A remains a leaf. All four tasks have the
        // assignment as their parent, the nested ones included.
        Assert.True(a!.IsLeaf);
        Assert.All(assignment.GetSteps(), t => Assert.Same(assignment, t.Parent));
    }

    [Fact]
    public void Steps_can_be_collected_from_another_holder()
    {
        Assignment? assignment = null;
        Test.Load(_ =>
        {
            var holder = new SceneObject("Holder");
            new SceneObject("Elsewhere", holder.Transform).AddComponent<LearningTask>();
            assignment = new SceneObject("Assignment").AddComponent<Assignment>();
            new SceneObject("Own", assignment.Transform).AddComponent<LearningTask>();
            // The holder replaces the assignment's own children as the place to search and does
            // not add to them, so "Own" is missing from the result.
            assignment.stepsHolder = holder;
        });
        Assert.Equal(["Elsewhere"], assignment!.GetStepNames());
    }

    [Fact]
    public void With_steps_kept_after_they_end_the_last_one_completes_its_parent()
    {
        Test.Load(scene =>
        {
            _c.Build(scene);
            _c.A1.endsAfterComplete = false;
        });
        Test.Frames(1);
        _c.T1.Complete();
        _c.T2.Complete();
        // With this setting the first two tasks hand over to the next one without being counted;
        // just the last one is.
        Assert.Equal(0, _c.A1.StepsDone);
        Log.Clear();
        _c.T3.Complete();
        // No line of the unit follows: the assignment has completed but not ended, so the unit is
        // not told to move on.
        Assert.Equal(
        [
            "[Quorvel]: Completed LearningTask 'third'.",
            "[Quorvel]: Done step in Assignment 'Routing'.",
            "[Quorvel]: Completed Assignment 'Routing'.",
        ], Info);
        // With 1 of 3 steps counted the assignment does not pass as completed, although its
        // completion was logged.
        Assert.Equal(1, _c.A1.StepsDone);
        Assert.False(_c.A1.IsCompleted); // it completed but does not end by itself
        Assert.Empty(Test.Warnings);
    }

    [Fact]
    public void A_copied_step_collects_and_links_its_own_children()
    {
        Assignment? original = null;
        Test.Load(_ =>
        {
            original = new SceneObject("Assignment").AddComponent<Assignment>();
            new SceneObject("Task", original.Transform).AddComponent<LearningTask>();
        });
        // Copies the object with its child task. The copy must find its own task and become that
        // task's parent, and must not take over the original's task or change its link.
        var copy = EngineObject.Instantiate(original!);

        var copiedTask = Assert.Single(copy.GetSteps());
        Assert.NotSame(original!.GetSteps()[0], copiedTask);
        Assert.Same(copy, copiedTask.Parent);
        Assert.Same(original, original.GetSteps()[0].Parent);
    }
}
