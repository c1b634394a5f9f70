using System.Text.Json.Nodes;
using Engine;
using Quorvel.Timeline.MultiLanguage;
using Quorvel.xAPI.Tracking;
using Xapi;
using xAPI.Registry;

namespace Quorvel.xAPI;

/// <summary>
/// The statement builder: makes actor, verb, activity, context, result and the whole xAPI 1.0.3
/// statement from registry definitions, extension lists, a score and flags. It holds no state; one
/// instance serves all statements. Statements carry no id, stored time or authority of their own.
/// </summary>
public class xAPI : IXAPIAdapter
{
    public const string MailboxScheme = "mailto:";

    /// <summary>The trimmed address without a leading "mailto:" in any case; empty when there is none.</summary>
    public static string BareAddress(string? email)
    {
        string address = (email ?? "").Trim();
        return address.StartsWith(MailboxScheme, StringComparison.OrdinalIgnoreCase) ? address[MailboxScheme.Length..].Trim() : address;
    }

    /// <summary>
    /// The mailbox of an e-mail address: "mailto:" (in lower case) + the trimmed address, once: a
    /// "mailto:" the address already begins with, in any case, is not repeated. An absent or empty
    /// address gives the anonymous mailbox.
    /// </summary>
    public static string Mailbox(string? email)
    {
        // The learner's address is the same text for every statement: its mailbox is made once.
        var last = s_lastMailbox;
        if (last is not null && ReferenceEquals(last.Email, email))
        {
            return last.Mbox;
        }
        string address = BareAddress(email);
        if (address.Length == 0)
        {
            address = MainTrackingSystem.AnonymousEmail;
        }
        string mbox = MailboxScheme + address;
        if (email is not null)
        {
            s_lastMailbox = new MailboxText(email, mbox);
        }
        return mbox;
    }

    private static MailboxText? s_lastMailbox;

    private sealed record MailboxText(string Email, string Mbox);

    public Agent CreateAgent(xAPI_Actor actor) => CreateAgent(actor.Name, actor.Email);

    public Agent CreateAgent(string? name, string? email) => new(name, Mailbox(email));

    public Group CreateGroup(xAPI_Actor group, IEnumerable<xAPI_Actor>? members) => CreateGroup(group.Name, group.Email, members);

    public Group CreateGroup(string? name, string? email, IEnumerable<xAPI_Actor>? members) =>
        new(name, Mailbox(email), members?.Select(CreateAgent));

    public Verb CreateVerb(string baseUri, xAPI_Verb verb)
    {
        ArgumentNullException.ThrowIfNull(verb);
        var converted = Converted(verb, baseUri);
        return new Verb(converted.Id, converted.Names);
    }

    public Activity CreateActivity(string baseUri, xAPI_Activity activity, xAPI_Extensions? extensions = null)
    {
        ArgumentNullException.ThrowIfNull(activity);
        var converted = Converted(activity, baseUri);
        var definition = new ActivityDefinition { Name = converted.Names, Description = converted.Descriptions };
        if (extensions is { Count: > 0 })
        {
            definition.Extensions = StatementModelConversions.ToStatementExtensions(extensions, baseUri);
        }
        return new Activity(converted.Id, definition);
    }

    /// <summary>Splits a mixed list by each pair's extension type; an absent list gives three absent lists.</summary>
    public (xAPI_Extensions_Activity? Activity, xAPI_Extensions_Context? Context, xAPI_Extensions_Result? Result) SplitExtensions(xAPI_Extensions? list) =>
        xAPI_Extensions.Split(list);

    public Context CreateContext(string baseUri, xAPI_Extensions? extensions, xAPI_Actor? instructor = null, xAPI_Actor? team = null) =>
        CreateContext(baseUri, extensions is null ? null : [extensions], instructor, team);

    /// <summary>A context whose extension object holds the pairs of the lists in order, as if they were one list.</summary>
    internal Context CreateContext(string baseUri, xAPI_Extensions?[]? extensionLists, xAPI_Actor? instructor, xAPI_Actor? team)
    {
        var context = new Context
        {
            Platform = PlayerInfo.Platform(),
            Language = LanguageCode(),
        };
        if (instructor is { } teacher)
        {
            context.Instructor = CreateAgent(teacher);
        }
        if (team is { } group)
        {
            // xAPI only accepts a group as the team.
            context.Team = new Group(group.Name, Mailbox(group.Email));
        }
        if (extensionLists is not null)
        {
            var json = new JsonObject();
            foreach (var list in extensionLists)
            {
                StatementModelConversions.AssignTo(list, json, baseUri);
            }
            // An empty extension object says nothing: it is left out.
            if (json.Count > 0)
            {
                context.Extensions = new Xapi.Extensions(json);
            }
        }
        return context;
    }

