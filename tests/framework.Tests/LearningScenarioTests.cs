/*
 * Checks how a scenario starts, which unit it begins with and how its single instance is found.
 * Building a scene does not start anything yet: the first frame lists the units, begins the first
 * leaf of the starting unit and then calls OnStarted. Settings such as the starting unit must
 * therefore be made before that frame. Steps ask the current scenario whether they are active, so
 * the tests also cover a missing, an inactive and a destroyed scenario.
 */
using Engine;
using Quorvel.InstructionalDesign;

namespace Framework.Tests;

public class LearningScenarioTests : SceneTest
{
    private readonly Course _c = new();

    [Fact]
    public void Start_lists_the_units_then_begins_the_first_leaf_then_reports_started()
    {
        Test.Load(_c.Build, "Table Room");
        var order = new List<string>();
        // Records how many info lines exist at the moment of the call. Two means that both the
        // list of units and the first new step were logged before OnStarted.
        _c.Scenario.OnStarted = () => order.Add("started after " + Log.Messages(LogLevel.Info).Length + " lines");
        Assert.Null(_c.Scenario.GetActiveLearningUnit());

        Test.Frames(1);

        Assert.Equal(
        [
            "[LearningScenario] Found following learning units: U1,U2",
            Course.NewStep("first", "Routing", "Basics"),
        ], Log.Messages(LogLevel.Info));
        Assert.Equal(["started after 2 lines"], order);
        Assert.Equal("Table Room", _c.Scenario.Scene);
        // The course leaves this field unset; the start fills it with the first unit.
        Assert.Same(_c.U1, _c.Scenario.startingLearningUnit);
        Assert.Same(_c.U1, _c.Scenario.GetActiveLearningUnit());
        Assert.Same(_c.A1, _c.U1.GetActiveAssignment());
        Assert.Same(_c.T1, _c.A1.GetActiveTask());
        // T1 is a leaf, so the chain of active steps ends with it.
        Assert.Null(_c.T1.GetActiveSubTask());
        // Starting a unit does not count as a run of the scenario itself, unlike U2 below, which
        // has one run after its start.
        Assert.Equal(0, _c.Scenario.AmountOfRuns);
        Assert.Same(_c.A2, _c.U2.GetAssignment("a2"));
        Assert.Same(_c.U2, _c.Scenario.GetLearningUnit("u2"));
    }

    [Fact]
    public void A_starting_unit_other_than_the_first_leaves_the_first_untouched()
    {
        Test.Load(scene =>
        {
            _c.Build(scene);
            // Set inside the load callback, because the first frame already reads it.
            _c.Scenario.startingLearningUnit = _c.U2;
        });
        Test.Frames(1);

        Assert.Equal(0, _c.U1.AmountOfRuns);
        Assert.Equal(1, _c.U2.AmountOfRuns);
        Assert.Same(_c.U2, _c.Scenario.GetActiveLearningUnit());
        Assert.Contains(Course.NewStep("fourth", "Practice", "Advanced"), Log.Messages(LogLevel.Info));

        _c.T4.Complete(); // U2 ends: it was the last unit on the list, so the scenario completes
        Assert.True(_c.Scenario.IsCompleted);
        Assert.Null(_c.Scenario.GetActiveLearningUnit());
        Assert.Equal(0, _c.U1.AmountOfRuns);
    }

    [Fact]
    public void A_scenario_without_units_still_reports_started()
    {
        LearningScenario? scenario = null;
        Test.Load(_ => scenario = new SceneObject("Scenario").AddComponent<LearningScenario>());
        int started = 0;
        scenario!.OnStarted = () => started++;
        // The second frame shows that the start is not reported again.
        Test.Frames(2);
        Assert.Equal(1, started);
        Assert.Equal(["[LearningScenario] Found following learning units: "], Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_instance_is_found_also_when_inactive_and_a_destroyed_one_is_not_handed_out()
    {
        LearningScenario? first = null;
        Test.Load(_ =>
        {
            var so = new SceneObject("Scenario");
            first = so.AddComponent<LearningScenario>();
            // The object is switched off before a frame has run, so Instance must find the
            // scenario by a search that includes inactive objects.
            so.SetActive(false);
        });
        Assert.Same(first, LearningScenario.Instance);

        // Loading the next scene destroys the first one. Instance has been read before, so this
        // shows that an earlier answer is not handed out once its object is dead.
        Test.Load(_c.Build, "Next");
        Assert.False(first!.IsAlive);
        Assert.Same(_c.Scenario, LearningScenario.Instance);
        // The steps rely on the same lookup: T1 counts as current only if the new scenario is the
        // one that is found.
        Test.Frames(1);
        Assert.True(_c.T1.IsCurrentStep);
    }

    [Fact]
    public void Without_a_scenario_no_step_is_current_and_none_completes()
    {
        Assignment? assignment = null;
        LearningTask? task = null;
        Test.Load(_ =>
        {
            assignment = new SceneObject("Assignment").AddComponent<Assignment>();
            task = new SceneObject("Task", assignment.Transform).AddComponent<LearningTask>();
        });
        // The assignment can begin on its own, but being current is decided from the scenario
        // downwards. With no scenario the task is not current, and Complete returns without
        // counting.
        assignment!.Begin();
        Assert.False(task!.IsCurrentStep);
        task.Complete();
        Assert.Equal(0, task.AmountOfCompletes);
        Assert.Null(LearningScenario.Instance);
    }

    [Fact]
    public void Game_name_and_version_come_from_the_application()
    {
        // These values are static and shared by the whole test run, so they are restored in the
        // finally block even when an assertion fails.
        var (name, version) = (Application.ProductName, Application.Version);
        try
        {
            Application.ProductName = "NAT Game";
            Application.Version = "1.2.3";
            Assert.Equal("NAT Game", LearningScenario.GetGameName());
            Assert.Equal("1.2.3", LearningScenario.GetVersion());
        }
        finally
        {
            Application.ProductName = name;
            Application.Version = version;
        }
    }
}
