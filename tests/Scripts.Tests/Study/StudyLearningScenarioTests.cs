/*
 * Loads a scenario with one child unit and task, once with the unit set as the starting unit and
 * once without, and checks after two frames what the scenario did by itself.
 */
using Engine;
using Quorvel.InstructionalDesign;

/// <summary>The study scenario collects no units of its own: only a unit set in the scene is begun.</summary>
public sealed class StudyLearningScenarioTests : ScriptsTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_study_scenario_lists_no_units_and_begins_only_a_set_starting_unit(bool startingUnitSet)
    {
        StudyLearningScenario scenario = null!;
        LearningUnit unit = null!;
        int started = 0;
        Host.Load(_ =>
        {
            scenario = new SceneObject("Study Scenario").AddComponent<StudyLearningScenario>();
            unit = new SceneObject("Unit 1", scenario.Transform).AddComponent<LearningUnit>();
            new SceneObject("Task", unit.Transform).AddComponent<Assignment>();
            if (startingUnitSet)
            {
                scenario.startingLearningUnit = unit;
            }

            scenario.OnStarted = () => started++;
        });
        Host.Frames(2);

        // Comparing the filtered lines with a single-element list also checks that the message
        // appears exactly once.
        Assert.Equal(["Im starting up"], Host.InfoLines.Where(l => l == "Im starting up"));
        Assert.Contains("[LearningScenario] Found following learning units: ", Host.InfoLines);
        Assert.Empty(scenario.GetSteps());
        // The unit lies below the scenario in the scene but is still not adopted, so placement
        // alone links nothing.
        Assert.Null(unit.Parent);
        Assert.Equal(startingUnitSet ? 1 : 0, unit.AmountOfRuns);
        Assert.Null(scenario.GetActiveLearningUnit());
        // The callback fires once in both cases, whether or not a unit was begun.
        Assert.Equal(1, started);
        Assert.Same(scenario, LearningScenario.Instance);
        Assert.Empty(Host.Errors);
    }
}
