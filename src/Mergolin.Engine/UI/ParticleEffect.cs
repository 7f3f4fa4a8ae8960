/*
 * Simulates one burst of particles in a reused array whose first AliveCount entries are the live
 * ones. Play fills that range and replaces any burst still running, Update ages and moves the
 * particles while packing survivors to the front, and Stop empties the range by resetting the
 * count. Alive exposes the same range for reading.
 */
using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>A burst of tinted pictures thrown up from the object's position, falling under gravity while they
/// spin and fade. Particles live in fixed arrays, so playing allocates nothing.</summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public float Spin;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[160];

    public Sprite? Sprite;
    public int BurstCount = 120;
    public float SpeedMin = 700, SpeedMax = 1500;
    public float SpreadDegrees = 70;
    public float Gravity = -1400;
    public float LifeMin = 1.6f, LifeMax = 2.6f;
    public float SizeMin = 18, SizeMax = 34;
    public Color[] Colors = [Color.White];

    public int AliveCount { get; private set; }
    public bool IsPlaying => AliveCount > 0;
    /// <summary>
    /// A view of the live array, not a copy: a later Update or Play rewrites what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, AliveCount);

    public void Play()
    {
        // The array is replaced only when BurstCount exceeds its length, and it never shrinks.
        if (_particles.Length < BurstCount) _particles = new Particle[BurstCount];
        var r = World.Random;
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        AliveCount = BurstCount;
        Changed();
        for (int i = 0; i < BurstCount; i++)
        {
            // 90 degrees points straight up, so a spread of 70 gives angles from 20 to 160.
            float angle = (90 + r.Range(-SpreadDegrees, SpreadDegrees)) * MathF.PI / 180;
            float speed = r.Range(SpeedMin, SpeedMax);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Rotation = r.Range(0f, 360f),
                Spin = r.Range(-540f, 540f),
                Life = r.Range(LifeMin, LifeMax),
                Size = r.Range(SizeMin, SizeMax),
                Color = Colors[r.Range(0, Colors.Length)],
            };
        }
    }

    public void Stop()
    {
        if (AliveCount > 0) Changed();
        AliveCount = 0;
    }

    protected internal override void Update()
    {
        if (AliveCount == 0) return;
        Changed();
        float dt = (float)World.DeltaTime;
        int n = 0;
        // Compacts in place: n never passes i, so a write cannot overwrite a particle not yet
        // read.
        for (int i = 0; i < AliveCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            // Skipping the write-back is what removes an expired particle.
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += Gravity * dt;
            p.Velocity *= 1 - 0.6f * dt;   // air drag
            // Uses the velocity already updated by gravity and drag this frame; reordering these
            // steps changes the path.
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[n++] = p;
        }
        AliveCount = n;
    }
}
