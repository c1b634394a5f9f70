/*
 * Holds the built-in registry to a literal inventory of counts, languages and keys, and then
 * checks lookup by name, identity of entries and use from several threads. The inventory tests
 * filter Catalog.All, a flat list that gives context, table, key and definition for each entry;
 * the lookup tests go through xAPI_Definitions directly. Row counts, key lists and totals overlap,
 * so adding or removing an entry in the vocabulary means changing all three here. The last test
 * loads the registry a second time, since its first use in the process can be watched only once.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using xAPI.Registry;

namespace xAPI.Registry.Tests;

public class RegistryTests
{
    // Context, verbs, activity types (all tables), extensions activity / context / result, languages.
    public static TheoryData<string, int, int, int, int, int, string> ContextCounts => new()
    {
        { "eyeTracking", 3, 1, 1, 0, 2, "en-US de-DE" },
        { "generic", 60, 34, 6, 5, 5, "en-US de-DE" },
        { "gestures", 5, 2, 1, 0, 2, "en-US de-DE" },
        { "lms", 43, 32, 0, 0, 0, "en-US de-DE" },
        { "media", 8, 2, 0, 0, 0, "en-US de-DE" },
        { "multitouch", 12, 5, 0, 0, 0, "en-US de-DE" },
        { "observation", 9, 13 + 11 + 33, 0, 0, 0, "de-DE" },
        { "projectJupyter", 1, 5, 3, 1, 2, "en-US de-DE" },
        { "seriousGames", 11, 8, 1, 4, 13, "en-US de-DE" },
        { "systemControl", 10, 5, 3, 0, 1, "en-US de-DE" },
        { "tagformance", 12, 8, 4, 11, 2, "en-US" },
        { "uhfReader", 6, 7, 0, 4, 1, "en-US" },
        { "virtualReality", 12, 8, 7, 0, 3, "en-US de-DE" },
        { "voice", 5, 4, 3, 0, 0, "en-US de-DE" },
        { "vrRfidChamber", 22, 10, 0, 5, 5, "en-US" },
    };

    /// <summary>
    /// The numbers follow the order of the parameters. Observation expects 13 + 11 + 33 = 57
    /// activity types: its own table and the two sub-tables, mainscores and subscores.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContextCounts))]
    public void Every_context_has_its_counts_and_only_its_languages(string context, int verbs, int activities, int activityExt, int contextExt, int resultExt, string languages)
    {
        var own = Catalog.All.Where(e => e.Context == context).ToList();
        Assert.Equal(verbs, own.Count(e => e.Definition is xAPI_Verb));
        // Verbs and activity types are counted by class, which takes in sub-tables. Extensions
        // share one class, so they are told apart by their table name.
        Assert.Equal(activities, own.Count(e => e.Definition is xAPI_Activity));
        Assert.Equal(activityExt, own.Count(e => e.Table == "extensions.activity"));
        Assert.Equal(contextExt, own.Count(e => e.Table == "extensions.context"));
        Assert.Equal(resultExt, own.Count(e => e.Table == "extensions.result"));
        // Gives one or two tags in the order the maps must have. Comparing whole sequences below
        // also refuses an additional language, not only a missing one.
        var tags = languages.Split(' ');
        foreach (var entry in own)
        {
            // The definition's own context and key must agree with what the catalog recorded for
            // it, because the path is built from them.
            Assert.Equal(context, entry.Definition.Context);
            Assert.Equal(entry.Key, entry.Definition.Key);
            // Insertion order is part of the contract: "en-US" before "de-DE".
            Assert.Equal(tags, entry.Definition.Names.Keys);
            Assert.Equal(tags, entry.Definition.Descriptions.Keys);
            // Names and descriptions have the same tags here, so their union is that same list.
            Assert.Equal(tags, entry.Definition.GetLanguages());
            foreach (var text in entry.Definition.Names.Values.Concat(entry.Definition.Descriptions.Values))
            {
                // A text of blanks only counts as empty. The path in the message tells which entry
                // is at fault, since one test case covers a whole context.
                Assert.False(string.IsNullOrWhiteSpace(text), entry.Path + " has an empty text");
            }
        }
    }

    [Fact]
    public void Totals_and_root_order()
    {
        // The totals are the column sums of ContextCounts: 219 verbs, 188 activity types, and 29 +
        // 30 + 36 = 95 extensions.
        Assert.Equal(219, Catalog.All.Count(e => e.Definition is xAPI_Verb));
        Assert.Equal(188, Catalog.All.Count(e => e.Definition is xAPI_Activity));
        var extensions = Catalog.All.Select(e => e.Definition).OfType<xAPI_Extension>().ToList();
        Assert.Equal(95, extensions.Count);
        Assert.Equal(29, extensions.Count(e => e.extensionType == "activity"));
        Assert.Equal(30, extensions.Count(e => e.extensionType == "context"));
        Assert.Equal(36, extensions.Count(e => e.extensionType == "result"));
        Assert.Equal(
            ["eyeTracking", "generic", "gestures", "lms", "media", "multitouch", "observation", "projectJupyter", "seriousGames", "systemControl", "tagformance", "uhfReader", "virtualReality", "voice", "vrRfidChamber"],
            Catalog.Contexts().Select(c => c.ContextName));
        // Ties the ContextName of each context to the name of the static field that holds it. A
        // context whose field is called otherwise would fail here.
        Assert.Equal(
            Catalog.Contexts().Select(c => c.ContextName),
            typeof(xAPI_Definitions).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name));
    }

    [Fact]
    public void Every_identifier_is_unique()
    {
        // All 219 + 188 + 95 = 502 entries get the same base, so any clash comes from the paths.
        // The observation sub-tables add no segment of their own, which means that a key may not
        // occur both there and in the main table.
        var ids = Catalog.All.Select(e => e.Definition.CreateValidId("https://example.org/definitions/")).ToList();
        // Ordinal comparison: identifiers that differ only in letter case count as different.
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// One row per table that has entries: the context, a dot, the table name, and then the keys
    /// divided by blanks. Empty tables have no row and are covered by the zeros in ContextCounts.
    /// </summary>
    public static TheoryData<string, string> KeyLists => new()
    {
        { "eyeTracking.verbs", "closed fixated focused" },
        { "eyeTracking.activities", "eye" },
        { "eyeTracking.extensions.activity", "eye" },
        { "eyeTracking.extensions.result", "duration numberOfBlinks" },
        { "generic.verbs", "accepted accessed achieved answered asked calibrated changed clicked closed collapsed collected combined completed connected copied created crossedOut deleted deselected downloaded drew dropped edited entered failed found left locked lookedAt looted lost made moved opened ordered pasted played pressed pressedButton progressed read received released saved searched selected shared solved sorted synchronized toggled triggered unfolded unlocked uploaded used voted watched won wrote" },
        { "generic.activities", "answer backwardButton card colorPicker decision document eyeTrackingSystem file forwardButton goal group help image keyboard link menu mouse number option question remoteSystem sensorData settings solution solvability startVideoButton stopVideoButton tangible task text tip tooltip video word" },
        { "generic.extensions.activity", "color filepath keyboardButton mouseButton mousePosition position" },
        { "generic.extensions.context", "assignment learningScenario learningUnit task version" },
        { "generic.extensions.result", "endValue index startValue timeSpan value" },
        { "gestures.verbs", "gazed gestured nodded performed shaked" },
        { "gestures.activities", "hand head" },
        { "gestures.extensions.activity", "hand" },
        { "gestures.extensions.result", "numberOfGestures primaryHand" },
        { "lms.verbs", "accessed added answered approved assigned blocked cancelled closed completed created deleted downloaded exported failed graded imported leftUnanswered linked locked loggedIn loggedInAs loggedOut moved removed reopened replaced requested resetted restored reviewed searched sent started stopped submitted succeeded triggered unapproved unblocked unlinked unlocked updated withdrew" },
        { "lms.activities", "assign book book_chapter chat choice course feedback folder forum forumDiscussion forumPost glossary glossaryEntry gradeItem h5pactivity hvp lesson lms page pdfannotator question questionAttempt questionCategory quiz quizAttempt quizAttemptReview quizAttemptSummary resource url wiki wikiPage workshop" },
        { "media.verbs", "finished interacted paused restarted resumed seeked skipped started" },
        { "media.activities", "audio video" },
        { "multitouch.verbs", "clicked doubleclicked dragged flicked interacted longpressed mirrored pressed rotated touched zoomedIn zoomedOut" },
        { "multitouch.activities", "button collectable draggable interactable screen" },
        { "observation.verbs", "beschaeftigt erklaert erzaehlt fragt gibt motiviert nimmt sieht unterbricht" },
        { "observation.activities", "anweisungen erklaerung fuehrung_ab material_ab material mitschueler schere andere aus_dem_Fenster es_sich_genauer_an nach_Aufgaben_Details seine_Idee sich_mit_anderen_Dingen" },
        { "observation.activities.mainscores", "achtsamkeit geduld kommunikationsfaehigkeiten kreativitaet methodisches_Potenzial motivation_und_Leistungsbereitschaft praktisches_Potenzial problemloesen raeumliches_Vorstellungsvermoegen soziale_Potenziale sprachkompetenz" },
        { "observation.activities.subscores", "achtet_auf_anderenimmt_Ruecksicht artikuliert_eigene_Gedanken_klar_und_verstaendlich behaelt_den_Zielzustand_stets_im_Blick behaelt_stehts_den_Ueberblick beteiligt_sich_sprachlich_an_Loesung_der_Aufgabestellt_Fragen bleibt_in_schwierigenunangenehmen_Situationen_gelassen_und_ruhig entwickelt_eigene_Ideen erarbeitet_ein_klares_Bild_der_AusgangssituationProblemstellung findet_Moeglichkeiten_zur_Strukturierung_einer_Aufgabe fuehrt_Bewegungen_praezisegenau_aus geht_Aufgaben_zuegig_an geht_respektvoll_und_tolerant_mit_Meinungsverschiedenheiten_um interagiert_nonverbal_zugewandte_Koerpersprache kann_EntfernungenHoehenTiefen_einschaetzen_im_Raumvon_Gegenstaenden kann_Massstaebe_im_richtigen_Verhaeltnis_umsetzen_zB_in_Skizzen kann_PlaeneSkizzen_lesen_verstehen_und_umsetzen kann_auch_komplexe_Sachverhalte_ausdruecken_undoder_verstehen kann_auch_schwierige_feinmotorische_Handlungen_ausfuehren laesst_andere_ausreden nimmt_Ruecksicht_auf_eigene_Beduerfnissevertritt_die_eigene_Meinung plant_das_eigene_Vorgehen_und_setzt_Schwerpunkte setzt_geeignete_Mittel_einfuehrt_geeignete_Handlungen_aus_um_das_Ziel_zu_erreichen stellt_eigene_Beduerfnisse_hinten_an_wenn_es_die_Situation_erfordert verfolgt_verschiedene_Loesungsansaetze verhaelt_sich_hoeflich_freundlich_und_wohlwollend versteht_geschriebenebebilderte_Informationen_zB_Texte_Anweisungen vertritt_eigene_Meinungen_und_zeigt_sich_dabei_kompromissbereit visualisiert_oder_umschreibt_Ideen wird_immer_wieder_von_sich_aus_aktiv zeigt_Interesse_Stolz_oder_Freude zeigt_aktiv_Interesse_an_anderen_Menschen_und_ihren_AnsichtenIdeen zeigt_sich_hilfsbereit_und_unterstuetzt_andere_aktiv uebt_Bewegungen_schnellroutiniert_aus" },
        { "projectJupyter.verbs", "run" },
        { "projectJupyter.activities", "codeCell jupyterLab jupyterNotebook markdownCell rawCell" },
        { "projectJupyter.extensions.activity", "content kernelName tags" },
        { "projectJupyter.extensions.context", "profilename" },
        { "projectJupyter.extensions.result", "cellOutput errorMessage" },
        { "seriousGames.verbs", "canceled compiled ended finished initialized loaded loggedIn loggedOut paused resumed started" },
        { "seriousGames.activities", "explanation game gamemode level player playstone session stage" },
        { "seriousGames.extensions.activity", "buttontype" },
        { "seriousGames.extensions.context", "game gamemode level numberOfPlayers" },
        { "seriousGames.extensions.result", "gamemode health level numberCommissionErrors numberCompleted numberErrors numberOmissionErrors numberStarted numberSucceeded position progress score sumPlaytime" },
        { "systemControl.verbs", "canceled ended finished initialized loaded loggedIn loggedOut paused resumed started" },
        { "systemControl.activities", "game instruction level session stage" },
        { "systemControl.extensions.activity", "instructionContent instructionType name" },
        { "systemControl.extensions.result", "language" },
        { "tagformance.verbs", "changed clicked commented deleted exported generated loggedIn loggedOut saved started zoomedIn zoomedOut" },
        { "tagformance.activities", "button checkbox dropdown experiment graph keyboard mouse textBox" },
        { "tagformance.extensions.activity", "experimentMode graphName mouseButton uiElementValue" },
        { "tagformance.extensions.context", "energyMeasure frequencyStep measurementUnit orientationMeasure powerStep protocol selectTag startFrequency stopFrequency theoreticalReadingRange transmittedPower" },
        { "tagformance.extensions.result", "duration empty" },
        { "uhfReader.verbs", "clicked connected evaluate selected started tidCopied" },
        { "uhfReader.activities", "button checkbox identification mouse readerImage rfidTag transponder" },
        { "uhfReader.extensions.context", "actionName evaluationType readTid readingHead" },
        { "uhfReader.extensions.result", "transponderState" },
        { "virtualReality.verbs", "created interacted moved placed pointed pressed released removed rotated scaled teleported touched" },
        { "virtualReality.activities", "action controllerButton pointable teleportArea teleportPoint touchpad uiElement vrObject" },
        { "virtualReality.extensions.activity", "actionName triangle uiElementMaxValue uiElementMinValue uiElementType uiElementValue vrObjectName" },
        { "virtualReality.extensions.result", "position rotation scale" },
        { "voice.verbs", "asked commanded interrupted mumbled said" },
        { "voice.activities", "keyword phrase question sentence" },
        { "voice.extensions.activity", "actionName duration vrObjectName" },
        { "vrRfidChamber.verbs", "clicked closed completed dragPull dragPush dragged focussed interacted opened panned pressed released removed rotated started terminated unfocussed viewed visited watched zoomedIn zoomedOut" },
        { "vrRfidChamber.activities", "button comment device door draggable keyboard labAudio mouse screen selection" },
        { "vrRfidChamber.extensions.context", "energymeasure experimentmode orientationmeasure readingrangemeasure session" },
        { "vrRfidChamber.extensions.result", "duration endTime failure startTime success" },
    };

    [Theory]
    [MemberData(nameof(KeyLists))]
    public void Tables_hold_exactly_their_keys_in_table_order(string table, string keys)
    {
        // Only the first dot divides. "observation.activities.mainscores" becomes "observation"
        // and "activities.mainscores", the form in which the catalog names its tables.
        var context = table[..table.IndexOf('.')];
        var rest = table[(table.IndexOf('.') + 1)..];
        // Compares sequences, so a missing key, an additional key and a changed order all fail.
        Assert.Equal(keys.Split(' '), Catalog.All.Where(e => e.Context == context && e.Table == rest).Select(e => e.Key));
    }

    [Fact]
    public void Table_order_is_ordinal_except_in_observation()
    {
        // Order is a rule within one table, hence the grouping by context and table together.
        // Observation is left out because its sub-tables are ordered by their German names, as
        // checked below.
        foreach (var group in Catalog.All.Where(e => e.Context != "observation").GroupBy(e => (e.Context, e.Table)))
        {
            // GroupBy keeps the order of the source inside a group, so these keys are still in
            // table order.
            var keys = group.Select(e => e.Key).ToList();
            Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        }
        // Ordinal, not culture-aware: capitals first, "ü" after "z".
        var subscores = Catalog.All.Where(e => e.Table == "activities.subscores").Select(e => e.Definition.GetName("de-DE")).ToList();
        // The names decide, not the keys. The key uebt_Bewegungen_schnellroutiniert_aus would come
        // before verfolgt_verschiedene_Loesungsansaetze, but its name starts with "ü", whose code
        // lies beyond "z", and so it comes last.
        Assert.Equal(subscores.Order(StringComparer.Ordinal), subscores);
        Assert.Equal("übt Bewegungen schnell/routiniert aus", subscores[^1]);
        var mainscores = Catalog.All.Where(e => e.Table == "activities.mainscores").Select(e => e.Definition.GetName("de-DE")).ToList();
        Assert.Equal(mainscores.Order(StringComparer.Ordinal), mainscores);
    }

    [Fact]
    public void Observation_keys_follow_from_their_german_names()
    {
        // Runs over the main table and both sub-tables, which makes the German name the source of
        // each observation key. Changing a name therefore changes the key and with it the
        // identifier.
        foreach (var entry in Catalog.All.Where(e => e.Context == "observation"))
        {
            Assert.Equal(entry.Key, ObservationKey(entry.Definition.GetName("de-DE")));
        }
        // Traced: "ö" becomes "oe", blanks become underscores, and the slash vanishes without a
        // replacement, so "Aufgabe/stellt" runs together as "Aufgabestellt".
        Assert.Equal("beteiligt_sich_sprachlich_an_Loesung_der_Aufgabestellt_Fragen", ObservationKey("beteiligt sich sprachlich an Lösung der Aufgabe/stellt Fragen"));
    }

    /// <summary>
    /// Builds the key from the name one character at a time. The results are C# identifiers as well
    /// as path segments, so only ASCII letters, digits and underscores come out.
    /// </summary>
    private static string ObservationKey(string name)
    {
        var key = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            // Only the first character is lowered; later capitals stay, as in aus_dem_Fenster.
            // Lowering happens before the switch, so a leading "Ü" would become "ue", not "Ue".
            var c = i == 0 ? char.ToLowerInvariant(name[i]) : name[i];
            // The umlauts and "ß" need arms of their own because they are not ASCII letters and
            // would otherwise fall to the last arm, which drops the character. Slashes, commas and
            // full stops end there.
            key.Append(c switch
            {
                'ä' => "ae", 'ö' => "oe", 'ü' => "ue", 'Ä' => "Ae", 'Ö' => "Oe", 'Ü' => "Ue", 'ß' => "ss", ' ' => "_",
                _ when char.IsAsciiLetterOrDigit(c) => c.ToString(),
                _ => "",
            });
        }
        return key.ToString();
    }

    [Fact]
    public void Verbs_and_activity_types_are_shared_instances()
    {
        // Two reads give one object, unlike the extension groups, which make a new builder each
        // time. Callers may therefore compare verbs and activity types by reference.
        Assert.Same(xAPI_Definitions.virtualReality.verbs.teleported, xAPI_Definitions.virtualReality.verbs.teleported);
        // Lookup by name must return the shared entry itself, not build an equal one.
        Assert.Same(xAPI_Definitions.virtualReality.verbs.placed, xAPI_Definitions.virtualReality.GetVerb("placed"));
        Assert.Same(xAPI_Definitions.systemControl.activities.level, xAPI_Definitions.systemControl.GetActivity("level"));
        // Entries lists the same objects as the fields do. Single also fails if the key is listed
        // twice.
        Assert.Same(xAPI_Definitions.virtualReality.activities.vrObject, xAPI_Definitions.virtualReality.activities.Entries.Single(a => a.Key == "vrObject"));
        // Tables of one's own hold equal but distinct entries.
        var own = new xAPI_Verbs_VirtualReality();
        // A table made with new builds its own entries, so a reference comparison with the shared
        // ones fails although the texts are equal.
        Assert.NotSame(xAPI_Definitions.virtualReality.verbs.placed, own.placed);
        Assert.Equal(xAPI_Definitions.virtualReality.verbs.placed.Names, own.placed.Names);
    }

    [Fact]
    public void Shared_entries_with_equal_texts_are_still_different_entries()
    {
        // Both contexts have an activity type "level" with the same texts. It takes the context to
        // tell them apart, so neither may be replaced by the other.
        var a = xAPI_Definitions.systemControl.activities.level;
        var b = xAPI_Definitions.seriousGames.activities.level;
        Assert.NotSame(a, b);
        // Equal looks at the content of the maps here, in contrast to the reference check on the
        // entries above.
        Assert.Equal(a.Names, b.Names);
        Assert.Equal(a.Descriptions, b.Descriptions);
        // The context is the first segment of the path, so equal keys in different contexts do not
        // collide.
        Assert.Equal("https://x.org/definitions/systemControl/activities/level", a.CreateValidId("https://x.org/definitions/"));
        Assert.Equal("https://x.org/definitions/seriousGames/activities/level", b.CreateValidId("https://x.org/definitions/"));
        Assert.NotEqual(xAPI_Definitions.systemControl.verbs.started.CreateValidId("b"), xAPI_Definitions.seriousGames.verbs.started.CreateValidId("b"));

        // Within eyeTracking the key "eye" is used for an activity type and for an extension,
        // again with equal texts. The paths differ by kind: activities/eye against
        // extensions/activity/eye.
        var eyeType = xAPI_Definitions.eyeTracking.activities.eye;
        var eyeExtension = xAPI_Definitions.eyeTracking.extensions.activity.eye(1)[0].Key;
        Assert.Equal(eyeType.Names, eyeExtension.Names);
        Assert.Equal(eyeType.Descriptions, eyeExtension.Descriptions);
        Assert.Equal("/eyeTracking/activities/eye", eyeType.GetPath());
        Assert.Equal("/eyeTracking/extensions/activity/eye", eyeExtension.GetPath());
    }

    [Fact]
    public void Observation_sub_tables_share_the_context_and_its_path_space()
    {
        var geduld = xAPI_Definitions.observation.activities.mainscores.geduld;
        Assert.Equal("observation", geduld.Context);
        // The sub-table's name, mainscores, does not appear in the path. Entries of the sub-tables
        // and of the main table lie side by side under /observation/activities/.
        Assert.Equal("/observation/activities/geduld", geduld.GetPath());
        Assert.Equal("observation", xAPI_Definitions.observation.activities.mainscores.ContextName);
        Assert.Equal("observation", xAPI_Definitions.observation.activities.subscores.ContextName);
        // GetActivities finds a sub-table by its name, while GetActivity finds a single entry.
        Assert.Same(xAPI_Definitions.observation.activities.mainscores, xAPI_Definitions.observation.GetActivities("mainscores"));
        // GetActivity searches the context's own table only.
        Assert.Null(xAPI_Definitions.observation.GetActivity("geduld"));
        // The counterpart to the null above: schere belongs to the main table and is found.
        Assert.Same(xAPI_Definitions.observation.activities.schere, xAPI_Definitions.observation.GetActivity("schere"));
    }

    /// <summary>
    /// The rows cover a name that differs only in case, an unknown one and an empty one.
    /// ContextName and Entries are names of real members, so a lookup must also check that what it
    /// found is an entry or a table before returning it.
    /// </summary>
    [Theory]
    [InlineData("Placed")]
    [InlineData("noSuchVerb")]
    [InlineData("")]
    [InlineData("ContextName")]
    [InlineData("Entries")]
    public void Unknown_names_give_nothing(string name)
    {
        var context = xAPI_Definitions.virtualReality;
        Assert.Null(context.GetVerb(name));
        Assert.Null(context.GetActivity(name));
        // The plural lookups search for sub-tables, and virtualReality has none by these names.
        Assert.Null(context.GetVerbs(name));
        Assert.Null(context.GetActivities(name));
    }

    [Fact]
    public void Absent_names_are_argument_errors()
    {
        // Null is a mistake by the caller and throws, whereas an unknown name is an ordinary
        // outcome and gives null.
        Assert.Throws<ArgumentNullException>(() => xAPI_Definitions.generic.GetVerb(null!));
        Assert.Throws<ArgumentNullException>(() => xAPI_Definitions.generic.GetActivity(null!));
        Assert.Throws<ArgumentNullException>(() => xAPI_Context.GetPropertyValue(null!, "x"));
        // The same split holds one level lower: a null object throws, an unknown member gives
        // null.
        Assert.Null(xAPI_Context.GetPropertyValue(xAPI_Definitions.generic, "noSuchMember"));
        // Unlike GetVerb and GetActivity this returns whatever the member holds, here a string. In
        // spite of its name it reads fields too: the next test fetches "verbs" and "activities"
        // through it, and those are fields.
        Assert.Equal("generic", xAPI_Context.GetPropertyValue(xAPI_Definitions.generic, "ContextName"));
    }

    [Fact]
    public void Parallel_readers_see_the_same_instances()
    {
        // Extensions are left out because a fresh one is made for each builder call, so they have
        // no shared instance. Comparing by reference matters: with comparison by content an equal
        // copy would pass unnoticed.
        var first = Catalog.All.Where(e => e.Definition is not xAPI_Extension).Select(e => e.Definition).ToHashSet(ReferenceEqualityComparer.Instance);
        // One slot for each of the 8 runs. A run writes only to its own slot, so no lock is
        // needed, and Parallel.For returns only after all runs have finished.
        var seen = new List<object>[8];
        // The cast to object lets verbs and activity types share one list.
        Parallel.For(0, seen.Length, i => seen[i] = [.. Catalog.Contexts().SelectMany(c =>
            ((xAPI_Verbs)xAPI_Context.GetPropertyValue(c, "verbs")!).Entries.Cast<object>()
                .Concat(((xAPI_Activities)xAPI_Context.GetPropertyValue(c, "activities")!).Entries))]);
        // The comparison runs after the parallel part on the test's own thread, so a failure is
        // reported as an ordinary assertion.
        foreach (var list in seen)
        {
            Assert.All(list, d => Assert.Contains(d, first));
        }
    }

    [Fact]
    public void First_use_from_many_threads_at_once_builds_one_registry()
    {
        // A fresh load context gives a registry that nobody has touched yet, so the threads race for its first use.
        var context = new AssemblyLoadContext("first-use", isCollectible: true);
        // The try block makes sure that the load context is given up even when an assertion fails.
        try
        {
            // Loads the same file a second time. Types in another load context are separate types
            // with static fields of their own, so this registry has not been built yet.
            var assembly = context.LoadFromAssemblyPath(typeof(xAPI_Definitions).Assembly.Location);
            var root = assembly.GetType("xAPI.Registry.xAPI_Definitions")!;
            // Guards the test's premise: if the load handed back the type already in use, the
            // registry might be built already and nothing would be raced for.
            Assert.NotSame(typeof(xAPI_Definitions), root);
            const int threads = 16;
            // One row per thread, written only by that thread. The rows are read after Join, which
            // makes the writes visible to the test thread.
            var results = new object?[threads][];
            // Holds the threads back until all 16 have arrived and then lets them go together,
            // which makes it likely that several reach the unbuilt registry at once.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
            {
                // The wait is limited, so that a thread that never arrives cannot hold the others
                // for ever.
                start.SignalAndWait(TimeSpan.FromSeconds(30));
                // Plain reflection throughout: casting to xAPI_Context or any other type known
                // here would fail, because those belong to the default load context. This read of
                // the static field is what sets off the building of the registry.
                var vr = root.GetField("virtualReality")!.GetValue(null)!;
                var verbs = vr.GetType().GetField("verbs")!.GetValue(vr)!;
                var activities = vr.GetType().GetField("activities")!.GetValue(vr)!;
                var observation = root.GetField("observation")!.GetValue(null)!;
                var obsActivities = observation.GetType().GetField("activities")!.GetValue(observation)!;
                var mainscores = obsActivities.GetType().GetField("mainscores")!.GetValue(obsActivities)!;
                // Four samples from different depths: a context, a verb, an activity type, and an
                // entry of a sub-table. Together they show whether any level was built twice.
                results[i] =
                [
                    vr,
                    verbs.GetType().GetField("teleported")!.GetValue(verbs),
                    activities.GetType().GetField("vrObject")!.GetValue(activities),
                    mainscores.GetType().GetField("geduld")!.GetValue(mainscores),
                ];
            })).ToList();
            workers.ForEach(t => t.Start());
            foreach (var worker in workers)
            {
                // Threads that block each other during static initialisation would hang the run;
                // with the time limit this shows as a failed test instead.
                Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a reader did not finish");
            }
            // Thread 0 is the reference. If the other 15 agree with it, all threads saw the same
            // objects.
            for (var i = 1; i < threads; i++)
            {
                for (var j = 0; j < results[0].Length; j++)
                {
                    // Must come before the identity check, since two nulls would also count as the
                    // same.
                    Assert.NotNull(results[i][j]);
                    Assert.Same(results[0][j], results[i][j]);
                }
            }
        }
        finally
        {
            // Only starts the unloading. The runtime completes it once nothing refers to the
            // second copy any longer, including the objects kept in results.
            context.Unload();
        }
    }
}
