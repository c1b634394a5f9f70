/*
 * Turns statements into compact xAPI JSON and reads them back, for local files, for the record
 * store and for text output. On the way out, the string and byte-array methods check their
 * argument and hand a callback to Render, which runs the private Write methods on a buffer and
 * writer kept per thread; the result is copied out before that thread renders again. The public
 * Write and WriteArray skip Render and use the caller's own writer. On the way in, a JsonDocument
 * is parsed, ReadStatement walks its elements through one reader per part, and everything kept is
 * copied, because the document is disposed on return. A path such as "statement [2].actor.name" is
 * passed down the readers so that an error can name its place.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Xapi;

/// <summary>
/// JSON writing and reading of statements in the xAPI 1.0.3 statement format. Writing goes
/// straight through a <see cref="Utf8JsonWriter"/>; parts that are null are left out, actors and
/// objects carry their "objectType" marker and times are ISO 8601 with their offset. Reading
/// accepts what the writer produces and what a record store sends back; unknown properties are
/// skipped, while a missing actor, verb or object or a part of the wrong JSON kind is a
/// <see cref="JsonException"/> that names the part.
/// </summary>
public static class StatementJson
{
    /// <summary>
    /// Handed to the writer when Render creates it; Reset keeps these options, so they hold for
    /// each later statement on that thread. Writers passed to the public Write and WriteArray bring
    /// their own options instead.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Statements go to HTTP bodies and journal files, never into HTML, so only what JSON itself
        // requires is escaped: letters of every script and "+" in time offsets stay as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>
    /// Nesting deeper than 64 levels fails in JsonDocument.Parse with a JsonException, which also
    /// bounds the recursion of ReadActor and ToNode. An element passed to the public ReadStatement
    /// was parsed by its caller, under the caller's options.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>
    /// The names are encoded once, so the writer copies them without checking for escapes at each
    /// call. The readers do not use these fields: they match plain literals in their switch cases,
    /// so a changed name must be changed in both places.
    /// </summary>
    private static readonly JsonEncodedText IdName = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText ActorName = JsonEncodedText.Encode("actor");
    private static readonly JsonEncodedText VerbName = JsonEncodedText.Encode("verb");
    private static readonly JsonEncodedText ObjectName = JsonEncodedText.Encode("object");
    private static readonly JsonEncodedText ContextName = JsonEncodedText.Encode("context");
    private static readonly JsonEncodedText ResultName = JsonEncodedText.Encode("result");
    private static readonly JsonEncodedText TimestampName = JsonEncodedText.Encode("timestamp");
    private static readonly JsonEncodedText StoredName = JsonEncodedText.Encode("stored");
    private static readonly JsonEncodedText AuthorityName = JsonEncodedText.Encode("authority");
    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText ObjectTypeName = JsonEncodedText.Encode("objectType");
    /// <summary>
    /// Used for two shapes: plain text in an actor, a language map in an activity definition.
    /// </summary>
    private static readonly JsonEncodedText NameName = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText MboxName = JsonEncodedText.Encode("mbox");
    private static readonly JsonEncodedText MemberName = JsonEncodedText.Encode("member");
    private static readonly JsonEncodedText DisplayName = JsonEncodedText.Encode("display");
    private static readonly JsonEncodedText DefinitionName = JsonEncodedText.Encode("definition");
    private static readonly JsonEncodedText DescriptionName = JsonEncodedText.Encode("description");
    private static readonly JsonEncodedText ExtensionsName = JsonEncodedText.Encode("extensions");
    private static readonly JsonEncodedText InstructorName = JsonEncodedText.Encode("instructor");
    private static readonly JsonEncodedText TeamName = JsonEncodedText.Encode("team");
    private static readonly JsonEncodedText PlatformName = JsonEncodedText.Encode("platform");
    private static readonly JsonEncodedText LanguageName = JsonEncodedText.Encode("language");
    private static readonly JsonEncodedText ScoreName = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText ScaledName = JsonEncodedText.Encode("scaled");
    private static readonly JsonEncodedText RawName = JsonEncodedText.Encode("raw");
    private static readonly JsonEncodedText MinName = JsonEncodedText.Encode("min");
    private static readonly JsonEncodedText MaxName = JsonEncodedText.Encode("max");
    private static readonly JsonEncodedText SuccessName = JsonEncodedText.Encode("success");
    private static readonly JsonEncodedText CompletionName = JsonEncodedText.Encode("completion");
    private static readonly JsonEncodedText ResponseName = JsonEncodedText.Encode("response");
    /// <summary>
    /// The same text as Activity.ObjectType, in encoded form. WriteActivity writes this field, not
    /// the property, and ReadActivity compares with its own literal, so the three must stay equal.
    /// </summary>
    private static readonly JsonEncodedText ActivityType = JsonEncodedText.Encode("Activity");

    // One buffer and writer per thread, reused for every statement written on it.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    /// <summary>
    /// Writes into t_buffer, and Render sets or drops the two together.
    /// </summary>
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. A buffer of exactly that capacity is kept for the next
    /// call, a larger one is dropped.
    /// </summary>
    private const int RetainedBufferLimit = 1 << 20;

    // ---- writing ----

    /// <summary>The statement as compact JSON text.</summary>
    public static string ToJson(Statement statement)
    {
        // A null argument fails here as ArgumentNullException, before the shared buffer is
        // touched. A null found inside a sequence, or a missing part, fails later as
        // JsonException.
        ArgumentNullException.ThrowIfNull(statement);
        // Decoding makes a new string at once, so nothing keeps pointing into the thread's buffer.
        return Encoding.UTF8.GetString(Render(w => Write(w, statement)));
    }

    /// <summary>The statements as one compact JSON array.</summary>
    public static string ToJson(IEnumerable<Statement> statements)
    {
        ArgumentNullException.ThrowIfNull(statements);
        return Encoding.UTF8.GetString(Render(w => WriteArray(w, statements)));
    }

    /// <summary>The statement as compact UTF-8 JSON.</summary>
    public static byte[] ToUtf8(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        // ToArray is needed: the span lies in the thread's reused buffer, and the next Render on
        // this thread would overwrite bytes handed out without a copy.
        return Render(w => Write(w, statement)).ToArray();
    }

    /// <summary>The statements as one compact UTF-8 JSON array.</summary>
    public static byte[] ToUtf8(IEnumerable<Statement> statements)
    {
        ArgumentNullException.ThrowIfNull(statements);
        return Render(w => WriteArray(w, statements)).ToArray();
    }

    /// <summary>
    /// The statement as compact UTF-8 JSON in the form a record store gets: as <see cref="ToUtf8(Statement)"/>,
    /// but an agent whose name is empty has no "name" at all (strict record stores refuse an empty
    /// one). Local files keep the statement as it was made.
    /// </summary>
    public static byte[] ToLrsUtf8(Statement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        // The flag travels through Write to each actor in the statement: the actor itself, the
        // authority, the context's instructor and team, and the members of groups. RemoteLrs calls
        // this while preparing the request, and an exception thrown here becomes a failed
        // LrsResult there.
        return Render(w => Write(w, statement, forLrs: true)).ToArray();
    }

    /// <summary>The statements as one compact UTF-8 JSON array in the form a record store gets (see <see cref="ToLrsUtf8(Statement)"/>).</summary>
    public static byte[] ToLrsUtf8(IEnumerable<Statement> statements)
    {
        ArgumentNullException.ThrowIfNull(statements);
        // The sequence is enumerated inside Render, so an exception from a lazy sequence comes out
        // of this call.
        return Render(w => WriteArray(w, statements, forLrs: true)).ToArray();
    }

    /// <summary>Writes the statements as a JSON array.</summary>
    public static void WriteArray(Utf8JsonWriter writer, IEnumerable<Statement> statements) => WriteArray(writer, statements, forLrs: false);

    /// <summary>Writes one statement as a JSON object.</summary>
    public static void Write(Utf8JsonWriter writer, Statement statement) => Write(writer, statement, forLrs: false);

    /// <summary>
    /// Enumerates the sequence once and writes each statement as it arrives. An empty sequence
    /// gives "[]". If one statement cannot be written, the exception leaves the array open in the
    /// writer; Render discards such partial output, while a caller using its own writer has to do
    /// so itself.
    /// </summary>
    private static void WriteArray(Utf8JsonWriter writer, IEnumerable<Statement> statements, bool forLrs)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(statements);
        writer.WriteStartArray();
        foreach (var statement in statements)
        {
            Write(writer, statement, forLrs);
        }
        writer.WriteEndArray();
    }

    // forLrs: the form a record store gets, without empty agent names.
    private static void Write(Utf8JsonWriter writer, Statement statement, bool forLrs)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // Reached by a null entry in a sequence. JsonException is used so that it is reported like
        // other statements that cannot be written.
        if (statement is null)
        {
            throw new JsonException("A statement to write is null.");
        }
        writer.WriteStartObject();
        // Without an id the property is absent rather than null, which leaves the record store to
        // assign one.
        if (statement.Id is { } id)
        {
            writer.WriteString(IdName, id);
        }
        writer.WritePropertyName(ActorName);
        // The "required" keyword makes callers set the property but does not stop a null at run
        // time, hence the check. By now the opening brace and the name "actor" are already
        // written, so a failure leaves the object unfinished. The same holds for the verb and the
        // object below.
        WriteActor(writer, statement.Actor ?? throw new JsonException("The statement has no actor."), forLrs);
        writer.WritePropertyName(VerbName);
        WriteVerb(writer, statement.Verb ?? throw new JsonException("The statement has no verb."));
        writer.WritePropertyName(ObjectName);
        WriteActivity(writer, statement.Object ?? throw new JsonException("The statement has no object."));
        if (statement.Context is { } context)
        {
            writer.WritePropertyName(ContextName);
            WriteContext(writer, context, forLrs);
        }
        if (statement.Result is { } result)
        {
            writer.WritePropertyName(ResultName);
            WriteResult(writer, result);
        }
        if (statement.Timestamp is { } timestamp)
        {
            WriteTime(writer, TimestampName, timestamp);
        }
        if (statement.Stored is { } stored)
        {
            WriteTime(writer, StoredName, stored);
        }
        if (statement.Authority is { } authority)
        {
            writer.WritePropertyName(AuthorityName);
            WriteActor(writer, authority, forLrs);
        }
        // Writes only the version the statement itself carries; Statement.XapiVersion is not
        // filled in when it is null.
        WriteOptional(writer, VersionName, statement.Version);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Runs the callback on this thread's reused buffer and returns the bytes written, without
    /// copying them. The span is valid only until the next Render on the same thread, so callers
    /// copy or decode it immediately. The callback must not lead back into Render on the same
    /// thread, for instance through a lazy sequence that calls ToJson while being enumerated: the
    /// inner call would reset the buffer the outer one is still filling.
    /// </summary>
    private static ReadOnlySpan<byte> Render(Action<Utf8JsonWriter> write)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        // Sets the length back to zero but keeps the allocated memory, which is the point of
        // reusing the buffer.
        buffer.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null)
        {
            writer = t_writer = new Utf8JsonWriter(buffer, WriterOptions);
        }
        else
        {
            // Reset also clears the nesting state, so a previous write that threw halfway through
            // an object does not affect this one.
            writer.Reset(buffer);
        }
        try
        {
            write(writer);
            // The writer holds back its latest bytes until it is flushed; without this call
            // WrittenSpan would miss the end of the JSON.
            writer.Flush();
            return buffer.WrittenSpan;
        }
        finally
        {
            // Runs after the span to return has been taken, and also when the callback throws.
            // Dropping the fields does not harm the result, as the span itself keeps its memory
            // alive until the caller has copied it.
            if (buffer.Capacity > RetainedBufferLimit)
            {
                // Keep a one-off huge batch from pinning its buffer to the thread.
                t_buffer = null;
                // The writer refers to the buffer, so clearing only t_buffer would keep the large
                // memory reachable.
                t_writer = null;
            }
        }
    }

    /// <summary>
    /// Writes an agent or a group, and calls itself for group members, so a group may contain
    /// groups. Actor, authority, instructor and team all come through here, which keeps the rule on
    /// empty names in one place.
    /// </summary>
    private static void WriteActor(Utf8JsonWriter writer, Agent actor, bool forLrs)
    {
        writer.WriteStartObject();
        // ObjectType is virtual: a Group held in a variable of type Agent still writes "Group".
        writer.WriteString(ObjectTypeName, actor.ObjectType);
        // Only a name of length zero is affected. With the name "" the local form has "name":""
        // and the record store form has no name; a null name is left out of both by WriteOptional.
        if (!(forLrs && actor.Name is { Length: 0 }))
        {
            WriteOptional(writer, NameName, actor.Name);
        }
        WriteOptional(writer, MboxName, actor.Mbox);
        // The pattern also fails for a null member list, so a group with a null or empty list is
        // written without "member" but keeps its objectType "Group".
        if (actor is Group { Member.Count: > 0 } group)
        {
            writer.WritePropertyName(MemberName);
            writer.WriteStartArray();
            foreach (var member in group.Member)
            {
                WriteActor(writer, member ?? throw new JsonException("A group member is null."), forLrs);
            }
            writer.WriteEndArray();
        }
        writer.WriteEndObject();
    }

    private static void WriteVerb(Utf8JsonWriter writer, Verb verb)
    {
        writer.WriteStartObject();
        // Written whatever it holds, since ReadVerb refuses a verb that has no "id".
        writer.WriteString(IdName, verb.Id);
        WriteLanguageMap(writer, DisplayName, verb.Display);
        writer.WriteEndObject();
    }

    /// <summary>
    /// The objectType is written first and the definition only when present. A definition with no
    /// parts becomes "{}" and reads back as an empty definition, not as null.
    /// </summary>
    private static void WriteActivity(Utf8JsonWriter writer, Activity activity)
    {
        writer.WriteStartObject();
        writer.WriteString(ObjectTypeName, ActivityType);
        writer.WriteString(IdName, activity.Id);
        if (activity.Definition is { } definition)
        {
            writer.WritePropertyName(DefinitionName);
            writer.WriteStartObject();
            WriteLanguageMap(writer, NameName, definition.Name);
            WriteLanguageMap(writer, DescriptionName, definition.Description);
            WriteExtensions(writer, definition.Extensions);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Needs forLrs only to pass it on, because the instructor and the team are actors with names
    /// of their own.
    /// </summary>
    private static void WriteContext(Utf8JsonWriter writer, Context context, bool forLrs)
    {
        writer.WriteStartObject();
        if (context.Instructor is { } instructor)
        {
            writer.WritePropertyName(InstructorName);
            WriteActor(writer, instructor, forLrs);
        }
        if (context.Team is { } team)
        {
            writer.WritePropertyName(TeamName);
            WriteActor(writer, team, forLrs);
        }
        WriteExtensions(writer, context.Extensions);
        WriteOptional(writer, PlatformName, context.Platform);
        WriteOptional(writer, LanguageName, context.Language);
        writer.WriteEndObject();
    }

    private static void WriteResult(Utf8JsonWriter writer, Result result)
    {
        writer.WriteStartObject();
        // A score whose parts are all null is written as "{}", which ReadResult turns back into an
        // empty Score; a null score leaves the property out.
        if (result.Score is { } score)
        {
            writer.WritePropertyName(ScoreName);
            writer.WriteStartObject();
            WriteNumber(writer, ScaledName, score.Scaled);
            WriteNumber(writer, RawName, score.Raw);
            WriteNumber(writer, MinName, score.Min);
            WriteNumber(writer, MaxName, score.Max);
            writer.WriteEndObject();
        }
        // The pattern tests for presence, not for truth: false is written as false, and only null
        // leaves the property out. Completion works the same way.
        if (result.Success is { } success)
        {
            writer.WriteBoolean(SuccessName, success);
        }
        if (result.Completion is { } completion)
        {
            writer.WriteBoolean(CompletionName, completion);
        }
        WriteOptional(writer, ResponseName, result.Response);
        WriteExtensions(writer, result.Extensions);
        writer.WriteEndObject();
    }

    /// <summary>
    /// A null map leaves the property out, while an empty map is written as "{}", so the two remain
    /// distinct when read back.
    /// </summary>
    private static void WriteLanguageMap(Utf8JsonWriter writer, JsonEncodedText name, LanguageMap? map)
    {
        if (map is null)
        {
            return;
        }
        writer.WritePropertyName(name);
        writer.WriteStartObject();
        foreach (var entry in map)
        {
            writer.WriteString(entry.Key, entry.Value);
        }
        writer.WriteEndObject();
    }

    private static void WriteExtensions(Utf8JsonWriter writer, Extensions? extensions)
    {
        if (extensions is null)
        {
            return;
        }
        writer.WritePropertyName(ExtensionsName);
        writer.WriteStartObject();
        // Goes through the wrapped JsonObject directly, so the entries come out in the order they
        // were added.
        foreach (var entry in extensions.Json)
        {
            writer.WritePropertyName(entry.Key);
            // A JSON null is held as a null reference, so there is no node to call WriteTo on. The
            // identifier is kept with the value null, unlike null parts of a statement, which are
            // left out.
            if (entry.Value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                entry.Value.WriteTo(writer);
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Null means absent, but an empty text is a value and is written as "".
    /// </summary>
    private static void WriteOptional(Utf8JsonWriter writer, JsonEncodedText name, string? value)
    {
        if (value is not null)
        {
            writer.WriteString(name, value);
        }
    }

    private static void WriteNumber(Utf8JsonWriter writer, JsonEncodedText name, double? value)
    {
        if (value is not { } number)
        {
            return;
        }
        // JSON has no form for NaN or the infinities, and the writer would refuse them with an
        // ArgumentException. Throwing JsonException instead lets Statement.ToString, which catches
        // only that type, still return a text.
        if (!double.IsFinite(number))
        {
            throw new JsonException($"The score part \"{name}\" is {number.ToString(CultureInfo.InvariantCulture)}, which JSON cannot hold.");
        }
        writer.WriteNumber(name, number);
    }

    private static void WriteTime(Utf8JsonWriter writer, JsonEncodedText name, DateTimeOffset time)
    {
        // Round-trip form: seven fraction digits and the offset, e.g. 2024-03-09T09:05:03.1230000+01:00.
        Span<byte> text = stackalloc byte[40];
        // The "O" form of a DateTimeOffset takes 33 bytes: 10 for the date, 1 for "T", 8 for the
        // time, 8 for the fraction with its point and 6 for the offset. It fits in the 40
        // reserved, so the return value needs no check.
        time.TryFormat(text, out int written, "O", CultureInfo.InvariantCulture);
        writer.WriteString(name, text[..written]);
    }

    // ---- reading ----

    /// <summary>Reads one statement from a JSON object.</summary>
    public static Statement Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Disposing the document makes its elements unusable, so the readers must copy whatever
        // goes into the statement: texts become strings, and ToNode clones the numbers it keeps.
        using var document = JsonDocument.Parse(json, DocumentOptions);
        return ReadStatement(document.RootElement, "statement");
    }

    /// <summary>Reads one statement from UTF-8 JSON.</summary>
    public static Statement Parse(ReadOnlyMemory<byte> utf8Json)
    {
        // The document reads from the caller's memory without copying it, so those bytes must not
        // change until this method returns. Empty input is a JsonException from the parser.
        using var document = JsonDocument.Parse(utf8Json, DocumentOptions);
        return ReadStatement(document.RootElement, "statement");
    }

    /// <summary>Reads a JSON array of statements, in order.</summary>
    public static List<Statement> ParseArray(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json, DocumentOptions);
        // Checked here because ReadArray enumerates without looking at the kind, and enumerating
        // another kind would raise an InvalidOperationException instead of a JsonException.
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"Expected a JSON array of statements but found {Describe(document.RootElement.ValueKind)}.");
        }
        return ReadArray(document.RootElement);
    }

    /// <summary>Reads either a single statement object or an array of statements.</summary>
    public static List<Statement> ParseStatements(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json, DocumentOptions);
        // A root that is neither array nor object also goes to ReadStatement, whose RequireObject
        // then reports it: the text 5 gives "statement must be an object but is a number."
        return document.RootElement.ValueKind == JsonValueKind.Array
            ? ReadArray(document.RootElement)
            : [ReadStatement(document.RootElement, "statement")];
    }

    /// <summary>Reads one statement from an element of a parsed document.</summary>
    public static Statement ReadStatement(JsonElement element) => ReadStatement(element, "statement");

    /// <summary>
    /// All or nothing: the first statement that cannot be read throws, and those read before it are
    /// not returned.
    /// </summary>
    private static List<Statement> ReadArray(JsonElement array)
    {
        var statements = new List<Statement>(array.GetArrayLength());
        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The index counts from zero, so an error in the third statement starts with
            // "statement [2]".
            statements.Add(ReadStatement(item, $"statement [{index}]"));
            index++;
        }
        return statements;
    }

    /// <summary>
    /// Collects the parts into locals first, since the JSON may hold them in any order and
    /// Statement needs its required parts when it is created. If a name occurs twice, the later
    /// value that is not null wins.
    /// </summary>
    private static Statement ReadStatement(JsonElement element, string path)
    {
        RequireObject(element, path);
        Guid? id = null;
        Agent? actor = null;
        Verb? verb = null;
        Activity? activity = null;
        Context? context = null;
        Result? result = null;
        DateTimeOffset? timestamp = null;
        DateTimeOffset? stored = null;
        Agent? authority = null;
        string? version = null;
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            // Null counts as absent. An optional part stays null, and "actor": null ends in the
            // error for a missing actor below.
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            string at = path + "." + property.Name;
            // Names are matched with exact case, and there is no default case, so unknown
            // properties are passed over.
            switch (property.Name)
            {
                case "id":
                    // Guid.TryParse takes more forms than the usual one, such as 32 hex digits
                    // without hyphens. Such an id is written back in the hyphenated form.
                    id = Guid.TryParse(RequireString(value, at), out var guid)
                        ? guid
                        : throw new JsonException($"{at} is not a UUID: \"{value.GetString()}\".");
                    break;
                case "actor": actor = ReadActor(value, at); break;
                case "verb": verb = ReadVerb(value, at); break;
                case "object": activity = ReadActivity(value, at); break;
                case "context": context = ReadContext(value, at); break;
                case "result": result = ReadResult(value, at); break;
                case "timestamp": timestamp = ReadTime(value, at); break;
                case "stored": stored = ReadTime(value, at); break;
                case "authority": authority = ReadActor(value, at); break;
                case "version": version = RequireString(value, at); break;
            }
        }
        // The initializers run from top to bottom, so a statement lacking both its actor and its
        // verb is reported for the actor.
        return new Statement
        {
            Id = id,
            Actor = actor ?? throw new JsonException($"{path} has no \"actor\"."),
            Verb = verb ?? throw new JsonException($"{path} has no \"verb\"."),
            Object = activity ?? throw new JsonException($"{path} has no \"object\"."),
            Context = context,
            Result = result,
            Timestamp = timestamp,
            Stored = stored,
            Authority = authority,
            Version = version,
        };
    }

    private static Agent ReadActor(JsonElement element, string path)
    {
        RequireObject(element, path);
        // Looked up before the loop because it decides which class to create, and the property may
        // stand after "member" in the JSON. A missing or null objectType means an agent.
        string objectType = element.TryGetProperty("objectType", out var type) && type.ValueKind != JsonValueKind.Null
            ? RequireString(type, path + ".objectType")
            : "Agent";
        Agent actor = objectType switch
        {
            "Agent" => new Agent(),
            "Group" => new Group(),
            _ => throw new JsonException($"{path} has the objectType \"{objectType}\"; an actor is an \"Agent\" or a \"Group\"."),
        };
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            string at = path + "." + property.Name;
            switch (property.Name)
            {
                case "name": actor.Name = RequireString(value, at); break;
                case "mbox": actor.Mbox = RequireString(value, at); break;
                // Only a group takes members; on an agent the guard fails and "member" is passed
                // over like an unknown property.
                case "member" when actor is Group group:
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        throw new JsonException($"{at} must be an array but is {Describe(value.ValueKind)}.");
                    }
                    int index = 0;
                    foreach (var member in value.EnumerateArray())
                    {
                        // Each member is read as a full actor, so groups can nest. A null entry is
                        // an error here, just as WriteActor refuses a null member.
                        group.Member.Add(ReadActor(member, $"{at}[{index}]"));
                        index++;
                    }
                    break;
            }
        }
        return actor;
    }

    private static Verb ReadVerb(JsonElement element, string path)
    {
        RequireObject(element, path);
        var verb = new Verb();
        // Records that an "id" was seen, whatever text it held, so that only a missing one is
        // refused at the end.
        bool hasId = false;
        foreach (var property in element.EnumerateObject())
        {
            string at = path + "." + property.Name;
            switch (property.Name)
            {
                // This loop does not skip nulls: "id": null fails with "must be a string but is
                // null", while a null display simply gives no map.
                case "id": verb.Id = RequireString(property.Value, at); hasId = true; break;
                case "display": verb.Display = ReadLanguageMap(property.Value, at); break;
            }
        }
        return hasId ? verb : throw new JsonException($"{path} has no \"id\".");
    }

    private static Activity ReadActivity(JsonElement element, string path)
    {
        RequireObject(element, path);
        // Only checked and not stored, as Activity.ObjectType is fixed. A missing or null marker
        // is accepted as an activity; any other kind of statement object is refused.
        if (element.TryGetProperty("objectType", out var type) && type.ValueKind != JsonValueKind.Null)
        {
            string objectType = RequireString(type, path + ".objectType");
            if (objectType != "Activity")
            {
                throw new JsonException($"{path} has the objectType \"{objectType}\"; only activities are read as statement objects.");
            }
        }
        var activity = new Activity();
        bool hasId = false;
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            string at = path + "." + property.Name;
            switch (property.Name)
            {
                case "id": activity.Id = RequireString(value, at); hasId = true; break;
                // With a null definition the guard fails and no case matches, so the activity is
                // left without a definition.
                case "definition" when value.ValueKind != JsonValueKind.Null:
                    RequireObject(value, at);
                    var definition = new ActivityDefinition();
                    foreach (var part in value.EnumerateObject())
                    {
                        string partAt = at + "." + part.Name;
                        switch (part.Name)
                        {
                            case "name": definition.Name = ReadLanguageMap(part.Value, partAt); break;
                            case "description": definition.Description = ReadLanguageMap(part.Value, partAt); break;
                            case "extensions": definition.Extensions = ReadExtensions(part.Value, partAt); break;
                        }
                    }
                    activity.Definition = definition;
                    break;
            }
        }
        return hasId ? activity : throw new JsonException($"{path} has no \"id\".");
    }

    private static Context ReadContext(JsonElement element, string path)
    {
        RequireObject(element, path);
        var context = new Context();
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            // With nulls skipped here, a null team counts as no team and does not reach the group
            // check below.
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            string at = path + "." + property.Name;
            switch (property.Name)
            {
                case "instructor": context.Instructor = ReadActor(value, at); break;
                case "team":
                    // ReadActor creates a Group only for the objectType "Group". A team without
                    // that marker is therefore read as an agent, the cast gives null and the
                    // statement is refused.
                    context.Team = ReadActor(value, at) as Group
                        ?? throw new JsonException($"{at} must be a group.");
                    break;
                case "extensions": context.Extensions = ReadExtensions(value, at); break;
                case "platform": context.Platform = RequireString(value, at); break;
                case "language": context.Language = RequireString(value, at); break;
            }
        }
        return context;
    }

    private static Result ReadResult(JsonElement element, string path)
    {
        RequireObject(element, path);
        var result = new Result();
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            string at = path + "." + property.Name;
            switch (property.Name)
            {
                case "score":
                    RequireObject(value, at);
                    var score = new Score();
                    foreach (var part in value.EnumerateObject())
                    {
                        // A null part stays unset: {"raw":80,"min":null} gives Raw 80 and the
                        // other three null, and is written back as {"raw":80}. The parts are not
                        // compared with each other.
                        if (part.Value.ValueKind == JsonValueKind.Null)
                        {
                            continue;
                        }
                        string partAt = at + "." + part.Name;
                        switch (part.Name)
                        {
                            case "scaled": score.Scaled = RequireNumber(part.Value, partAt); break;
                            case "raw": score.Raw = RequireNumber(part.Value, partAt); break;
                            case "min": score.Min = RequireNumber(part.Value, partAt); break;
                            case "max": score.Max = RequireNumber(part.Value, partAt); break;
                        }
                    }
                    result.Score = score;
                    break;
                case "completion": result.Completion = RequireBoolean(value, at); break;
                case "success": result.Success = RequireBoolean(value, at); break;
                case "response": result.Response = RequireString(value, at); break;
                case "extensions": result.Extensions = ReadExtensions(value, at); break;
            }
        }
        return result;
    }

    /// <summary>
    /// Null gives no map and "{}" gives an empty one, matching WriteLanguageMap. A null text inside
    /// the map is refused by RequireString.
    /// </summary>
    private static LanguageMap? ReadLanguageMap(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        RequireObject(element, path);
        var map = new LanguageMap();
        foreach (var property in element.EnumerateObject())
        {
            map[property.Name] = RequireString(property.Value, path + "." + property.Name);
        }
        return map;
    }

    private static Extensions? ReadExtensions(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        RequireObject(element, path);
        var json = new JsonObject();
        foreach (var property in element.EnumerateObject())
        {
            // Assigning through the indexer lets a repeated identifier replace the earlier value,
            // where Add would throw an ArgumentException.
            json[property.Name] = ToNode(property.Value);
        }
        return new Extensions(json);
    }

    /// <summary>
    /// Copies an element into nodes that no longer depend on the document, calling itself for
    /// objects and arrays. The writable node tree is needed because Extensions wraps a JsonObject.
    /// </summary>
    private static JsonNode? ToNode(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                // JsonObject and JsonArray hold a JSON null as a null reference; WriteExtensions
                // turns it back into null.
                return null;
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject())
                {
                    obj[property.Name] = ToNode(property.Value);
                }
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    array.Add(ToNode(item));
                }
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString()!);
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            // Clone is what lets the number outlive the disposed document. Keeping the element
            // instead of converting it to double means that 1.50 is written back as 1.50 and long
            // integers lose no digits.
            default:
                // Numbers keep their exact text.
                return JsonValue.Create(element.Clone());
        }
    }

    /// <summary>
    /// Tries the strict ISO 8601 reading first and a looser one after it. A time without an offset
    /// is given the local offset of the machine. Anything that is not a string goes straight to the
    /// error, which quotes the raw JSON.
    /// </summary>
    private static DateTimeOffset ReadTime(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            if (element.TryGetDateTimeOffset(out var time))
            {
                return time;
            }
            // Catches forms the strict reading refuses, such as "2024-03-09 09:05:03+01:00" with a
            // space in place of the "T". The invariant culture keeps the result independent of the
            // machine's regional settings.
            if (DateTimeOffset.TryParse(element.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
            {
                return time;
            }
        }
        throw new JsonException($"{path} is not an ISO 8601 time: {element.GetRawText()}.");
    }

    /// <summary>
    /// Called before the properties of an element are enumerated, because enumerating another kind
    /// raises InvalidOperationException, without the path.
    /// </summary>
    private static void RequireObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"{path} must be an object but is {Describe(element.ValueKind)}.");
        }
    }

    /// <summary>
    /// No conversion takes place: a number or boolean where text belongs is an error, and so is
    /// null. Callers for which null means absent must skip it beforehand.
    /// </summary>
    private static string RequireString(JsonElement element, string path) =>
        element.ValueKind == JsonValueKind.String
            ? element.GetString()!
            : throw new JsonException($"{path} must be a string but is {Describe(element.ValueKind)}.");

    /// <summary>
    /// The kind is tested first since GetDouble throws InvalidOperationException on other kinds; a
    /// number in quotes such as "80" is refused.
    /// </summary>
    private static double RequireNumber(JsonElement element, string path) =>
        element.ValueKind == JsonValueKind.Number
            ? element.GetDouble()
            : throw new JsonException($"{path} must be a number but is {Describe(element.ValueKind)}.");

    /// <summary>
    /// JSON true and false are two separate kinds, so the kind already is the value. The texts
    /// "true" and "false" and the numbers 0 and 1 are refused.
    /// </summary>
    private static bool RequireBoolean(JsonElement element, string path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"{path} must be true or false but is {Describe(element.ValueKind)}."),
    };

    /// <summary>
    /// Wording for the error messages, with its article, to follow "but is" or "but found". True
    /// and false share one wording, and "nothing" covers an element that was never set.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
