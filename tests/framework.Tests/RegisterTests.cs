/*
 * Checks a register that collects components of one type in a list: its order, its refusal of
 * duplicates, its treatment of destroyed entries and its filling in the editor. RegisteredItem and
 * ItemRegister are a minimal concrete pair for the generic base classes. Most tests add items
 * directly to the register from LoadRegister, while the editor tests work through ResetInEditor,
 * where the register gathers items from the scene and a later item looks up the register.
 */
using Engine;
using Quorvel.Register;

namespace Framework.Tests;

public class RegisteredItem : RegisterObject
{
    public override string GetObjectName() => Name;

    /// <summary>
    /// Without a register in the scene the call does nothing, and the result of the registration is
    /// dropped.
    /// </summary>
    public override void RegisterAtSystem() => SceneObject.FindFirstOfType<ItemRegister>()?.RegisterAtSystem(this);
}

public class ItemRegister : RegisterSystem<RegisteredItem>;

public class RegisterTests : SceneTest
{
    private static string[] Names(ItemRegister register) => register.registeredObjects.Select(o => o.Name).ToArray();

    private ItemRegister LoadRegister(bool orderByName)
    {
        ItemRegister? register = null;
        Test.Load(_ =>
        {
            register = new SceneObject("Register").AddComponent<ItemRegister>();
            // Set before anything is registered, so the choice applies from the first item on.
            register.orderByName = orderByName;
        });
        return register!;
    }

    [Theory]
    [InlineData(true, new[] { "a", "b", "c" })]
    [InlineData(false, new[] { "b", "a", "c" })]
    public void Registration_order(bool orderByName, string[] expected)
    {
        var register = LoadRegister(orderByName);
        foreach (var name in new[] { "b", "a", "c" })
            Assert.True(register.RegisterAtSystem(new SceneObject(name).AddComponent<RegisteredItem>()));
        Assert.Equal(expected, Names(register));
    }

    [Fact]
    public void Equal_names_keep_their_registration_order()
    {
        var register = LoadRegister(true);
        var first = new SceneObject("same").AddComponent<RegisteredItem>();
        var a = new SceneObject("a").AddComponent<RegisteredItem>();
        var second = new SceneObject("same").AddComponent<RegisteredItem>();
        register.RegisterAtSystem(first);
        register.RegisterAtSystem(a);
        register.RegisterAtSystem(second);
        // The two equal names must stay in the order they came in, which takes a stable sort or
        // insertion; List.Sort gives no such guarantee.
        Assert.Equal<RegisteredItem>([a, first, second], register.registeredObjects);
    }

    [Fact]
    public void Registering_an_object_twice_is_refused()
    {
        var register = LoadRegister(true);
        var item = new SceneObject("x").AddComponent<RegisteredItem>();
        Assert.True(register.RegisterAtSystem(item));
        // A duplicate is reported by the return value, without an exception, and the list stays as
        // it was.
        Assert.False(register.RegisterAtSystem(item));
        Assert.Single(register.registeredObjects);
    }

    [Fact]
    public void A_destroyed_entry_is_dropped_by_the_next_ordered_registration()
    {
        var register = LoadRegister(true);
        var b = new SceneObject("b").AddComponent<RegisteredItem>();
        var c = new SceneObject("c").AddComponent<RegisteredItem>();
        // Registered as c, then b, so the list is b, c before b is destroyed.
        register.RegisterAtSystem(c);
        register.RegisterAtSystem(b);
        EngineObject.Destroy(b.SceneObject);
        Test.Frames(1);

        // a destroyed entry equals a missing object, so a missing object cannot be added
        Assert.False(register.RegisterAtSystem(null));
        // This registration sorts a in and drops the destroyed b in the same step, leaving a, c.
        Assert.True(register.RegisterAtSystem(new SceneObject("a").AddComponent<RegisteredItem>()));
        Assert.Equal(["a", "c"], Names(register));
    }

    [Fact]
    public void Removing_missing_references_keeps_the_order()
    {
        var register = LoadRegister(false);
        var items = new[] { "c", "a", "b" }.Select(n => new SceneObject(n).AddComponent<RegisteredItem>()).ToArray();
        foreach (var item in items) register.RegisterAtSystem(item);
        EngineObject.Destroy(items[1].SceneObject);
        Test.Frames(1);
        // Destroying an object does not touch the list: the dead entry still counts until the
        // references are removed explicitly.
        Assert.Equal(3, register.registeredObjects.Count);
        register.RemoveMissingReferences();
        Assert.Equal(["c", "b"], Names(register));
    }

    [Fact]
    public void Editor_reset_fills_the_list_from_the_scene()
    {
        ItemRegister? register = null;
        RegisteredItem? late = null;
        Test.Load(_ =>
        {
            new SceneObject("m").AddComponent<RegisteredItem>();
            var hidden = new SceneObject("h");
            hidden.AddComponent<RegisteredItem>();
            // Deactivated before the register is reset, so the search skips it and "h" is missing
            // from the expected names.
            hidden.SetActive(false);
            new SceneObject("k").AddComponent<RegisteredItem>();
            register = new SceneObject("Register").AddComponent<ItemRegister>();
            register.ResetInEditor();
            late = new SceneObject("d").AddComponent<RegisteredItem>();
            // Created after the register was filled, so this item has to find the register and add
            // itself.
            late.ResetInEditor();
        });
        // The late "d" comes first although it was added last, so the list is sorted here without
        // the test setting orderByName.
        Assert.Equal(["d", "k", "m"], Names(register!));
        Assert.Empty(Test.Warnings);
    }

    [Fact]
    public void A_second_register_system_for_the_same_kind_removes_itself()
    {
        ItemRegister? first = null, second = null;
        Test.Load(_ =>
        {
            new SceneObject("a").AddComponent<RegisteredItem>();
            first = new SceneObject("Register").AddComponent<ItemRegister>();
            first.ResetInEditor();
            second = new SceneObject("Another register").AddComponent<ItemRegister>();
            second.ResetInEditor();
        });
        Assert.Equal(["[Quorvel]: There is already a register system for RegisteredItem present in this scene!"], Test.Warnings);
        // Checked straight after loading, with no frame run: the second register is already gone,
        // but only the component, as its scene object lives on.
        Assert.False(second!.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.True(first!.IsAlive);
        Assert.Equal(["a"], Names(first));
    }
}
