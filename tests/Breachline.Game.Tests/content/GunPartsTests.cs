/*
 * Checks where sights, hands and sleeves sit on the guns supplied by the shared Catalogue fixture.
 * Expected positions are held in tables in the model's space, and each test converts a part's
 * world position into that space before comparing, so the gun's current pose does not matter. The
 * rifle test also switches the sight index on the shared guns and must put it back, since the
 * fixture's guns outlive a single test. Parts are found by object name, so renaming a piece in a
 * template means changing the tables here.
 */
using System.Numerics;
using Breachline.Game.Tests.Weapons;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Content;

/// <summary>
/// The parts the guns take from the shared sight and arm templates: each sight in the slot of its index with its
/// pieces where the eye expects them, and hands and sleeves where each kind of gun holds them, all under the posed model.
/// </summary>
public class GunPartsTests(Catalogue catalogue) : IClassFixture<Catalogue>
{
    /// <summary>
    /// The order matters: the first eight entries are taken to be the rifles with exchangeable
    /// sights, and their names must be keys of FrontPostZ.
    /// </summary>
    private List<GunScript> Guns => catalogue.Guns;

    /// <summary>By sight index: the pieces it shows and the one the eye lines up with, in the model's space.</summary>
    private static readonly (string[] Pieces, string Aim, Vector3 At)[] Sights =
    [
        (["Rear Left", "Rear Right", "Rear Base", "Front Post"], "Rear Base", new(0, 0.05f, -0.1f)),
        (["Mount", "Housing Left", "Housing Right", "Housing Top", "Housing Bottom", "Lens"], "Lens", new(0, 0.093f, 0.068f)),
        (["Base", "Ring Left", "Ring Right", "Ring Top", "Lens"], "Lens", new(0, 0.082f, 0.014f)),
        (["Base", "Hood Left", "Hood Right", "Hood Top", "Glass"], "Glass", new(0, 0.084f, 0.035f)),
    ];

    /// <summary>Each rifle's own iron-sight front post, ahead of the shared rear aperture.</summary>
    private static readonly Dictionary<string, float> FrontPostZ = new()
    {
        ["M4"] = 0.27f, ["AK47"] = 0.27f, ["MP5SD"] = 0.27f, ["SCARH"] = 0.27f,
        ["UMP45"] = 0.2f, ["AUG"] = 0.2f, ["Vector"] = 0.27f, ["M249"] = 0.27f,
    };

    /// <summary>Hands and sleeves in the model's space: the long guns' grip and fore-end hold, and the pistols' two-handed grip.</summary>
    private static readonly Dictionary<string, (string Part, Vector3 At)[]> Arms = new()
    {
        ["long"] =
        [
            ("Right Hand", new(0, -0.075f, -0.07f)), ("Right Sleeve", new(0.05f, -0.15f, -0.27f)),
            ("Left Hand", new(-0.015f, -0.045f, 0.2f)), ("Left Sleeve", new(-0.13f, -0.13f, 0.03f)),
        ],
        ["pistol"] =
        [
            ("Right Hand", new(0, -0.07f, -0.03f)), ("Right Sleeve", new(0.05f, -0.15f, -0.24f)),
            ("Left Hand", new(-0.03f, -0.075f, -0.025f)), ("Left Sleeve", new(-0.1f, -0.15f, -0.22f)),
        ],
    };

    private static readonly Color HandColor = Hex("#26282A"), SleeveColor = Hex("#3B4232");

    /// <summary>
    /// Throws on a string that does not parse, so a mistyped colour stops the tests instead of
    /// comparing against a default colour.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : throw new ArgumentException(s);

    private static Transform Model(GunScript g) => g.GetComponent<GunPose>()!.model!;

    /// <summary>
    /// Goes from world space to model space, which takes out the model's own position, turn and
    /// scale.
    /// </summary>
    private static Vector3 InModel(GunScript g, Transform part) => Model(g).InverseTransformPoint(part.Position);

    /// <summary>
    /// Allows a tenth of a thousandth of a unit for rounding in the chained transforms.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, found {actual}");

