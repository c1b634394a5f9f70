/*
 * Checks what a copied scene object shares with its source and what it gets of its own, and how
 * event lists treat their two kinds of listeners. Holder carries one field for each case:
 * references inside and outside the copied tree, a list, an array, a plain settings object and an
 * event. The copy tests fill a Holder, instantiate its object or the component itself, and compare
 * both sides. The host made for each test supplies the world in which the objects live.
 */
namespace Engine.Tests;

public class CopyTests : IDisposable
{
    private readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Serializable]
    public sealed class Settings
    {
        public int Count = 3;
        public List<string> Names = new() { "x" };
    }

    public sealed class Holder : Behaviour
    {
        public Transform? Inner;
        public Holder? Other;
        public SceneObject? Outside;
        public List<Transform> Parts = new();
        public Transform[] PartArray = [];
        public Settings Options = new();
        public EventList<int> Changed = new();
        public int Received;
        /// <summary>
        /// Counts creation steps. Being a public field it is copied too, so a copy starts from its
        /// source's count and then adds its own step.
        /// </summary>
        public int Created;
        public void Receive(int v) => Received = v;
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void A_copy_remaps_internal_references_copies_lists_and_rebinds_scene_listeners()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("package");
        var child = new SceneObject("label", template.Transform);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Inner = child.Transform;
        holder.Other = childHolder;
        holder.Outside = outside;
        holder.Parts.Add(child.Transform);
        holder.PartArray = [child.Transform];
        // A scene listener is given as a target and a method name, so the copy can point the same
        // method at its own child.
        holder.Changed.AddSceneListener(childHolder, nameof(Holder.Receive));
        holder.Changed.AddListener(_ => throw new InvalidOperationException("run-time listeners are not copied"));
        Assert.Equal(0, holder.Created); // templates get no lifecycle

        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0);
        // The template's count was 0, so 1 means that the copy, unlike the template, ran its
        // creation step once.
        Assert.Equal(1, ch.Created);
        Assert.Same(copiedChild, ch.Inner);
        Assert.Same(copiedChild.SceneObject.GetComponent<Holder>(), ch.Other);
        // This object is not part of the copied tree and has no counterpart in the copy, so the
        // reference stays as it was.
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(holder.Parts, ch.Parts);
        Assert.Same(copiedChild, ch.Parts[0]);
        Assert.Same(copiedChild, ch.PartArray[0]);
        Assert.NotSame(holder.Options, ch.Options);
        Assert.NotSame(holder.Options.Names, ch.Options.Names);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        ch.Changed.Invoke(7);
        Assert.Equal(7, ((Holder)ch.Other!).Received);
        // The template's child must hear nothing: a listener that was copied but not rebound would
        // have set this to 7.
        Assert.Equal(0, childHolder.Received);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_as_a_child_keeps_the_template_local_pose_and_copies_of_live_objects_work()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var live = new SceneObject("live");
        live.Transform.LocalPosition = new Vector3(0, 1, 0);
        live.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(live, parent.Transform);
        // The local pose (0, 1, 0) is kept and now counts from the parent at (5, 0, 0), which
        // gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.Position);
        // field values of a live object are copied, then the copy runs its own creation step
        Assert.Equal(live.GetComponent<Holder>()!.Created + 1, copy.GetComponent<Holder>()!.Created);
        // Instantiating a component copies the object it sits on and returns the matching
        // component of the copy.
        var typed = EngineObject.Instantiate(live.GetComponent<Holder>()!);
        Assert.NotSame(live, typed.SceneObject);
    }

    [Fact]
    public void Event_lists_call_listeners_present_when_the_raise_begins_and_remove_all_keeps_scene_ones()
    {
        var target = new SceneObject("t").AddComponent<Holder>();
        var list = new EventList<int>();
        var calls = new List<string>();
        // Adds a listener in the middle of the raise. "late" must not show up in this raise,
        // although it is in the list from then on.
        list.AddListener(v => { calls.Add($"first {v}"); list.AddListener(_ => calls.Add("late")); });
        list.AddSceneListener(target, nameof(Holder.Receive));
        list.AddListener(v => calls.Add($"second {v}"));
        list.Invoke(4);
        Assert.Equal(new[] { "first 4", "second 4" }, calls);
        Assert.Equal(4, target.Received);
        list.RemoveAllListeners();
        Assert.Equal(1, list.SceneListenerCount);
        // Three run-time listeners were there by now, the late one included.
        Assert.Equal(0, list.RunTimeListenerCount);

        var fixedArg = new EventList();
        // The 9 is stored with the listener and passed to Receive, since this event carries no
        // value of its own.
        fixedArg.AddSceneListener(target, nameof(Holder.Receive), 9);
        fixedArg.Invoke();
        Assert.Equal(9, target.Received);
    }
}
