/*
 * Builds small object trees from JSON templates through the game's component registry and checks
 * what the effect components do to them, then checks the windmill's material switch on an object
 * built by hand. Static state ties the tests together: GameStatics and WindmillColor.instance
 * outlive a host, so they are cleared around each test. Time is stepped by the host, in frames for
 * the templates and in fixed physics steps for the windmill.
 */
using Ninefold.Engine.Assets;
using Ninefold.Engine.Effects;
using Ninefold.Engine.Hosting;
using Ninefold.Engine.Rendering;
using Ninefold.Engine.UI;
using Ninefold.Game.App;
using Ninefold.Game.Core;
using Ninefold.Game.Effects;

namespace Ninefold.Tests.Game.Effects;

/// <summary>The small effect components: particle scale and speed over a template's whole tree, and the windmill material switch.</summary>
public sealed class ParticleComponentsTests : IDisposable
{
    private readonly HeadlessHost host;

    public ParticleComponentsTests()
    {
        GameStatics.Reset();
        host = new HeadlessHost();
        host.CreateObject("DelayFunction").AddComponent<DelayFunction>();
    }

    public void Dispose()
    {
        // The static reference would otherwise keep pointing at a component of this test's host
        // when the next test runs.
        WindmillColor.instance = null;
        GameStatics.Reset();
    }

    // The scaler sits on the root: a template makes the root's components before the children's emitters.
    private const string Tree = """
        { "name": "Fx", "components": [ { "type": "ParticleSystemScaler", "scale": 0.5 }, { "type": "ParticleSystemSpeed", "speed": 0.3 } ],
          "children": [
            { "name": "A", "components": [ { "type": "ParticleEmitter", "burst": 4, "speed": [100, 200], "radius": 10, "gravity": [0, -800] } ] },
            { "name": "B", "active": false, "children": [
              { "name": "C", "components": [ { "type": "ParticleEmitter", "burst": 2, "speed": 40, "sizeScale": 2 } ] } ] } ] }
        """;

    /// <summary>
    /// The second case puts the bad type after a valid one and two levels down, so the message has
    /// to carry the slash-separated path and the index 1 within that object's own component list.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Fx", "components": [ { "type": "Nope" } ] }""", "Template 'Fx' Fx.components[0]: component type 'Nope' is not registered.")]
    [InlineData("""{ "name": "Fx", "children": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C", "components": [ { "type": "ParticleEmitter" }, { "type": "Nope" } ] } ] } ] }""", "Template 'Fx' Fx/B/C.components[1]: component type 'Nope' is not registered.")]
    public void AnUnregisteredComponentTypeIsRefusedWithThePathOfItsObject(string json, string message)
    {
        var template = Template.Parse("Fx", json);
        var e = Assert.Throws<FormatException>(() => TemplateInstantiator.Instantiate(host, template, null, GameComponents.CreateRegistry(), new TemplateContext(static _ => null, static _ => null)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ScaleAndSpeedReachEveryEmitterOfTheTreeHiddenOnesIncluded()
    {
        var template = Template.Parse("Fx", Tree);
        var root = TemplateInstantiator.Instantiate(host, template, null, GameComponents.CreateRegistry(), new TemplateContext(static _ => null, static _ => null));
        // Scaler and speed exist before the emitters they act on, so the values are read only
        // after a frame has run.
        host.RunFrames(1);

        var a = root.Find("A")!.GetComponent<ParticleEmitter>()!;
        var c = root.Find("B/C")!.GetComponent<ParticleEmitter>()!;
        // Everything is halved from the template: speed 100 to 200 becomes 50 to 100, radius 10
        // becomes 5, gravity -800 becomes -400. The size scale of A, not given in the template,
        // ends at 0.5, while C's explicit 2 ends at 1.
        Assert.Equal((0.5f, 50f, 100f, 5f, -400f), (a.SizeScale, a.SpeedMin, a.SpeedMax, a.Radius, a.Gravity.Y));
        Assert.Equal((1f, 20f), (c.SizeScale, c.SpeedMax));
        // This is the 0.3 of ParticleSystemSpeed. It sets the playback rate and is separate from
        // the launch speeds, which only the scaler changed.
        Assert.All(new[] { a, c }, e => Assert.Equal(0.3f, e.PlaybackSpeed));
    }

    [Theory]
    // index asked, tint expected (null: unchanged white)
    [InlineData(1, "#00FF00FF")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void TheWindmillMaterialIsSetAndSetAgainTwentyPhysicsStepsLater(int index, string? expected)
    {
        var image = host.CreateObject("Windmill").AddComponent<Image>();
        var windmill = image.SceneObject.AddComponent(new WindmillColor { m_material = [Color.FromHex("#FF0000FF"), Color.FromHex("#00FF00FF")] });
        // The static call below takes no component, so the newly added one has to be registered
        // here first.
        Assert.Same(windmill, WindmillColor.instance);

        WindmillColor.Static_ChangeMaterial(index);
        var want = expected is null ? Color.White : Color.FromHex(expected);
        Assert.Equal(want, image.Color);

        // A picture change in between (another colour drawn) is put right at the second setting.
        image.Color = Color.White.WithAlpha(0.5f);
        // One step short of twenty the changed picture must still stand; the two further steps
        // below end one step past it. That leaves a step of slack on both sides. For an index
        // outside the two materials, 2 or -1, the later setting changes nothing either.
        host.Advance(GameTimeStep(19));
        Assert.Equal(Color.White.WithAlpha(0.5f), image.Color);
        host.Advance(GameTimeStep(2));
        Assert.Equal(expected is null ? Color.White.WithAlpha(0.5f) : want, image.Color);
    }

    /// <summary>
    /// Turns a number of physics steps into the seconds that Advance expects.
    /// </summary>
    private static double GameTimeStep(int steps) => steps * Ninefold.Engine.Timing.GameTime.FixedStep;
}
