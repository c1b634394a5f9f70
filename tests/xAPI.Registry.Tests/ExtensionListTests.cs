/*
 * Checks the lists that pair an extension with a value: the builders that append to them and the
 * operations that add, combine, remove and split. Lists come either from the builders under
 * xAPI_Definitions or from plain lists filled through Ext, and Keys reduces a list to its key
 * strings so that content and order are compared at once. Catalog supplies contexts, builders and
 * builder methods for the tests that walk the registry. Reading a group property gives a new
 * builder, so a test that wants to inspect a builder later must keep it in a variable.
 */
using xAPI.Registry;

namespace xAPI.Registry.Tests;

public class ExtensionListTests
{
    /// <summary>
    /// The type is free text here, which lets the split test use types that have no list of their
    /// own. The texts stay empty because the tests that use this helper do not read them.
    /// </summary>
    private static xAPI_Extension Ext(string key, string type = "activity", string context = "c") => new(context, type, key, LanguageMap.Empty, LanguageMap.Empty);

    /// <summary>
    /// The first Key is the pair's, an extension; the second is that extension's key string.
    /// </summary>
    private static string[] Keys(xAPI_Extensions list) => list.Select(p => p.Key.Key).ToArray();

    [Fact]
    public void Builders_make_fresh_extensions_of_their_own_context_and_type()
    {
        var builder = xAPI_Definitions.virtualReality.extensions.activity;
        Assert.Equal("virtualReality", builder.Context);
        Assert.Equal("activity", builder.ExtensionType);
        // Calling the same method twice shows two things: calls chain on one builder, and a
        // repeated key is kept as a second pair.
        var returned = builder.vrObjectName("Cube").vrObjectName("Cube");
        Assert.Same(builder, returned);
        Assert.Equal(2, builder.Count);
        var (first, second) = (builder[0].Key, builder[1].Key);
        Assert.NotSame(first, second);
        // Even the language map is made anew for each call. The next line can therefore only
        // compare content.
        Assert.NotSame(first.Names, second.Names);
        Assert.Equal(first.Names, second.Names);
        Assert.Equal("virtualReality", first.Context);
        Assert.Equal("activity", first.extensionType);
        Assert.Equal("vrObjectName", first.Key);
        Assert.Equal(["en-US", "de-DE"], first.Names.Keys);
        Assert.Equal("VR object name", first.GetName("en-US"));
        Assert.Equal("Cube", builder[0].Value);
    }

    [Fact]
    public void Every_builder_method_appends_one_pair_with_its_key_and_the_value_as_passed()
    {
        // A bare object equals nothing but itself, so the reference check at the end proves that
        // the value was stored without conversion or copying.
        var value = new object();
        foreach (var context in Catalog.Contexts())
        {
            foreach (var (type, builder) in Catalog.Builders(context))
            {
                Assert.Equal(type, builder.ExtensionType);
                Assert.Equal(context.ContextName, builder.Context);
                foreach (var method in Catalog.BuilderMethods(builder.GetType()))
                {
                    // The same builder grows through the whole inner loop. The count is therefore
                    // compared with the one before the call, and the new pair is read from the
                    // end.
                    var count = builder.Count;
                    Assert.Same(builder, method.Invoke(builder, [value]));
                    Assert.Equal(count + 1, builder.Count);
                    var (extension, stored) = builder[^1];
                    // The method's name is the extension's key, so the two cannot drift apart
                    // unnoticed.
                    Assert.Equal(method.Name, extension.Key);
                    Assert.Equal(type, extension.extensionType);
                    Assert.Equal(context.ContextName, extension.Context);
                    Assert.Same(value, stored);
                }
            }
        }
    }

