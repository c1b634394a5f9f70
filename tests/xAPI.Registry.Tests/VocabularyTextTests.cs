/*
 * Pins the display names and descriptions that the registry returns, together with the keys and
 * languages behind them, so that a changed letter, space or capital in the vocabulary fails a
 * test. Texts with a fixed wording are compared one by one through the GivenTexts table and
 * Catalog.Get. Texts that follow a pattern, or whose wording is left free, are checked by rules
 * run over Catalog.All. The last two tests go through the typed members of xAPI_Definitions
 * instead, and look at languages, the missing-language error and generated identifiers. The tests
 * store nothing between them and can run in any order.
 */
using xAPI.Registry;

namespace xAPI.Registry.Tests;

/// <summary>Display texts that the vocabulary fixes word for word, odd spellings included.</summary>
public class VocabularyTextTests
{
    // N = name, D = description; entry path; language; exact text.
    public static TheoryData<string, string, string, string> GivenTexts => new()
    {
        { "N", "eyeTracking.verbs.fixated", "en-US", "fixated" },
        { "N", "eyeTracking.verbs.fixated", "de-DE", "fixierte" },
        { "N", "eyeTracking.verbs.focused", "en-US", "focused" },
        { "N", "eyeTracking.verbs.focused", "de-DE", "fokussierte" },
        { "N", "generic.verbs.changed", "en-US", "changed" },
        { "N", "generic.verbs.changed", "de-DE", "veränderte" },
        { "N", "generic.verbs.clicked", "en-US", "clicked" },
        { "N", "generic.verbs.clicked", "de-DE", "klickte" },
        { "N", "generic.verbs.entered", "en-US", "entered" },
        { "N", "generic.verbs.entered", "de-DE", "gab ein" },
        { "N", "generic.verbs.left", "en-US", "left" },
        { "N", "generic.verbs.left", "de-DE", "lies zurück" },
        { "N", "generic.verbs.pressed", "en-US", "pressed" },
        { "N", "generic.verbs.pressed", "de-DE", "drückte" },
        { "N", "generic.verbs.pressedButton", "en-US", "pressedButton" },
        { "N", "generic.verbs.pressedButton", "de-DE", "drückte Knopf" },
        { "N", "generic.verbs.released", "en-US", "released" },
        { "N", "generic.verbs.released", "de-DE", "löste" },
        { "N", "generic.verbs.selected", "en-US", "selected" },
        { "N", "generic.verbs.selected", "de-DE", "wählte aus" },
        { "N", "gestures.verbs.nodded", "en-US", "nodding" },
        { "N", "gestures.verbs.nodded", "de-DE", "nickte" },
        { "N", "gestures.verbs.shaked", "en-US", "shaked" },
        { "N", "gestures.verbs.shaked", "de-DE", "schüttelte" },
        { "N", "seriousGames.verbs.ended", "en-US", "ended" },
        { "N", "seriousGames.verbs.ended", "de-DE", "beendete" },
        { "N", "seriousGames.verbs.started", "en-US", "started" },
        { "N", "seriousGames.verbs.started", "de-DE", "startete" },
        { "N", "systemControl.verbs.ended", "en-US", "ended" },
        { "N", "systemControl.verbs.ended", "de-DE", "beendete" },
        { "N", "systemControl.verbs.finished", "en-US", "finished" },
        { "N", "systemControl.verbs.finished", "de-DE", "schloss ab" },
        { "N", "systemControl.verbs.initialized", "en-US", "initialized" },
        { "N", "systemControl.verbs.initialized", "de-DE", "initialisierte" },
        { "N", "systemControl.verbs.loaded", "en-US", "loaded" },
        { "N", "systemControl.verbs.loaded", "de-DE", "lud" },
        { "N", "systemControl.verbs.paused", "en-US", "paused" },
        { "N", "systemControl.verbs.paused", "de-DE", "pausierte" },
        { "N", "systemControl.verbs.resumed", "en-US", "resumed" },
        { "N", "systemControl.verbs.resumed", "de-DE", "setzte fort" },
        { "N", "systemControl.verbs.started", "en-US", "started" },
        { "N", "systemControl.verbs.started", "de-DE", "startete" },
        { "N", "virtualReality.verbs.interacted", "en-US", "interacted" },
        { "N", "virtualReality.verbs.interacted", "de-DE", "interagierte" },
        { "N", "virtualReality.verbs.moved", "en-US", "moved" },
        { "N", "virtualReality.verbs.moved", "de-DE", "bewegte" },
        { "N", "virtualReality.verbs.placed", "en-US", "placed" },
        { "N", "virtualReality.verbs.placed", "de-DE", "platzierte" },
        { "N", "virtualReality.verbs.pointed", "en-US", "pointed" },
        { "N", "virtualReality.verbs.pointed", "de-DE", "zeigte" },
        { "N", "virtualReality.verbs.pressed", "en-US", "pressed" },
        { "N", "virtualReality.verbs.pressed", "de-DE", "drückte" },
        { "N", "virtualReality.verbs.released", "en-US", "released" },
        { "N", "virtualReality.verbs.released", "de-DE", "löste" },
        { "N", "virtualReality.verbs.removed", "en-US", "removed" },
        { "N", "virtualReality.verbs.removed", "de-DE", "entfernte" },
        { "N", "virtualReality.verbs.rotated", "en-US", "rotated" },
        { "N", "virtualReality.verbs.rotated", "de-DE", "rotierte" },
        { "N", "virtualReality.verbs.scaled", "en-US", "scaled" },
        { "N", "virtualReality.verbs.scaled", "de-DE", "skalierte" },
        { "N", "virtualReality.verbs.teleported", "en-US", "teleported" },
        { "N", "virtualReality.verbs.teleported", "de-DE", "teleportierte" },
        { "N", "generic.activities.colorPicker", "en-US", "color picker" },
        { "N", "generic.activities.colorPicker", "de-DE", "Farbwähler" },
        { "N", "generic.activities.keyboard", "en-US", "keyboard" },
        { "N", "generic.activities.keyboard", "de-DE", "Tastatur" },
        { "N", "generic.activities.mouse", "en-US", "mouse" },
        { "N", "generic.activities.mouse", "de-DE", "Maus" },
        { "N", "generic.activities.option", "en-US", "option" },
        { "N", "generic.activities.option", "de-DE", "Option" },
        { "N", "gestures.activities.head", "en-US", "head" },
        { "N", "gestures.activities.head", "de-DE", "Kopf" },
        { "N", "seriousGames.activities.game", "en-US", "game" },
        { "N", "seriousGames.activities.game", "de-DE", "Spiel" },
        { "N", "seriousGames.activities.level", "en-US", "level" },
        { "N", "seriousGames.activities.level", "de-DE", "Level" },
        { "N", "seriousGames.activities.player", "en-US", "player" },
        { "N", "seriousGames.activities.player", "de-DE", "Spieler" },
        { "N", "seriousGames.activities.session", "en-US", "session" },
        { "N", "seriousGames.activities.session", "de-DE", "Spiel Instanz" },
        { "N", "systemControl.activities.instruction", "en-US", "instruction" },
        { "N", "systemControl.activities.instruction", "de-DE", "Anweisung" },
        { "N", "systemControl.activities.level", "en-US", "level" },
        { "N", "systemControl.activities.level", "de-DE", "Level" },
        { "N", "systemControl.activities.session", "en-US", "session" },
        { "N", "systemControl.activities.session", "de-DE", "Spiel Instanz" },
        { "N", "systemControl.activities.stage", "en-US", "stage" },
        { "N", "systemControl.activities.stage", "de-DE", "Spielabschnitt" },
        { "N", "virtualReality.activities.action", "en-US", "action" },
        { "N", "virtualReality.activities.action", "de-DE", "Aktion" },
        { "N", "virtualReality.activities.pointable", "en-US", "pointable object" },
        { "N", "virtualReality.activities.pointable", "de-DE", "ein markierbares Objekt" },
        { "N", "virtualReality.activities.teleportArea", "en-US", "teleport area" },
        { "N", "virtualReality.activities.teleportArea", "de-DE", "Teleportbereich" },
        { "N", "virtualReality.activities.teleportPoint", "en-US", "teleport point" },
        { "N", "virtualReality.activities.teleportPoint", "de-DE", "Teleport Punkt" },
        { "N", "virtualReality.activities.uiElement", "en-US", "VR user interface element" },
        { "N", "virtualReality.activities.uiElement", "de-DE", "VR Benutzerflächenelement" },
        { "N", "virtualReality.activities.vrObject", "en-US", "VR object" },
        { "N", "virtualReality.activities.vrObject", "de-DE", "VR Objekt" },
        { "D", "generic.activities.colorPicker", "en-US", "A widget which allows users to select a color." },
        { "D", "generic.activities.colorPicker", "de-DE", "Ein Widget welches es dem Nutzer erlaubt eine Farbe auszuwählen." },
        { "D", "generic.activities.keyboard", "en-US", "A keyboard to input text or interact with the game in another way." },
        { "D", "generic.activities.keyboard", "de-DE", "Eine Tastatur um Text einzugeben oder in einer anderen Form mit dem Spiel zu interagieren." },
        { "D", "generic.activities.mouse", "en-US", "A mouse to use UI or interact with the system in another way." },
        { "D", "generic.activities.mouse", "de-DE", "Eine Maus um die Benutzeroberfläche zu benutzen oder in einer anderen Form mit dem System zu interagieren." },
        { "D", "generic.activities.option", "en-US", "An option is something a player can decide for or against in the game." },
        { "D", "generic.activities.option", "de-DE", "Ein Spieler kann sich für oder gegen eine Option entscheiden." },
        { "D", "gestures.activities.head", "en-US", "Actors physical head." },
        { "D", "gestures.activities.head", "de-DE", "Physikalische Kopf vom Akteur." },
        { "D", "seriousGames.activities.game", "en-US", "Represents a game or competition of any kind." },
        { "D", "seriousGames.activities.game", "de-DE", "Repräsentiert jede Art von Spiel." },
        { "D", "seriousGames.activities.level", "en-US", "A level is some, in itself closed, part of the game which the game itself calls level." },
        { "D", "seriousGames.activities.level", "de-DE", "Ein Level ist ein in sich selbst geschlossener Teil eines Spiels, den das Spiel selber Level nennt." },
        { "D", "systemControl.activities.level", "en-US", "A level is some, in itself closed, part of the game which the game itself calls level." },
        { "D", "systemControl.activities.level", "de-DE", "Ein Level ist ein in sich selbst geschlossener Teil eines Spiels, den das Spiel selber Level nennt." },
        { "D", "seriousGames.activities.player", "en-US", "An actor which plays the game and interacts with it." },
        { "D", "seriousGames.activities.player", "de-DE", "Ein Agierender der das Spiel spielt und mit ihm interagiert." },
        { "D", "seriousGames.activities.session", "en-US", "A session is one execution of a game from booting the game to exiting it." },
        { "D", "seriousGames.activities.session", "de-DE", "Eine Spiel Instanz ist ein Durchlauf eines Spiels vom Initalisieren des Spiels bis zum Beenden." },
        { "D", "systemControl.activities.session", "en-US", "A session is one execution of a game from booting the game to exiting it." },
        { "D", "systemControl.activities.session", "de-DE", "Eine Spiel Instanz ist ein Durchlauf eines Spiels vom Initalisieren des Spiels bis zum Beenden." },
        { "D", "systemControl.activities.instruction", "en-US", "Represents an instruction provided by the system." },
        { "D", "systemControl.activities.instruction", "de-DE", "Repräsentiert eine Anweisung, die vom System erteilt wird." },
        { "D", "systemControl.activities.stage", "en-US", "A stage is a part of a level." },
        { "D", "systemControl.activities.stage", "de-DE", "Ein Spielabschnitt ist ein Teil eines Levels." },
        { "D", "virtualReality.activities.action", "en-US", "An action the actor can trigger." },
        { "D", "virtualReality.activities.action", "de-DE", "Eine Aktion, die von der Akteurin ausgelöst wird." },
        { "D", "virtualReality.activities.pointable", "en-US", "An object which can be pointed and highlighted with for example a laser starting from the controller." },
        { "D", "virtualReality.activities.pointable", "de-DE", "Ein Objekt, welches z.B. mit einem Laser vom Controller markiert werden kann." },
        { "D", "virtualReality.activities.teleportArea", "en-US", "A highlighted area, which is a teleportation destination. So the actor or something could be teleported to the specific location." },
        { "D", "virtualReality.activities.teleportArea", "de-DE", "Ein hervorgehobener Bereich, der ein Teleportationsziel ist. Der Agierende oder etwas anderes kann durch Interaktion an den spezifischen Ort teleportiert werden." },
        { "D", "virtualReality.activities.teleportPoint", "en-US", "A fixed teleport point in VR environment." },
        { "D", "virtualReality.activities.teleportPoint", "de-DE", "Ein fester Teleport Punkt in der VR Umgebung." },
        { "D", "virtualReality.activities.uiElement", "en-US", "An UI element in VR the user can interact with (e.g. Panel, Button, Slider)." },
        { "D", "virtualReality.activities.uiElement", "de-DE", "Ein Benutzerflächenelement mit dem der Benutzer interagieren kann (z.B. Panel, Button, Slider)." },
        { "D", "virtualReality.activities.vrObject", "en-US", "A virtual object in a VR environment." },
        { "D", "virtualReality.activities.vrObject", "de-DE", "Ein virtuelles Objekt in einer VR Umgebung." },
        { "N", "eyeTracking.extensions.result.numberOfBlinks", "en-US", "number of blinks" },
        { "N", "eyeTracking.extensions.result.numberOfBlinks", "de-DE", "Zwinker Anzahl" },
        { "N", "generic.extensions.activity.color", "en-US", "color" },
        { "N", "generic.extensions.activity.color", "de-DE", "Color" },
        { "N", "generic.extensions.activity.keyboardButton", "en-US", "keyboard button" },
        { "N", "generic.extensions.activity.keyboardButton", "de-DE", "Tastatur Taste" },
        { "N", "generic.extensions.activity.mouseButton", "en-US", "mouse button" },
        { "N", "generic.extensions.activity.mouseButton", "de-DE", "Maus Taste" },
        { "N", "generic.extensions.activity.mousePosition", "en-US", "mouse position" },
        { "N", "generic.extensions.activity.mousePosition", "de-DE", "Maus Position" },
        { "N", "generic.extensions.context.assignment", "en-US", "assignment" },
        { "N", "generic.extensions.context.assignment", "de-DE", "Aufgabe" },
        { "N", "generic.extensions.context.learningScenario", "en-US", "learning scenario" },
        { "N", "generic.extensions.context.learningScenario", "de-DE", "Lernszenario" },
        { "N", "generic.extensions.context.learningUnit", "en-US", "learning unit" },
        { "N", "generic.extensions.context.learningUnit", "de-DE", "Lerneinheit" },
        { "N", "generic.extensions.context.task", "en-US", "task" },
        { "N", "generic.extensions.context.task", "de-DE", "Aufgabenschritt" },
        { "N", "generic.extensions.context.version", "en-US", "version" },
        { "N", "generic.extensions.context.version", "de-DE", "Version" },
        { "N", "generic.extensions.result.timeSpan", "en-US", "Time Span" },
        { "N", "generic.extensions.result.timeSpan", "de-DE", "Zeitspanne" },
        { "N", "generic.extensions.result.value", "en-US", "value" },
        { "N", "generic.extensions.result.value", "de-DE", "Wert" },
        { "N", "gestures.extensions.activity.hand", "en-US", "hand" },
        { "N", "gestures.extensions.activity.hand", "de-DE", "Hand" },
        { "N", "gestures.extensions.result.numberOfGestures", "en-US", "number of gestures" },
        { "N", "gestures.extensions.result.numberOfGestures", "de-DE", "Gestenanzahl" },
        { "N", "seriousGames.extensions.context.game", "en-US", "game" },
        { "N", "seriousGames.extensions.context.game", "de-DE", "Spiel" },
        { "N", "seriousGames.extensions.context.gamemode", "en-US", "gamemode" },
        { "N", "seriousGames.extensions.context.gamemode", "de-DE", "Spielmodus" },
        { "N", "seriousGames.extensions.context.level", "en-US", "level" },
        { "N", "seriousGames.extensions.context.level", "de-DE", "Level" },
        { "N", "seriousGames.extensions.result.position", "en-US", "position" },
        { "N", "seriousGames.extensions.result.position", "de-DE", "Position" },
        { "N", "systemControl.extensions.activity.instructionContent", "en-US", "instruction content" },
        { "N", "systemControl.extensions.activity.instructionContent", "de-DE", "Inhalt der Anweisung" },
        { "N", "systemControl.extensions.activity.instructionType", "en-US", "instruction type" },
        { "N", "systemControl.extensions.activity.instructionType", "de-DE", "Typ der Anweisung" },
        { "N", "systemControl.extensions.activity.name", "en-US", "System control activity name" },
        { "N", "systemControl.extensions.activity.name", "de-DE", "System Control Activity Name" },
        { "N", "virtualReality.extensions.activity.actionName", "en-US", "action name" },
        { "N", "virtualReality.extensions.activity.actionName", "de-DE", "Aktionsname" },
        { "N", "virtualReality.extensions.activity.uiElementMaxValue", "en-US", "VR user interface element max value" },
        { "N", "virtualReality.extensions.activity.uiElementMaxValue", "de-DE", "Max. Wert eines VR Benutzerflächenelements" },
        { "N", "virtualReality.extensions.activity.uiElementMinValue", "en-US", "VR user interface element min value" },
        { "N", "virtualReality.extensions.activity.uiElementMinValue", "de-DE", "Min. Wert eines VR Benutzerflächenelements" },
        { "N", "virtualReality.extensions.activity.uiElementType", "en-US", "VR user interface element type" },
        { "N", "virtualReality.extensions.activity.uiElementType", "de-DE", "VR Benutzeroberflächenelementtyp" },
        { "N", "virtualReality.extensions.activity.uiElementValue", "en-US", "VR user interface element value" },
        { "N", "virtualReality.extensions.activity.uiElementValue", "de-DE", "Wert eines VR Benutzerflächenelements" },
        { "N", "virtualReality.extensions.activity.vrObjectName", "en-US", "VR object name" },
        { "N", "virtualReality.extensions.activity.vrObjectName", "de-DE", "VR Objekt Name" },
        { "N", "virtualReality.extensions.result.position", "en-US", "position" },
        { "N", "virtualReality.extensions.result.position", "de-DE", "Position" },
        { "N", "virtualReality.extensions.result.rotation", "en-US", "rotation" },
        { "N", "virtualReality.extensions.result.rotation", "de-DE", "Rotation" },
        { "N", "virtualReality.extensions.result.scale", "en-US", "scale" },
        { "N", "virtualReality.extensions.result.scale", "de-DE", "Skalierung" },
        // Entries not sent, with telling texts.
        { "N", "generic.activities.file", "en-US", "File" },
        { "N", "generic.activities.link", "en-US", "Hyperlink" },
        { "N", "seriousGames.activities.explanation", "en-US", "Explanation" },
        { "N", "seriousGames.verbs.loggedIn", "en-US", "logged In" },
        { "N", "systemControl.verbs.loggedIn", "en-US", "logged In" },
        { "N", "virtualReality.activities.touchpad", "en-US", "controller touchpad" },
        { "N", "eyeTracking.verbs.closed", "de-DE", "schließt" },
        // Carried contexts.
        { "N", "tagformance.verbs.changed", "en-US", "selected" },
        { "N", "tagformance.verbs.loggedIn", "en-US", "Log In" },
        { "N", "tagformance.verbs.loggedOut", "en-US", "Log Out" },
        { "N", "tagformance.activities.checkbox", "en-US", "checkBox" },
        { "N", "tagformance.activities.textBox", "en-US", "commentBox" },
        { "N", "vrRfidChamber.verbs.focussed", "en-US", "focused" },
        { "N", "vrRfidChamber.verbs.unfocussed", "en-US", "unfocused" },
        { "N", "vrRfidChamber.verbs.watched", "en-US", "Watched" },
        { "N", "vrRfidChamber.activities.draggable", "en-US", "drag" },
        { "N", "vrRfidChamber.activities.selection", "en-US", "Select" },
        { "N", "vrRfidChamber.activities.device", "en-US", "device " },
        { "N", "lms.activities.h5pactivity", "en-US", "Interactive Content (H5P)" },
        { "N", "lms.activities.h5pactivity", "de-DE", "Interaktiver Inhalt (H5P)" },
        { "N", "lms.activities.hvp", "en-US", "Interactive Content (H5P)" },
        { "N", "lms.activities.hvp", "de-DE", "Interaktiver Inhalt (H5P)" },
        { "N", "lms.activities.url", "en-US", "URL" },
        { "N", "lms.activities.url", "de-DE", "Link" },
        { "N", "lms.activities.assign", "en-US", "Assignment" },
        { "N", "lms.activities.assign", "de-DE", "Aufgabe" },
        { "N", "uhfReader.verbs.tidCopied", "en-US", "tid copied" },
        { "N", "observation.verbs.beschaeftigt", "de-DE", "beschäftigt" },
        { "N", "observation.verbs.erklaert", "de-DE", "erklärt" },
        { "N", "observation.verbs.erzaehlt", "de-DE", "erzählt" },
        { "N", "observation.verbs.fragt", "de-DE", "fragt" },
        { "N", "observation.verbs.gibt", "de-DE", "gibt" },
        { "N", "observation.verbs.motiviert", "de-DE", "motiviert" },
        { "N", "observation.verbs.nimmt", "de-DE", "nimmt" },
        { "N", "observation.verbs.sieht", "de-DE", "sieht" },
        { "N", "observation.verbs.unterbricht", "de-DE", "unterbricht" },
        { "N", "observation.activities.anweisungen", "de-DE", "Anweisungen" },
        { "N", "observation.activities.erklaerung", "de-DE", "Erklärung" },
        { "N", "observation.activities.fuehrung_ab", "de-DE", "Führung ab" },
        { "N", "observation.activities.material", "de-DE", "Material" },
        { "N", "observation.activities.mitschueler", "de-DE", "Mitschüler" },
        { "N", "observation.activities.schere", "de-DE", "Schere" },
        { "N", "observation.activities.andere", "de-DE", "andere" },
        { "N", "observation.activities.aus_dem_Fenster", "de-DE", "aus dem Fenster" },
        { "N", "observation.activities.es_sich_genauer_an", "de-DE", "es sich genauer an" },
        { "N", "observation.activities.nach_Aufgaben_Details", "de-DE", "nach Aufgaben Details" },
        { "N", "observation.activities.seine_Idee", "de-DE", "seine Idee" },
        { "N", "observation.activities.sich_mit_anderen_Dingen", "de-DE", "sich mit anderen Dingen" },
        { "N", "observation.activities.mainscores.achtsamkeit", "de-DE", "Achtsamkeit" },
        { "N", "observation.activities.mainscores.geduld", "de-DE", "Geduld" },
        { "N", "observation.activities.mainscores.kommunikationsfaehigkeiten", "de-DE", "Kommunikationsfähigkeiten" },
        { "N", "observation.activities.mainscores.kreativitaet", "de-DE", "Kreativität" },
        { "N", "observation.activities.mainscores.methodisches_Potenzial", "de-DE", "Methodisches Potenzial" },
        { "N", "observation.activities.mainscores.motivation_und_Leistungsbereitschaft", "de-DE", "Motivation und Leistungsbereitschaft" },
        { "N", "observation.activities.mainscores.praktisches_Potenzial", "de-DE", "Praktisches Potenzial" },
        { "N", "observation.activities.mainscores.problemloesen", "de-DE", "Problemlösen" },
        { "N", "observation.activities.mainscores.raeumliches_Vorstellungsvermoegen", "de-DE", "Räumliches Vorstellungsvermögen" },
        { "N", "observation.activities.mainscores.soziale_Potenziale", "de-DE", "Soziale Potenziale" },
        { "N", "observation.activities.mainscores.sprachkompetenz", "de-DE", "Sprachkompetenz" },
        { "D", "observation.activities.mainscores.problemloesen", "de-DE", "Mainscore (5/5) wenn ein Akteuer Problemlösent zeigt" },
        { "N", "observation.activities.subscores.uebt_Bewegungen_schnellroutiniert_aus", "de-DE", "übt Bewegungen schnell/routiniert aus" },
        { "N", "observation.activities.subscores.interagiert_nonverbal_zugewandte_Koerpersprache", "de-DE", "interagiert nonverbal (zugewandte Körpersprache)" },
        { "N", "observation.activities.subscores.kann_Massstaebe_im_richtigen_Verhaeltnis_umsetzen_zB_in_Skizzen", "de-DE", "kann Maßstäbe im richtigen Verhältnis umsetzen (z.B. in Skizzen)" },
    };

