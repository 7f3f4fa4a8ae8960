/*
 * Keeps the live particles packed at the front of one array, with aliveCount marking where they
 * end. Play fills that front and replaces a burst still running; Update then ages, moves and
 * repacks it each step until the count reaches zero. Alive is a view into the same array, so its
 * contents hold only until the next Play or Update.
 */
using System.Numerics;

namespace Mergolin.Engine.UI;

/// <summary>A burst of tinted pictures thrown up from the object's position, falling under gravity while they
/// spin and fade. Particles live in fixed arrays, so playing allocates nothing.</summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float rotation;
        public float spin;
        public float age;
        public float life;
        public float size;
        public Color color;
    }

    private Particle[] _particles = new Particle[160];

    public Sprite? sprite;
    public int burstCount = 120;
    public float speedMin = 700, speedMax = 1500;
    public float spreadDegrees = 70;
    public float gravity = -1400;
    public float lifeMin = 1.6f, lifeMax = 2.6f;
    public float sizeMin = 18, sizeMax = 34;
    public Color[] colors = [Color.White];

    public int aliveCount { get; private set; }
    public bool isPlaying => aliveCount > 0;
    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, aliveCount);

    public void Play()
    {
        if (_particles.Length < burstCount) _particles = new Particle[burstCount];
        var r = world.random;
        var origin = new Vector2(transform.position.X, transform.position.Y);
        aliveCount = burstCount;
        Changed();
        for (int i = 0; i < burstCount; i++)
        {
            // 90 degrees is straight up, so a spread of 70 gives angles from 20 to 160.
            float angle = (90 + r.Range(-spreadDegrees, spreadDegrees)) * MathF.PI / 180;
            float speed = r.Range(speedMin, speedMax);
            _particles[i] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                rotation = r.Range(0f, 360f),
                spin = r.Range(-540f, 540f),
                life = r.Range(lifeMin, lifeMax),
                size = r.Range(sizeMin, sizeMax),
                color = colors[r.Range(0, colors.Length)],
            };
        }
    }

    public void Stop()
    {
        if (aliveCount > 0) Changed();
        aliveCount = 0;
    }

    protected internal override void Update()
    {
        if (aliveCount == 0) return;
        // Reported before the loop, so the step in which the last particle expires still counts as
        // a change and gets redrawn without it.
        Changed();
        float dt = (float)world.deltaTime;
        int n = 0;
        for (int i = 0; i < aliveCount; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity.Y += gravity * dt;
            // At a dt of 1/60 this keeps 0.99 of the velocity.
            p.velocity *= 1 - 0.6f * dt;   // air drag
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            // n never passes i, so no unread particle is overwritten: if slot 1 of 3 expires, slot
            // 2 moves into it and the count becomes 2.
            _particles[n++] = p;
        }
        aliveCount = n;
    }
}