    public Result CreateResult(string baseUri, Score? score, bool? completion, bool? success, string? response, xAPI_Extensions? extensions)
    {
        var result = new Result
        {
            Score = score is null ? null : score with { },
            Completion = completion,
            Success = success ?? false,
            Response = response,
        };
        if (extensions is { Count: > 0 })
        {
            result.Extensions = StatementModelConversions.ToStatementExtensions(extensions, baseUri);
        }
        return result;
    }

    /// <summary>The statement of an actor (the form the transfer uses).</summary>
    public Statement CreateStatement(
        string baseUri,
        xAPI_Actor actor,
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score,
        bool? completion,
        bool success,
        string? response = null,
        xAPI_Actor? instructor = null,
        xAPI_Actor? team = null) =>
        Build(CreateAgent(actor), baseUri, verb, activity, activityExtensions, contextExtensions is null ? null : [contextExtensions], resultExtensions, score, completion, success, response, instructor, team);

    /// <summary>The actor form with the context extensions given as several lists, taken in order as one.</summary>
    internal Statement CreateStatement(
        string baseUri,
        xAPI_Actor actor,
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions?[] contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score,
        bool? completion,
        bool success) =>
        Build(CreateAgent(actor), baseUri, verb, activity, activityExtensions, contextExtensions, resultExtensions, score, completion, success, null, null, null);

    /// <summary>The statement of a group with its members.</summary>
    public Statement CreateStatement(
        string baseUri,
        xAPI_Actor group,
        IEnumerable<xAPI_Actor>? members,
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score,
        bool? completion,
        bool success,
        string? response = null,
        xAPI_Actor? instructor = null,
        xAPI_Actor? team = null) =>
        Build(CreateGroup(group, members), baseUri, verb, activity, activityExtensions, contextExtensions is null ? null : [contextExtensions], resultExtensions, score, completion, success, response, instructor, team);

    /// <summary>The statement of an actor from one mixed extension list, split by extension type.</summary>
    public Statement CreateStatement(string baseUri, xAPI_Actor actor, xAPI_Verb verb, xAPI_Activity activity, xAPI_Extensions? extensions, Score? score, bool completion, bool success)
    {
        var (activityExtensions, contextExtensions, resultExtensions) = SplitExtensions(extensions);
        return CreateStatement(baseUri, actor, verb, activity, activityExtensions, contextExtensions, resultExtensions, score, completion, success);
    }

    private Statement Build(
        Agent actor,
        string baseUri,
        xAPI_Verb verb,
        xAPI_Activity activity,
        xAPI_Extensions? activityExtensions,
        xAPI_Extensions?[]? contextExtensions,
        xAPI_Extensions? resultExtensions,
        Score? score,
        bool? completion,
        bool success,
        string? response,
        xAPI_Actor? instructor,
        xAPI_Actor? team)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        return new Statement
        {
            // The client's own id: a statement that reaches the record store twice is stored once.
            Id = Guid.NewGuid(),
            Actor = actor,
            Verb = CreateVerb(baseUri, verb),
            Object = CreateActivity(baseUri, activity, activityExtensions),
            Context = CreateContext(baseUri, contextExtensions, instructor, team),
            Result = CreateResult(baseUri, score, completion, success, response, resultExtensions),
            Timestamp = Time.LocalNow,
            Version = Statement.XapiVersion,
        };
    }

    // Verbs and activity types are shared registry singletons that never change: their identifier
    // and display texts are converted once per base identifier. Statements share these read-only
    // maps; nothing in the pipeline changes a built statement's verb or definition.
    private static ConvertedDefinition Converted(xAPI_Definition definition, string baseUri)
    {
        if (s_converted.TryGetValue(definition, out var cached) && ReferenceEquals(cached.BaseUri, baseUri))
        {
            return cached;
        }
        var converted = new ConvertedDefinition(
            baseUri,
            definition.CreateValidId(baseUri),
            StatementModelConversions.ToLanguageMap(definition.Names),
            StatementModelConversions.ToLanguageMap(definition.Descriptions));
        s_converted.AddOrUpdate(definition, converted);
        return converted;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<xAPI_Definition, ConvertedDefinition> s_converted = new();

    private sealed record ConvertedDefinition(string BaseUri, string Id, Xapi.LanguageMap Names, Xapi.LanguageMap Descriptions);

    // The learning environment's current language; English when there is none (its accessor reports that).
    private static string LanguageCode() =>
        (LearningEnvironment.Instance?.language ?? MultiLanguageLanguages.English).GetLanguageCode();
}