    /// <summary>
    /// xUnit runs this once for each row of GivenTexts and binds the four columns to the parameters
    /// by position. As all four are strings, swapped columns still compile and only show up as a
    /// failing row. To pin another text, add a row; the method needs no change. For instance, the
    /// row for generic.verbs.left in de-DE asks for the name of that entry and expects "lies
    /// zurück".
    /// </summary>
    [Theory]
    [MemberData(nameof(GivenTexts))]
    public void Given_texts_are_used_exactly(string what, string path, string language, string expected)
    {
        // The path is the dotted route down to the key, with nested tables included, as in
        // observation.activities.mainscores.problemloesen. Keys keep their own capitals and
        // underscores, such as aus_dem_Fenster, so rows must copy them as they stand. The result
        // is asked for its texts directly, whereas the items of Catalog.All are asked through
        // their Definition.
        var entry = Catalog.Get(path);
        // Only an exact "N" selects the name; any other flag reads the description, so a
        // lower-case "n" would compare the wrong text. The comparison is exact in case and white
        // space: the trailing space in "device " is part of the expected name, and tidying it in
        // either place breaks the row. Names need not resemble keys either, as
        // gestures.verbs.nodded has the English name "nodding".
        Assert.Equal(expected, what == "N" ? entry.GetName(language) : entry.GetDescription(language));
    }

