using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class KeyBindingsTests
{
    private static List<KeyCode> Resolve(KeyBindings b, KeyCode physical)
    {
        var list = new List<KeyCode>();
        b.Resolve(physical, list);
        return list;
    }

    [Fact]
    public void Unbound_keys_pass_through_and_a_rebound_action_leaves_its_old_key_silent()
    {
        var b = new KeyBindings();
        Assert.Equal([KeyCode.R], Resolve(b, KeyCode.R));
        Assert.Equal([KeyCode.T], Resolve(b, KeyCode.T));

        Assert.True(b.Bind("Reload", KeyCode.T));
        Assert.Equal([KeyCode.R], Resolve(b, KeyCode.T));   // T now reloads
        Assert.Empty(Resolve(b, KeyCode.R));                 // and R no longer does
    }

    [Fact]
    public void Binding_a_key_another_action_holds_swaps_the_two()
    {
        var b = new KeyBindings();
        b.Bind("Reload", KeyCode.F);
        Assert.Equal((KeyCode.F, KeyCode.R), (b.KeyFor("Reload"), b.KeyFor("SwitchGun")));
        Assert.Equal([KeyCode.R], Resolve(b, KeyCode.F));
        Assert.Equal([KeyCode.F], Resolve(b, KeyCode.R));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.None)]
    public void Escape_and_the_mouse_cannot_be_bound(KeyCode key)
    {
        var b = new KeyBindings();
        Assert.False(b.Bind("Reload", key));
        Assert.Equal(KeyCode.R, b.KeyFor("Reload"));
    }

    [Fact]
    public void Bindings_are_stored_and_damaged_ones_read_as_the_default()
    {
        var store = new PreferenceStore();
        new KeyBindings(store).Bind("Sprint", KeyCode.LeftControl);
        store.SetString(KeyBindings.KeyPrefix + "Knife", "Banana");
        store.SetString(KeyBindings.KeyPrefix + "Reload", "Escape");
        var again = new KeyBindings(store);
        Assert.Equal((KeyCode.LeftControl, KeyCode.V, KeyCode.R), (again.KeyFor("Sprint"), again.KeyFor("Knife"), again.KeyFor("Reload")));
        again.ResetAll();
        Assert.Equal(KeyCode.B, new KeyBindings(store).KeyFor("Sprint"));
    }
}
