/*
 * Sets up particle emitters its callers have already made: flames and a hit burst for the tag, and
 * sparkles, a glow and a burst for pickups. Each method only writes settings to the emitter it is
 * given and keeps nothing, so the methods don't depend on each other. Some of the gradients and
 * curves at the top serve several looks, so a change to one reshapes them all. MaxParticles is at
 * least the rate times the longest lifetime, or the whole burst; raise them together.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The particle looks of the characters and pickups. Emitters built here never start on their own unless said.</summary>
public static class CharacterEffects
{
    /// <summary>
    /// Keys are (share of the lifetime, colour). Alpha ends at 0, so a flame fades out instead of
    /// vanishing at full strength.
    /// </summary>
    private static readonly Gradient FlameColors = new(
        (0f, new Color(1f, 0.9f, 0.45f, 0.95f)),
        (0.3f, new Color(1f, 0.52f, 0.1f, 0.9f)),
        (0.7f, new Color(0.9f, 0.18f, 0.04f, 0.55f)),
        (1f, new Color(0.3f, 0.05f, 0.03f, 0f)));

    private static readonly Curve FlameSize = new((0f, 0.45f), (0.25f, 1f), (1f, 0.15f));
    /// <summary>
    /// White at both ends: only the alpha changes, from 1 to 0.
    /// </summary>
    private static readonly Gradient FadeOut = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
    private static readonly Curve Shrink = Curve.Linear(1f, 0.1f);
    /// <summary>
    /// Size is 0 at birth and at death, so a particle swells and shrinks without popping; the looks
    /// that use it set no ColorOverLife.
    /// </summary>
    private static readonly Curve Twinkle = new((0f, 0f), (0.3f, 1f), (1f, 0f));

    /// <summary>A flame licking up from the body while it is lava; world space, so it trails behind a runner.</summary>
    public static void ConfigureFlames(ParticleEmitter e)
    {
        e.PlayOnAwake = false;
        e.RateOverTime = 26f;
        e.Shape = ParticleShape.SoftCircle;
        e.Blend = ParticleBlend.Alpha;
        e.StartSpeed = new FloatRange(0.4f, 0.9f);
        e.Spread = 16f;
        e.ShapeRadius = 0.1f;
        e.GravityModifier = -0.15f;
        e.StartLifetime = new FloatRange(0.45f, 0.75f);
        e.StartSize = new FloatRange(0.32f, 0.5f);
        e.SizeOverLife = FlameSize;
        e.ColorOverLife = FlameColors;
        // At most about 26 x 0.75 = 19.5 flames are alive at once, well under this cap.
        e.MaxParticles = 40;
    }

    /// <summary>The burst of embers when the tagger's hit lands.</summary>
    public static void ConfigureTagBurst(ParticleEmitter e)
    {
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = 0.4f;
        // No steady stream: the 46 sparks of the burst at time 0 are the whole effect, and they
        // fit under the cap of 56.
        e.RateOverTime = 0f;
        e.Bursts = [new ParticleBurst(0f, 46)];
        e.Shape = ParticleShape.Spark;
        e.Blend = ParticleBlend.Additive;
        e.StartSpeed = new FloatRange(2.8f, 6f);
        e.Spread = 180f;
        e.GravityModifier = 0.6f;
        e.Drag = 2.4f;
        e.StartLifetime = new FloatRange(0.4f, 0.85f);
        e.StartSize = new FloatRange(0.22f, 0.42f);
        e.StartColors = [new Color(1f, 0.88f, 0.42f), new Color(1f, 0.55f, 0.14f), new Color(1f, 0.32f, 0.08f)];
        e.SizeOverLife = Shrink;
        e.ColorOverLife = FadeOut;
        e.MaxParticles = 56;
    }

    /// <summary>Slow twinkles around a pickup, running from the start.</summary>
    public static void ConfigureSparkles(ParticleEmitter e, Color color, float radius = 0.45f)
    {
        e.PlayOnAwake = true;
        e.RateOverTime = 6f;
        e.Shape = ParticleShape.Spark;
        e.Blend = ParticleBlend.Additive;
        e.ShapeRadius = radius;
        e.StartSpeed = new FloatRange(0.05f, 0.2f);
        e.Spread = 180f;
        e.StartLifetime = new FloatRange(0.5f, 0.9f);
        e.StartSize = new FloatRange(0.16f, 0.28f);
        e.StartColor = color;
        e.SizeOverLife = Twinkle;
        e.MaxParticles = 16;
    }

    /// <summary>A soft column of light rising from a power-up's base.</summary>
    public static void ConfigureGlow(ParticleEmitter e, Color color)
    {
        e.PlayOnAwake = true;
        e.RateOverTime = 12f;
        e.Shape = ParticleShape.SoftCircle;
        e.Blend = ParticleBlend.Additive;
        e.ShapeRadius = 0.32f;
        e.StartSpeed = new FloatRange(0.3f, 0.6f);
        e.Spread = 6f;
        e.StartLifetime = new FloatRange(0.8f, 1.2f);
        e.StartSize = new FloatRange(0.16f, 0.28f);
        e.StartColor = color.WithAlpha(0.7f);
        e.SizeOverLife = Twinkle;
        // Particles move with the power-up, so the column stays on its base.
        e.WorldSpace = false;
        // The rate can keep 12 x 1.2 = 14.4 particles alive, so this cap leaves little room for a
        // higher rate or a longer life.
        e.MaxParticles = 16;
    }

    /// <summary>The one-off burst left where a pickup was taken.</summary>
    public static void ConfigurePickupBurst(ParticleEmitter e, Color color)
    {
        e.PlayOnAwake = true;
        e.Looping = false;
        e.Duration = 0.3f;
        e.RateOverTime = 0f;
        e.Bursts = [new ParticleBurst(0f, 24)];
        e.Shape = ParticleShape.Spark;
        e.Blend = ParticleBlend.Additive;
        e.StartSpeed = new FloatRange(1.5f, 3.5f);
        e.Spread = 180f;
        e.GravityModifier = 0.3f;
        e.Drag = 2.5f;
        e.StartLifetime = new FloatRange(0.35f, 0.6f);
        e.StartSize = new FloatRange(0.16f, 0.3f);
        e.StartColor = color;
        e.SizeOverLife = Shrink;
        e.ColorOverLife = FadeOut;
        // Exactly the burst's 24: a bigger burst needs a bigger cap too.
        e.MaxParticles = 24;
    }
}
