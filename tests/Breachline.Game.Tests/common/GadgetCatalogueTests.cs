/*
 * Checks that the gadget catalogue agrees with the code that reads it. The rows name fields of
 * Player, ClassObject and Manager as strings, which the compiler cannot check, so the tests reach
 * those fields by reflection and compare them with what the typed accessors return. The first test
 * covers the table's own order and ranks, the second runs once for each Gadget value, and the last
 * covers the fixed test loadout.
 */
using System.Reflection;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Common;

public class GadgetCatalogueTests
{
    /// <summary>
    /// Taken from the enum, so a newly added gadget is tested without a change here.
    /// </summary>
    public static TheoryData<Gadget> Gadgets => [.. Enum.GetValues<Gadget>()];

    /// <summary>
    /// Finds public instance fields only; a name that matches none gives null and the test fails
    /// with a null reference.
    /// </summary>
    private static object? Field(object target, string name) =>
        target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(target);

    [Fact]
    public void Rows_follow_the_key_order_and_each_rank_is_a_permutation()
    {
        Assert.Equal(Enum.GetValues<Gadget>(), GadgetCatalogue.Rows.Select(r => r.Id));
        int n = GadgetCatalogue.Rows.Length;
        // Sorted ranks must equal 0 to n - 1, which rules out gaps and duplicates: 2, 0, 1 passes
        // for three rows, 0, 1, 1 does not.
        Assert.Equal(Enumerable.Range(0, n), GadgetCatalogue.Rows.Select(r => r.PictureRank).Order());
        Assert.Equal(Enumerable.Range(0, n), GadgetCatalogue.Rows.Select(r => r.ShopRank).Order());
        Assert.Equal(n, GadgetCatalogue.Rows.Select(r => r.TestKey).Distinct().Count());
        Assert.All(GadgetCatalogue.Rows, r => Assert.True(r.Template is null || r.Template.StartsWith(GadgetCatalogue.TemplateFolder, StringComparison.Ordinal), r.Name));
        // The orders the loadout's pictures and the shop's class screen depend on.
        Assert.Equal([Gadget.BreachCharge, Gadget.NoiseMaker, Gadget.AdrenalineHealth, Gadget.WallBreachCharge], GadgetCatalogue.InPictureOrder.Skip(5).Take(4).Select(r => r.Id));
        Assert.Equal(Gadget.NoiseMaker, GadgetCatalogue.InShopOrder[^1].Id);
    }

    [Theory, MemberData(nameof(Gadgets))]
    public void Each_row_binds_the_players_amount_and_key_the_class_amount_and_the_managers_picture(Gadget g)
    {
        var row = GadgetCatalogue.Of(g);
        using var engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        var go = engine.CreateObject("Player");
        go.SetActive(false);
        var player = go.AddComponent<Player>();

        player.SetGadgetAmount(g, 7f);
        player.SetGadgetKey(g, KeyCode.F);
        // Converted to double so that one assert serves whichever numeric type the amount field
        // has.
        Assert.Equal(7.0, Convert.ToDouble(Field(player, row.AmountField)));
        Assert.Equal(KeyCode.F, Field(player, row.KeyField));
        Assert.Equal((7f, KeyCode.F), (player.GadgetAmount(g), player.GadgetKey(g)));
        // Two rows bound to the same key field would both read F here.
        foreach (var other in GadgetCatalogue.Rows.Where(r => r.Id != g))
            Assert.NotEqual(KeyCode.F, player.GadgetKey(other.Id));

        var cls = new ClassObject();
        // 4 differs from the 7 set on the player earlier, so the last assert cannot pass on a
        // leftover amount.
        typeof(ClassObject).GetField(row.ClassField)!.SetValue(cls, 4);
        var m = engine.CreateObject("Session").AddComponent<Manager>();
        var picture = new Sprite(row.Name);
        typeof(Manager).GetField(row.Picture)!.SetValue(m, picture);
        Assert.Same(picture, m.GadgetPicture(g));

        m.classes = [cls];
        m.player = player;
        // Only this gadget has an amount in the class, so it must receive the first number key,
        // replacing F.
        m.UpdateAbilities();
        Assert.Equal((4f, KeyCode.Alpha1), (player.GadgetAmount(g), player.GadgetKey(g)));
    }

    [Fact]
    public void The_test_loadout_gives_every_gadget_its_fixed_key_and_a_hundred()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        var go = engine.CreateObject("Player");
        go.SetActive(false);
        var m = engine.CreateObject("Session").AddComponent<Manager>();
        m.player = go.AddComponent<Player>();
        m.TestAbilities();
        var p = m.player;
        Assert.Equal((KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.T, KeyCode.N, KeyCode.Alpha0), (p.Breach_Key, p.Grenade_Key, p.EMP_Key, p.NoiseMaker_Key, p.AmmoBag_Key));
        Assert.All(GadgetCatalogue.Rows, r => Assert.Equal(100f, p.GadgetAmount(r.Id)));
    }
}