    /// <summary>
    /// Builds the expected description from the entry's own German name instead of listing each
    /// sentence. GivenTexts pins names of main scores, so for those entries the two tests together
    /// fix the whole description.
    /// </summary>
    [Fact]
    public void Main_score_descriptions_follow_their_pattern()
    {
        // The entry problemloesen is left out because its description says "Problemlösent" while
        // its name is "Problemlösen", so the pattern would not match. Its exact sentence is pinned
        // by a "D" row in GivenTexts instead. The filter looks at the table and not at the
        // context, so a table of the same name in another context would have to follow the pattern
        // too.
        foreach (var entry in Catalog.All.Where(e => e.Table == "activities.mainscores" && e.Key != "problemloesen"))
        {
            // For the name "Geduld" the expected text is "Mainscore (5/5) wenn ein Akteuer Geduld
            // zeigt". The name is read at run time, so renaming a main score means changing its
            // description in the same step. The spelling "Akteuer" belongs to the expected text
            // and has to match the vocabulary letter for letter.
            Assert.Equal("Mainscore (5/5) wenn ein Akteuer " + entry.Definition.GetName("de-DE") + " zeigt", entry.Definition.GetDescription("de-DE"));
        }
    }

    /// <summary>
    /// Sub scores share only their opening words, and what follows differs too much to be derived
    /// from the name. The test therefore fixes the opening exactly and asks only for a minimum
    /// length after it.
    /// </summary>
    [Fact]
    public void Sub_score_descriptions_begin_alike_and_go_on_in_words()
    {
        // The text has 39 characters and ends without a space. It serves both as the required
        // opening and as the base of the length limit below, so changing it moves that limit as
        // well.
        const string start = "Subscore (5/5 bzw. ++) wenn ein Akteuer";
        // The entries come from the registry itself, so a sub score added to this table is checked
        // without any change here. The table name is compared exactly, so if the table is renamed
        // this string must follow, or the filter selects nothing and the loop has nothing to
        // check.
        foreach (var entry in Catalog.All.Where(e => e.Table == "activities.subscores"))
        {
            // Only the German text is read, which suits entries such as laesst_andere_ausreden
            // that have no other language.
            var description = entry.Definition.GetDescription("de-DE");
            // Ordinal comparison goes character by character, so the result does not depend on the
            // culture of the machine that runs the tests. This check has to come before the length
            // check, which says something about the remaining words only once the opening is known
            // to be there.
            Assert.StartsWith(start, description, StringComparison.Ordinal);
            // With an opening of 39 characters the description must be longer than 49, so 50 is
            // the shortest length that passes. A description that stops after the opening, or adds
            // just a short word, fails. The path is given as the message because a bare true/false
            // assertion would not tell which entry of the loop failed.
            Assert.True(description.Length > start.Length + 10, entry.Path);
        }
    }

