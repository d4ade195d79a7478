/*
 * Checks how key bindings turn a physical key into the key code the game reads, and how raw
 * gamepad readings become game input. Binding tests change a KeyBindings with Bind, then read it
 * back by action name (KeyFor) or by physical key (Resolve). Only the storage test passes state
 * between instances, through one PreferenceStore.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class KeyBindingsTests
{
    /// <summary>
    /// A new list for each call keeps one lookup's keys out of the next; an empty result means the
    /// physical key does nothing in the game.
    /// </summary>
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
        // Resolve gives the action's game key, not its bound one: F now holds Reload, whose game
        // key is R, and R holds SwitchGun, whose game key is F.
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
        // "Banana" names no key and Escape may not be bound, so both must fall back, to V and R.
        store.SetString(KeyBindings.KeyPrefix + "Knife", "Banana");
        store.SetString(KeyBindings.KeyPrefix + "Reload", "Escape");
        var again = new KeyBindings(store);
        Assert.Equal((KeyCode.LeftControl, KeyCode.V, KeyCode.R), (again.KeyFor("Sprint"), again.KeyFor("Knife"), again.KeyFor("Reload")));
        // The reset has to reach the store as well: a third instance reads Sprint's default, B.
        again.ResetAll();
        Assert.Equal(KeyCode.B, new KeyBindings(store).KeyFor("Sprint"));
    }
}

public class GamepadLayoutTests
{
    /// <summary>
    /// The 0.59 case fits a dead zone of 0.18 with the rest stretched to the full range: (0.59 -
    /// 0.18) / 0.82 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.17f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.59f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 1f)]
    public void Sticks_lose_their_dead_zone_and_keep_their_full_range(float raw, float read) =>
        Assert.Equal(read, GamepadLayout.Stick(raw), 2);

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, false)]
    [InlineData(0.4f, true)]
    [InlineData(1f, true)]
    public void A_trigger_is_held_past_most_of_its_travel(float raw, bool held) => Assert.Equal(held, GamepadLayout.Trigger(raw));

    [Fact]
    public void Every_button_gives_a_key_of_the_game_and_no_button_is_listed_twice()
    {
        Assert.Equal(GamepadLayout.Buttons.Count, GamepadLayout.Buttons.Select(b => b.Button).Distinct().Count());
        // Actions are picked by name, so a renamed one must be renamed here too or it is no longer
        // checked.
        foreach (var a in KeyBindings.Actions.Where(a => a.Name is "Reload" or "SwitchGun" or "Knife" or "Sprint" or "Gadget1" or "Gadget2" or "LeanLeft" or "LeanRight"))
            Assert.Contains(GamepadLayout.Buttons, b => b.Key == a.GameKey);
    }
}
