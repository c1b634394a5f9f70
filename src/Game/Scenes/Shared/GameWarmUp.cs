using Engine;
using Quorvel.xAPI;
using xAPI.Registry;

/// <summary>
/// What the first play room of an application run would otherwise do for the first time in its
/// load frames, done once per run on a background thread while the menu shows: the generic code the
/// game's assemblies use with their own types is prepared, and a statement is built and written to
/// JSON (and thrown away: nothing is stored or sent), so that the registry, the statement builder and
/// the JSON writer are ready when the room sends its first statement; the tracking's background
/// threads are started and left idle for the room's journal writer and sender.
/// </summary>
public static class GameWarmUp
{
    private static readonly string[] GameAssemblies = ["Engine", "framework", "framework-xr-adapter", "tracking", "xAPI.Registry", "Backend", "Scripts"];

    /// <summary>Starts the warm-up on a background thread of the lowest priority and returns it.</summary>
    public static Thread Start()
    {
        var thread = new Thread(() => Run()) { IsBackground = true, Name = "Game warm-up", Priority = ThreadPriority.Lowest };
        thread.Start();
        return thread;
    }

    /// <summary>The warm-up itself, on the calling thread; returns how many methods it prepared.</summary>
    public static int Run()
    {
        int prepared = 0;
        try
        {
            var assemblies = new List<System.Reflection.Assembly> { typeof(GameWarmUp).Assembly };
            foreach (string name in GameAssemblies)
            {
                try { assemblies.Add(System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(name))); }
                catch (IOException e) { Log.Warning($"The warm-up skips {name}: {e.Message}"); }
            }
            prepared = CodeWarmUp.Run(assemblies);
            // Built from its parts, without the context the builder would take from the scene's
            // learner and environment (this thread leaves the scene alone).
            var builder = new Quorvel.xAPI.xAPI();
            string baseUri = TrackingSettings.DefaultBaseIdentifier;
            var statement = new Xapi.Statement
            {
                Actor = builder.CreateAgent(new xAPI_Actor(null, null)),
                Verb = builder.CreateVerb(baseUri, xAPI_Definitions.seriousGames.verbs.started),
                Object = builder.CreateActivity(baseUri, xAPI_Definitions.seriousGames.activities.game,
                    xAPI_Definitions.systemControl.extensions.activity.name(Application.ProductName)),
                Context = new Xapi.Context { Platform = "warm-up", Language = "en-US" },
                Result = builder.CreateResult(baseUri, null, false, false, null, null),
                Timestamp = DateTimeOffset.Now,
                Version = Xapi.Statement.XapiVersion,
            };
            _ = Xapi.StatementJson.ToUtf8(statement);
            // The tracking's background threads and its queue and id code (idle, nothing stored or sent).
            TrackingWarmUp.Run(statement);
        }
        catch (Exception e)
        {
            // Only time is at stake: the rooms work the same without it.
            Log.Warning("The warm-up stopped early: " + e.Message);
        }
        return prepared;
    }
}
