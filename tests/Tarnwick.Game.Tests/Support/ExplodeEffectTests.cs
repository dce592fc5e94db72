/*
 * Checks the three explosion effects, each created from its template in an otherwise empty scene.
 * One test runs every effect through its whole cycle: idle under the fire button, set off by
 * Explode, fading, finished, and set off again.
 */
using System.Numerics;
using Tarnwick.Game.Content.Props;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Support;

/// <summary>The three explosion-effect objects: they go off when asked, not with the fire button, and their light fades.</summary>
public sealed class ExplodeEffectTests
{
    /// <summary>
    /// The number is the intensity the light has right after Explode.
    /// </summary>
    public static TheoryData<string, float> Effects() => new()
    {
        { "Crate_Explode", 4f },
        { "Explode_DetailedExplosion", 4f },
        { "Explode_PlasmaExplosion", 8f },
    };

    /// <summary>
    /// The last arm takes any other name, so a new effect needs an arm here as well as a row above.
    /// </summary>
    private static Template TemplateOf(string name) => name switch
    {
        "Crate_Explode" => ExplodeEffectKit.Crate,
        "Explode_DetailedExplosion" => ExplodeEffectKit.Detailed,
        _ => ExplodeEffectKit.Plasma,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_explosion_effect_plays_when_asked_and_its_light_fades_over_a_second(string name, float start)
    {
        using var tw = TestWorld.Create(1);
        ExplodeEffect e = null!;
        tw.LoadScene("effects", _ => e = Scene.Instantiate(TemplateOf(name), new Vector3(0f, 0f, 10f), Quaternion.Identity).GetComponent<ExplodeEffect>()!);
        tw.Step();

        // The fire button is not its trigger.
        tw.Mouse(MouseButton.Left, true);
        tw.Step(3);
        tw.Mouse(MouseButton.Left, false);
        tw.Step();
        Assert.False(e.ScorchMark!.ActiveSelf, name + " went off with the fire button");
        Assert.False(e.Fading);
        Assert.Equal(0, e.ExplodeVideoParticles!.ParticleCount);

        e.Explode();
        Assert.True(e.ScorchMark!.ActiveSelf);
        Assert.Equal(start, e.ExplodeLight!.Intensity, 3);
        // A second is 60 steps here, so after 30 the intensity should be near half: 1.8 to 2.2 for
        // a start of 4.
        tw.Step(30); // half the fade
        Assert.InRange(e.ExplodeLight.Intensity, start * 0.45f, start * 0.55f);
        Assert.True(e.ExplodeVideoParticles.ParticleCount > 0);
        // Makes 62 steps in all, just past the end of the fade. The light is then switched off and
        // t is back at 0, ready for another explosion.
        tw.Step(32);
        Assert.False(e.Fading);
        Assert.False(e.ExplodeLight.Enabled);
        Assert.Equal(0f, e.t);

        // It can go off again.
        e.Explode();
        Assert.True(e.Fading);
        Assert.Equal(start, e.ExplodeLight.Intensity, 3);
    }
}
