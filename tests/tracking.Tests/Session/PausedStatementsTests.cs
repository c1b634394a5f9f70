/*
 * Sends numbered statements at each stage of a session and reads the numbers back from the journal
 * and the LRS, to show which of them a pause drops.
 */
using Tracking.Tests.Xapi;
using Xapi;

namespace Tracking.Tests.Session;

[Collection(LrsCollection.Name)]
public sealed class PausedStatementsTests(LrsFixture lrs)
{
    [Fact]
    public void Statements_made_while_paused_are_neither_journalled_nor_sent_and_those_of_the_pause_and_resume_listeners_are()
    {
        using var s = new SessionScene(lrs.Lrs.Endpoint);
        s.Owner.OnPausingTracking += () => s.Send(2);
        s.Owner.OnResumingTracking += () => s.Send(4);

        s.Owner.StartTracking();
        s.Send(1);
        s.Owner.PauseTracking();
        s.Send(3);
        s.Owner.ResumeTracking();
        s.Send(5);
        s.Owner.StopTracking();
        global::Tracking.Tests.Tracking.TestTransfer.SendWhatTheStopKept(s.Lrs, s.Store);

        // Only 3 is missing, sent between pause and resume; 2 and 4 come from the listeners and
        // count as outside the pause.
        Assert.Equal([1, 2, 4, 5], s.NumbersOf(s.Journal()));
        var stored = lrs.Lrs.ReadStatements()
            .Select(Statement.FromJson)
            .Where(st => st.Actor.Mbox == "mailto:" + s.Email)
            .ToList();
        // Sorted, so the order in the LRS does not matter.
        Assert.Equal([1, 2, 4, 5], s.NumbersOf(stored).Order());
        Assert.Empty(s.Lrs.GetQueuedStatements());
    }
}