    [Fact]
    public void Each_rifle_shows_the_sight_of_the_chosen_index_with_its_pieces_in_place()
    {
        for (int i = 0; i < 8; i++)
        {
            var g = Guns[i];
            string name = g.GameObject.Name;
            // The slots must stand in the same order as the Sights table, because one index reads
            // both.
            GameObject?[] slots = [g.ironSights, g.scopeACOG_GO, g.ScopeRDS_GO, g.ScopeHOLO_GO];
            for (int index = 0; index < Sights.Length; index++)
            {
                var sight = slots[index]!;
                Assert.True(sight.Transform.IsChildOf(Model(g)), $"{name} sight {index} moves with the posed model");
                // Inactive pieces are included since just one of the four sights is switched on at
                // a time.
                var pieces = sight.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                // This comparison depends on order: the pieces must come out of the hierarchy in
                // the sequence the table lists, with none missing or extra.
                Assert.Equal(Sights[index].Pieces, pieces.Select(r => r.GameObject.Name));
                var aim = pieces.Single(r => r.GameObject.Name == Sights[index].Aim).Transform;
                Near(Sights[index].At, InModel(g, aim), $"{name} sight {index} {Sights[index].Aim}");

                g.aimIndex = index;
                g.UpdateSights();
                // Exactly the chosen slot may be active; index 2, for example, must give false,
                // false, true, false.
                Assert.Equal(Enumerable.Range(0, slots.Length).Select(k => k == index), slots.Select(s => s!.ActiveSelf));
            }
            // The front post is checked apart from the aim piece because its distance differs by
            // rifle: 0.2 on the UMP45 and AUG, 0.27 on the others.
            var post = g.ironSights!.Transform.Find("Front Post")!;
            Near(new Vector3(0, 0.058f, FrontPostZ[name]), InModel(g, post), $"{name} front post");
        }
        // The loop leaves the rifles on the last sight, so index 0 is set again for the other
        // tests sharing these guns.
        foreach (var g in Guns.Take(8)) { g.aimIndex = 0; g.UpdateSights(); }
    }

    [Fact]
    public void Pistols_and_sniper_rifles_keep_their_fixed_sights_in_place()
    {
        (string Piece, Vector3 At)[] pistol = [("Rear Sight", new(0, 0.022f, -0.055f)), ("Front Sight", new(0, 0.022f, 0.11f))];
        (string Piece, Vector3 At)[] sniper = [("Scope Ring Rear", new(0, 0.05f, -0.05f)), ("Scope Lens", new(0, 0.075f, 0.221f))];
        // Both sniper flags lead to the same table; only IsPistol decides between the two sets of
        // expected pieces.
        foreach (var g in Guns.Where(g => g.IsPistol || g.IsSniper || g.IsSniperNormal))
        {
            var pieces = g.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var (piece, at) in g.IsPistol ? pistol : sniper)
            {
                // Single also fails when a piece is missing or appears twice on the gun.
                var r = pieces.Single(p => p.GameObject.Name == piece);
                Assert.True(r.Transform.IsChildOf(Model(g)) && r.GameObject.ActiveSelf, $"{g.GameObject.Name} {piece}: shown with the posed model");
                Near(at, InModel(g, r.Transform), $"{g.GameObject.Name} {piece}");
            }
        }
    }

    [Fact]
    public void Every_gun_holds_two_hands_and_two_sleeves_where_its_kind_holds_them()
    {
        foreach (var g in Guns)
        {
            string name = g.GameObject.Name;
            // The leading space in the suffix keeps out an object named just Hand or Sleeve.
            var parts = g.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.GameObject.Name.EndsWith(" Hand") || r.GameObject.Name.EndsWith(" Sleeve")).ToList();
            // Whatever is not a pistol uses the long hold, sniper rifles included.
            var expected = Arms[g.IsPistol ? "pistol" : "long"];
            // Both sides are sorted, so hierarchy order is free here, while a missing, extra or
            // doubled part still fails.
            Assert.Equal(expected.Select(e => e.Part).Order(), parts.Select(r => r.GameObject.Name).Order());
            foreach (var (part, at) in expected)
            {
                var r = parts.Single(p => p.GameObject.Name == part);
                Assert.True(r.Transform.IsChildOf(Model(g)) && r.GameObject.ActiveSelf, $"{name} {part}: shown with the posed model");
                Near(at, InModel(g, r.Transform), $"{name} {part}");
                Assert.Equal(part.EndsWith("Sleeve") ? SleeveColor : HandColor, r.Material.Color);
            }
        }
    }
}
