/*
 * Checks when OneshotParticle destroys the object it sits on. The Effect helper builds a short
 * particle effect, optionally with a looping child, and puts it in the host's active scene. Each
 * test then steps simulated time and reads IsDestroyed, so the outcome depends on the durations
 * set in the helper.
 */
using Engine;
using Engine.Rendering;

namespace StreetPanic.Tests.Characters;

public class OneshotParticleTests
{
    private static SceneObject Effect(ManualHost host, bool looping, bool childLoops = false)
    {
        var obj = new SceneObject("Effect");
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Duration = 0.2f;
        fx.Looping = looping;
        fx.LifetimeMin = fx.LifetimeMax = 0.3f;
        fx.RatePerSecond = 50f;
        if (childLoops)
        {
            var child = new SceneObject("Child");
            child.SetParent(obj, false);
            var cfx = child.AddComponent<ParticleEffect>();
            cfx.Looping = true;
        }
        // Added once the effect and the optional child are in place, so the hierarchy is complete
        // before the object enters the scene.
        obj.AddComponent<OneshotParticle>();
        host.World.Scenes.Active!.Add(obj);
        return obj;
    }

    [Fact]
    public void An_effect_removes_its_object_once_it_has_stopped_and_its_particles_are_gone()
    {
        var host = CharacterFixtures.CreateHost();
        var obj = Effect(host, looping: false);
        host.StepSeconds(0.4f);
        Assert.False(obj.IsDestroyed); // emission stopped at 0.2 s, particles live until 0.5 s
        Assert.True(obj.GetComponent<ParticleEffect>()!.ParticleCount > 0);
        // Total time is now 0.7 s, past the 0.5 s at which the last particle (emitted by 0.2 s,
        // living 0.3 s) dies.
        host.StepSeconds(0.3f);
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_looping_effect_or_a_looping_child_effect_never_removes_itself(bool looping, bool childLoops)
    {
        var host = CharacterFixtures.CreateHost();
        var obj = Effect(host, looping, childLoops);
        // Many times the 0.5 s that a non-looping effect would need.
        host.StepSeconds(5f);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void The_blood_template_plays_out_and_goes()
    {
        var host = CharacterFixtures.CreateHost();
        var blood = host.World.Instantiate(EffectTemplates.Blood);
        host.StepSeconds(0.5f);
        Assert.True(blood.GetComponent<ParticleEffect>()!.ParticleCount > 0);
        // The template's copy must refer to its own effect, not to the one on the template.
        Assert.Same(blood.GetComponent<ParticleEffect>(), blood.GetComponent<OneshotParticle>()!.particleSystem);
        host.StepSeconds(3f);
        Assert.True(blood.IsDestroyed);
    }
}
