using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>Effect templates: the blood that bursts from a struck character and drips for a while, then removes itself.</summary>
public static class EffectTemplates
{
    private static readonly Lazy<SceneObject> s_blood = new(BuildBlood);
    private static readonly Lazy<SceneObject> s_spark = new(BuildSpark);

    /// <summary>For the <c>_bloodPrefab</c> of players and NPCs: a burst and two seconds of dripping, then gone.</summary>
    public static SceneObject Blood => s_blood.Value;

    /// <summary>Where a blade lands: a short bright burst of sparks, then gone.</summary>
    public static SceneObject Spark => s_spark.Value;

    private static SceneObject BuildSpark()
    {
        var root = new SceneObject("HitSpark");
        var burst = root.AddComponent<ParticleEffect>();
        burst.MaxParticles = 40;
        burst.BurstCount = 26;
        burst.RatePerSecond = 0f;
        burst.Duration = 0.1f;
        burst.Looping = false;
        burst.LifetimeMin = 0.12f;
        burst.LifetimeMax = 0.3f;
        burst.SpeedMin = 2.5f;
        burst.SpeedMax = 6f;
        burst.Spread = 1f;
        burst.Gravity = 4f;
        burst.StartSize = 0.07f;
        burst.EndSize = 0.02f;
        burst.StartColor = Color.FromBytes(255, 244, 200);
        burst.EndColor = Color.FromBytes(255, 150, 40, 0);
        root.AddComponent<OneshotParticle>();
        return root;
    }

    private static SceneObject BuildBlood()
    {
        var root = new SceneObject("BloodEffect") { LocalPosition = new(0, 1.2f, 0) };
        var burst = root.AddComponent<ParticleEffect>();
        burst.MaxParticles = 160;
        burst.BurstCount = 45;
        burst.RatePerSecond = 20f;
        burst.Duration = 2f;
        burst.Looping = false;
        burst.LifetimeMin = 0.35f;
        burst.LifetimeMax = 0.8f;
        burst.SpeedMin = 1.2f;
        burst.SpeedMax = 3.2f;
        burst.Spread = 0.8f;
        burst.Gravity = 9.8f;
        burst.StartSize = 0.09f;
        burst.EndSize = 0.035f;
        burst.StartColor = Color.FromBytes(190, 10, 15);
        burst.EndColor = Color.FromBytes(110, 0, 5, 0);
        root.AddComponent<OneshotParticle>();
        return root;
    }
}