    [Fact]
    public void Group_properties_give_a_new_empty_builder_on_every_read()
    {
        var a = xAPI_Definitions.generic.extensions.result;
        var b = xAPI_Definitions.generic.extensions.result;
        Assert.NotSame(a, b);
        // The pair goes only into the builder held in a. Neither b nor a later read of the
        // property may see it.
        a.timeSpan(TimeSpan.FromSeconds(3));
        Assert.Empty(b);
        Assert.Empty(xAPI_Definitions.generic.extensions.result);
        Assert.NotSame(xAPI_Definitions.virtualReality.extensions.activity, xAPI_Definitions.virtualReality.extensions.activity);
        // The lms context has an extensions type but no groups in it, which is why no lms name
        // appears in the builder list of the next test.
        Assert.Empty(typeof(xAPI_Context_Lms_Extensions).GetProperties());
    }

    [Fact]
    public void Builders_exist_exactly_for_the_contexts_that_have_extensions()
    {
        // Each name is context, dot, type, in the order the catalog yields them. The comparison
        // below covers that order as well as the set.
        var builders = Catalog.Contexts().SelectMany(c => Catalog.Builders(c).Select(b => c.ContextName + "." + b.Type)).ToList();
        Assert.Equal(25, builders.Count);
        Assert.Equal(
            ["eyeTracking.activity", "eyeTracking.result", "generic.activity", "generic.context", "generic.result", "gestures.activity", "gestures.result",
             "projectJupyter.activity", "projectJupyter.context", "projectJupyter.result", "seriousGames.activity", "seriousGames.context", "seriousGames.result",
             "systemControl.activity", "systemControl.result", "tagformance.activity", "tagformance.context", "tagformance.result",
             "uhfReader.context", "uhfReader.result", "virtualReality.activity", "virtualReality.result", "voice.activity",
             "vrRfidChamber.context", "vrRfidChamber.result"],
            builders);
        Assert.IsAssignableFrom<xAPI_Extensions_Context>(xAPI_Definitions.uhfReader.extensions.context);
        Assert.True(typeof(xAPI_Extensions_Result_UhfReader).IsSealed);
    }

    [Fact]
    public void Combine_makes_a_new_neutral_list_and_leaves_its_inputs_alone()
    {
        var a = xAPI_Definitions.virtualReality.extensions.activity.vrObjectName("a");
        var b = xAPI_Definitions.virtualReality.extensions.result.position("p");
        // Pairs of the first argument come first. Calling b.Combine(a) below turns the order
        // round.
        var combined = xAPI_Extensions.Combine(a, b);
        // The result has no context even though both inputs come from virtualReality: it is not
        // derived from what the inputs share.
        Assert.Null(combined.Context);
        Assert.Null(combined.ExtensionType);
        Assert.Equal(["vrObjectName", "position"], Keys(combined));
        Assert.Single(a);
        Assert.Single(b);
        Assert.Equal(["position", "vrObjectName"], Keys(b.Combine(a)));
        // Null counts as an empty list on either side, so combining two nulls still gives a list.
        Assert.Equal(["vrObjectName"], Keys(a.Combine(null)));
        Assert.Empty(xAPI_Extensions.Combine(null, null));
    }

    [Fact]
    public void Add_skips_absent_extensions_and_lists_and_keeps_duplicates()
    {
        var list = new xAPI_Extensions();
        // The casts choose the overload that receives the null. Both return the list, so a chain
        // of calls goes on past an absent argument.
        Assert.Same(list, list.Add((xAPI_Extension?)null, 1));
        Assert.Same(list, list.Add((xAPI_Extensions?)null));
        Assert.Empty(list);
        var builder = xAPI_Definitions.generic.extensions.activity.color("red").position(null);
        list.Add(builder).Add(builder);
        Assert.Equal(["color", "position", "color", "position"], Keys(list));
        // Only a null extension is skipped. A null value is kept with its key, as position(null)
        // shows.
        Assert.Null(list[1].Value);
        // Source and target are the same list: 4 pairs become 8. Add must not walk the live list
        // while appending to it, or this would fail or never end.
        list.Add(list);
        Assert.Equal(8, list.Count);
        // The null in the middle is passed over, which leaves 2 + 2 = 4 pairs.
        var fromArray = new xAPI_Extensions(builder, null, builder);
        Assert.Equal(4, fromArray.Count);
        Assert.Null(fromArray.Context);
        Assert.Equal(6, new xAPI_Extensions().Add(builder, builder, builder).Count);
    }