    /// <summary>
    /// Covers texts whose exact wording is not pinned in GivenTexts. The first assertions look at
    /// two chosen entries, and the loop then applies two general rules to the descriptions of the
    /// whole catalog. The wording may be changed freely as long as these rules hold.
    /// </summary>
    [Fact]
    public void Texts_left_open_are_real_and_not_just_the_key()
    {
        // Rejects a name that merely repeats the key. A readable form such as "Material ab"
        // passes, since nothing but the exact string "material_ab" is ruled out.
        Assert.NotEqual("material_ab", Catalog.Get("observation.activities.material_ab").GetName("de-DE"));
        // The search is case-sensitive, so "material" in lower case does not count, while a longer
        // word that begins with "Material" does.
        Assert.Contains("Material", Catalog.Get("observation.activities.material_ab").GetDescription("de-DE"), StringComparison.Ordinal);
        // Case matters here as well: the German noun "Phrase" would pass, whereas the bare key
        // "phrase" would not.
        Assert.NotEqual("phrase", Catalog.Get("voice.activities.phrase").GetName("de-DE"));
        // No filter is applied, so a new entry in any context must meet both rules below as soon
        // as it appears in the catalog. The loop stops at the first failure, so further offending
        // entries show up only after that one is corrected.
        foreach (var entry in Catalog.All)
        {
            // Walks the languages that the entry really has descriptions for, instead of a fixed
            // list. Asking a German-only entry for an en-US name throws, so a fixed list would
            // break on the observation entries. An entry without descriptions adds no assertions.
            foreach (var (language, description) in entry.Definition.Descriptions)
            {
                // The name is requested in the language of the description, so a language that has
                // a description but no name also fails the test, through the exception from
                // GetName. A description must say more than the name: for
                // generic.activities.mouse, "mouse" stands against a full sentence, which passes.
                Assert.NotEqual(entry.Definition.GetName(language), description);
                // The sequence "://" appears in a web address whatever its scheme, so descriptions
                // have to be prose without such links. Ordinary slashes, as in "(5/5)", are not
                // affected.
                Assert.DoesNotContain("://", description, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Checks which languages an entry reports and what happens when a missing one is requested. It
    /// takes one entry for each case: German only, English only, and both.
    /// </summary>
    [Fact]
    public void Observation_entries_are_german_only()
    {
        // The typed members are checked by the compiler, so renaming this entry breaks the build
        // here, whereas a string path given to Catalog.Get is resolved only when the test runs.
        var entry = xAPI_Definitions.observation.activities.subscores.laesst_andere_ausreden;
        // The whole list is compared, so adding an English text to this entry fails the test even
        // though the German one is still present.
        Assert.Equal(["de-DE"], entry.GetLanguages());
        // A missing language raises an error and does not fall back to the German name, so callers
        // should consult GetLanguages first or be ready to catch it. Assert.Throws accepts exactly
        // ArgumentException and no derived type such as ArgumentNullException. It returns the
        // exception, which lets the message be checked next.
        var error = Assert.Throws<ArgumentException>(() => entry.GetName("en-US"));
        // The message must match as a whole. An ArgumentException created with a parameter name
        // appends that name to Message, so passing one where the error is thrown would break this
        // comparison.
        Assert.Equal("There is no name for the language en-US.", error.Message);
        // The opposite case, an entry with English only. Its name is pinned in GivenTexts as
        // "selected", although its key is "changed".
        Assert.Equal(["en-US"], xAPI_Definitions.tagformance.verbs.changed.GetLanguages());
        // The order counts as well as the content: en-US has to come before de-DE. A change that
        // returns the same two languages the other way round fails here.
        Assert.Equal(["en-US", "de-DE"], xAPI_Definitions.generic.verbs.left.GetLanguages());
    }

    /// <summary>
    /// Keys are part of the contract apart from the display texts: they are used for lookup and end
    /// up in the identifiers. Correcting a key's spelling or evening out its capitals would
    /// therefore change both.
    /// </summary>
    [Fact]
    public void Keys_stay_as_written()
    {
        // Looks the verb up by its key at run time. The key is "resetted" in exactly this
        // spelling, and a renamed key would make the lookup return null.
        Assert.NotNull(xAPI_Definitions.lms.GetVerb("resetted"));
        // A key that does not exist yields null and no exception, unlike a missing language in
        // GetName. Code that looks up verbs by string has to test the result before using it.
        Assert.Null(xAPI_Definitions.lms.GetVerb("reset"));
        // Case differs between the two measurement contexts, and so do the identifiers.
        var chamber = xAPI_Definitions.vrRfidChamber.extensions.context.energymeasure(1)[0].Key;
        // Calling the member with a value gives an indexable result, and the Key of its first item
        // is the definition that can build an identifier. The value 1 is there only to make the
        // call and plays no part in the assertions. C# names are case-sensitive, so the two
        // spellings are separate members and cannot be swapped.
        var tagformance = xAPI_Definitions.tagformance.extensions.context.energyMeasure(1)[0].Key;
        // Only the end of the identifier is compared, so what stands before "/extensions/context/"
        // is not fixed by this test. The ordinal comparison is essential, because one that ignored
        // case would accept either spelling and miss the very difference being checked.
        Assert.EndsWith("/extensions/context/energymeasure", chamber.CreateValidId("b"), StringComparison.Ordinal);
        // The capital M has to survive into the identifier. Code that lower-cased keys while
        // building identifiers would still pass the assertion above and be caught only by this
        // one, so the two belong together.
        Assert.EndsWith("/extensions/context/energyMeasure", tagformance.CreateValidId("b"), StringComparison.Ordinal);
    }
}
