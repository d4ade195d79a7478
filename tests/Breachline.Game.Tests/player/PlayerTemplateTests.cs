/*
 * Checks the shipped content rather than single rules: that the player template is wired as the
 * code expects, and that the templates in the content can be built. The first test reads the
 * wiring and then plays through common actions, so a missing animator state or parameter shows up
 * in the log.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class PlayerTemplateTests
{
    [Fact]
    public void The_player_template_wires_its_rig_and_runs_a_level_of_the_mission_without_a_warning()
    {
        using var rig = MissionRig.Create();
        var body = rig.Player.rb!;
        var controller = rig.Player.rbfps!;
        var p = rig.Player;
        var root = p.GameObject;

        Assert.Equal((Tags.Player, "Player"), (root.Tag, rig.Engine.Layers.LayerToName(root.Layer)));
        Assert.NotNull(root.GetComponent<NetworkView>());
        Assert.True(body.Interpolate);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        Assert.Equal(2f, p.cc!.Height);
        Assert.Same(p.CamRotation!.Transform, controller.cam);
        Assert.Same(p.CamRotation.GetComponent<Animator>(), p.LeanCamera);
        Assert.Equal((Tags.MainCamera, 90f), (p.cam!.Tag, p.cam.FieldOfView));
        Assert.NotNull(p.cam.GetComponent<AudioListener>());
        Assert.Same(p.cam.GetComponent<CameraShaker>(), p.camshake);
        // Both detectors react only to objects tagged Wall, so test floors and steps must carry
        // that tag.
        Assert.Equal([Tags.Wall, Tags.Wall], new[] { controller.DetectGround!.ObjectTagName, controller.DetectStair!.ObjectTagName });
        Assert.False(p.Gadgets!.ActiveSelf);
        Assert.NotNull(p.wep);
        Assert.Same(p, rig.Manager.player);
        Assert.Same(p.canvasAnims, rig.Engine.FindWithTag(Tags.CanvasAnim)!.GetComponent<Animator>());

        // Walk, sprint, lean, look, be placed: every animator parameter and state the rig uses exists.
        p.IsAction = false;   // hands free, as the level start leaves them
        // Walks first, so the sprint that follows starts from a moving body.
        rig.Stick(0.5f, 1f);
        rig.Seconds(0.5f);
        rig.Input.PressKey(KeyCode.B);
        rig.Seconds(0.5f);
        rig.Input.ReleaseKey(KeyCode.B);
        rig.Tap(KeyCode.E);
        rig.Look(20f, -10f);
        rig.Manager.MovetoLevelStart();
        rig.Seconds(1f);
        p.CoverEyes();
        rig.Seconds(0.5f);

        // Anything above Info fails the test, warnings included, so new log output during these
        // actions matters here.
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_template_in_the_content_loads_and_builds()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = PlayerRig.ContentRoot, ThrowExceptions = true, ComponentAssemblies = [typeof(Player).Assembly] });
        var paths = engine.Content.TemplatePaths.ToList();
        // Guards against an empty path list, with which the loop would pass without building
        // anything.
        Assert.Contains("Player", paths);
        foreach (var path in paths)
        {
            var go = engine.Instantiate(path, Vector3.Zero, Quaternion.Identity);
            // The path is the failure message, naming the template at fault.
            Assert.False(go.IsDestroyed, path);
            // Destroyed before the next one is built, so templates do not meet each other in the
            // scene.
            engine.DestroyImmediate(go);
        }
    }
}
