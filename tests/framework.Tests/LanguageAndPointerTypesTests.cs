/*
 * Checks language codes, empty pointer arguments and the pointer event list, whose listeners come
 * from code or from scene bindings by method name. Tests that need scene objects create their own
 * TestHost and dispose of it at the end. PointerRecorder is the bound component: it keeps the
 * distance of every event it receives, so the distances show which instance was called and how
 * often.
 */
using Engine;
using Engine.Testing;
using Quorvel.Interaction;
using Quorvel.Timeline.MultiLanguage;

namespace Framework.Tests;

public class LanguageAndPointerTypesTests
{
    [Theory]
    [InlineData(MultiLanguageLanguages.English, "en")]
    [InlineData(MultiLanguageLanguages.German, "de")]
    public void Language_codes(MultiLanguageLanguages lang, string code) => Assert.Equal(code, lang.GetLanguageCode());

    [Fact]
    public void An_undefined_language_is_out_of_range_naming_the_parameter()
    {
        // C# lets any number be cast to an enum, so the method itself has to refuse a value
        // without a code and report it in the exception.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((MultiLanguageLanguages)2).GetLanguageCode());
        Assert.Equal("lang", e.ParamName);
        Assert.Equal((MultiLanguageLanguages)2, e.ActualValue);
    }

    [Fact]
    public void Empty_pointer_event_carries_nothing()
    {
        var empty = LaserPointerEventArgs.Empty;
        Assert.Null(empty.Target);
        Assert.Null(empty.Sender);
        Assert.Null(empty.Hit);
        Assert.Equal(0f, empty.Distance);
    }

    [Fact]
    public void Pointer_event_list_calls_listeners_in_order_and_keeps_scene_bindings()
    {
        using var test = new TestHost();
        PointerRecorder? recorder = null;
        test.Load(_ => recorder = new SceneObject("Target").AddComponent<PointerRecorder>());
        var calls = new List<string>();
        var list = new LaserPointerEvent();
        list.AddListener(e => calls.Add("first " + e.Distance));
        // Bound between the two code listeners on purpose; its calls land in the recorder and not
        // in the list of texts, so they are checked separately.
        list.AddSceneListener(recorder!, nameof(PointerRecorder.Record));
        list.AddListener(e => calls.Add("second " + e.Distance));

        list.Invoke(new LaserPointerEventArgs(null, recorder!.Transform, 2f, null));
        Assert.Equal(["first 2", "second 2"], calls);
        Assert.Equal([2f], recorder.Distances);

        // Takes off the code listeners alone. The binding survives, so the empty event adds a
        // distance of 0 to the recorder while the texts stay at two.
        list.RemoveAllListeners();
        list.Invoke(LaserPointerEventArgs.Empty);
        Assert.Equal(2, calls.Count);
        Assert.Equal([2f, 0f], recorder.Distances);
    }

    [Fact]
    public void A_copied_object_binds_its_pointer_event_to_its_own_component()
    {
        using var test = new TestHost();
        test.Load(_ => { });
        var template = SceneObject.CreateTemplate("Template");
        var original = template.AddComponent<PointerRecorder>();
        // The template is bound to its own component. In a copy this reference has to point to the
        // copy's component, or the event would be recorded by the template.
        original.onPointer.AddSceneListener(original, nameof(PointerRecorder.Record));

        var copy = EngineObject.Instantiate(template).GetComponent<PointerRecorder>()!;
        copy.onPointer.Invoke(new LaserPointerEventArgs(null, null, 5f, null));

        Assert.Equal([5f], copy.Distances);
        Assert.Empty(original.Distances);
    }
}

public class PointerRecorder : Behaviour
{
    public LaserPointerEvent onPointer = new();
    /// <summary>
    /// Left out of copying, so a copy starts with a list of its own and the two recorders cannot be
    /// confused.
    /// </summary>
    [NotCopied] public List<float> Distances = new();

    public void Record(LaserPointerEventArgs e) => Distances.Add(e.Distance);
}