    [Fact]
    public void AddRange_copies_every_pair_unchanged()
    {
        var source = new xAPI_Extensions().Add(Ext("a"), 1).Add(Ext("b"), 2);
        // The target is a context list while the pairs are of type activity; they go in without
        // being converted or refused.
        var target = new xAPI_Extensions_Context().AddRange(source);
        Assert.Equal(source.ToArray(), target.ToArray());
    }

    [Fact]
    public void Remove_takes_the_first_match_by_key_only()
    {
        // The first and third pair share a key but differ in type and context, so removing by key
        // shows which of them goes.
        var list = new xAPI_Extensions()
            .Add(Ext("vrObjectName", "activity", "virtualReality"), "first")
            .Add(Ext("other"), 0)
            .Add(Ext("vrObjectName", "result", "voice"), "second");
        Assert.Same(list, list.Remove("vrObjectName"));
        Assert.Equal(["other", "vrObjectName"], Keys(list));
        Assert.Equal("second", list[1].Value);
        // Keys are matched with regard to case, and an unknown or null key changes nothing, so
        // both pairs remain.
        list.Remove("VrObjectName").Remove("missing").Remove((string?)null).Remove((xAPI_Extension?)null);
        Assert.Equal(2, list.Count);
        // The argument differs from the stored pair in type and context and still removes it,
        // since only its key is used.
        list.Remove(Ext("other", "context", "elsewhere"));
        Assert.Equal(["vrObjectName"], Keys(list));
        Assert.Empty(list.Clear());
    }

    [Fact]
    public void Typed_lists_keep_pairs_of_other_types()
    {
        // Without an argument a typed list knows its type but has no context.
        var neutral = new xAPI_Extensions_Activity();
        Assert.Null(neutral.Context);
        Assert.Equal("activity", neutral.ExtensionType);
        Assert.Equal("generic", new xAPI_Extensions_Result("generic").Context);
        // The list's own type does not filter what goes in; the pair keeps "result" inside an
        // activity list.
        neutral.Add(xAPI_Definitions.virtualReality.extensions.result.scale("s"));
        Assert.Equal("result", neutral[0].Key.extensionType);
    }

    [Fact]
    public void Split_goes_by_each_pairs_own_type_and_keeps_the_order()
    {
        // Two pairs fit none of the three lists: "odd" for its type "other", and "r2" because
        // "Result" with a capital is not "result".
        var mixed = new xAPI_Extensions()
            .Add(Ext("r1", "result"), 1)
            .Add(Ext("a1", "activity"), 2)
            .Add(Ext("odd", "other"), 3)
            .Add(Ext("c1", "context"), 4)
            .Add(Ext("a2", "activity"), 5)
            .Add(Ext("r2", "Result"), 6);
        // Of the 6 pairs 2, 1 and 1 are handed out and 2 are left out without an error. The source
        // still holds all 6 afterwards.
        var (activity, context, result) = xAPI_Extensions.Split(mixed);
        Assert.Equal(["a1", "a2"], Keys(activity!));
        Assert.Equal(["c1"], Keys(context!));
        Assert.Equal(["r1"], Keys(result!));
        Assert.Null(activity!.Context);
        Assert.IsType<xAPI_Extensions_Result>(result);
        Assert.Equal(6, mixed.Count);
        // Null in gives three nulls, not three empty lists, so callers have to allow for an absent
        // list.
        Assert.Equal((null, null, null), xAPI_Extensions.Split(null));
    }

    [Fact]
    public void Neutral_lists_cannot_make_extensions()
    {
        // Only the generated builders, which always have both fields, make extensions.
        Assert.Throws<InvalidOperationException>(() => new Maker().Make());
    }

    /// <summary>
    /// Derives straight from the base list, so it has neither context nor type. NewExtension needs
    /// both and throws instead of making an extension with half a path.
    /// </summary>
    private sealed class Maker : xAPI_Extensions
    {
        public xAPI_Extension Make() => NewExtension("k", LanguageMap.Empty, LanguageMap.Empty);
    }
}
