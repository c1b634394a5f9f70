using System.Text;
using Engine;

namespace Quorvel.Interaction;

/// <summary>
/// Desktop keyboard shortcuts of the form Space plus a key: each entry names a key and the action
/// it invokes, and every invoked action also switches on the objects of
/// <see cref="sceneObjectsToEnable"/>. With <see cref="requireSpaceBar"/> off the key alone fires.
/// </summary>
public class KeyEventController : Behaviour
{
    private const string Prefix = "[KeyEventController]: ";

    /// <summary>A shortcut: the text shown in the log, its key (compared in upper case) and its action.</summary>
    [Serializable]
    public struct StringEventEntry
    {
        public string notice;
        public string key;
        public EventList action;

        public StringEventEntry(string notice, string key, EventList? action = null)
        {
            this.notice = notice;
            this.key = key;
            this.action = action ?? new EventList();
        }
    }

    public bool requireSpaceBar = true;

    public List<StringEventEntry> events = new();

    /// <summary>Activated whenever any entry's action is raised.</summary>
    public List<SceneObject> sceneObjectsToEnable = new();

    [NotCopied] private Action? _enableListener;

    protected override void OnFirstFrame()
    {
        _enableListener ??= EnableSceneObjects;
        var text = new StringBuilder();
        text.Append(Prefix).Append("Press Space+[Key] to trigger the events.").Append('\n');
        foreach (var entry in events)
        {
            text.Append(Prefix).Append("Press Space+").Append(KeyOf(entry)).Append(" to invoke '").Append(entry.notice).Append("'.").Append('\n');
            entry.action?.AddListener(_enableListener);
        }
        DebugLog.Quorvel.Print(text.ToString());
    }

    protected override void OnFrame()
    {
        var input = World.Current.Input;
        bool space = input.GetKey(Key.Space);
        if (!input.AnyKeyDown || (requireSpaceBar && !space)) return;
        var key = input.InputString.ToUpperInvariant();
        if (key.Length == 0 || key == " ") return;

        StringEventEntry? found = null;
        foreach (var entry in events)
        {
            if (!string.Equals(KeyOf(entry), key, StringComparison.Ordinal)) continue;
            if (found is not null)
            {
                DebugLog.Quorvel.Error(Prefix + "More than one entry has the key " + key + ", so none was invoked. Give every entry a key of its own.");
                return;
            }
            found = entry;
        }

        Log.Info(Prefix + "Pressed Space+" + key + ". Invoked action '" + (found?.notice ?? "") + "'.");
        found?.action?.Invoke();
    }

    private void EnableSceneObjects()
    {
        foreach (var so in sceneObjectsToEnable.ToArray())
            if (so.Exists()) so.SetActive(true);
    }

    private static string KeyOf(StringEventEntry entry) => (entry.key ?? "").ToUpperInvariant();
}
