/*
 * Simulates particles and turns them into quads. Playing starts emission, and Update then feeds
 * scaled frame time to Step, which ages and moves live particles before Emitting spawns new ones.
 * Stopping emission alone leaves the system playing until its last particle dies, when Step marks
 * it stopped. Spawning, stepping and quad building share one buffer whose first count slots are
 * the live particles, in an order that changes as particles die.
 */
namespace Engine.Effects;

/// <summary>
/// A simple emitter: particles born in a cone at a steady rate (plus an optional burst per cycle), moved by their
/// speed and gravity, fading and growing linearly over their life. The simulation is headless and allocation-free
/// once its buffer exists; a backend draws the quads of <see cref="GetQuads(List{ParticleQuad})"/> with the
/// texture of the <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleLifetimeModule lifetime = new();

    /// <summary>Seed of the system's own random numbers; 0 picks one per instance.</summary>
    public int randomSeed;

    /// <summary>
    /// Only indices below count are live; slots past it may hold stale values.
    /// </summary>
    [NonSerialized]
    private Particle[] particles = [];

    [NonSerialized]
    private int count;

    [NonSerialized]
    private bool playing;

    /// <summary>
    /// False while playing is true means draining: live particles finish, but rate and bursts add
    /// none.
    /// </summary>
    [NonSerialized]
    private bool emitting;

    [NonSerialized]
    private bool paused;

    [NonSerialized]
    private float time;

    [NonSerialized]
    private float delayLeft;

    /// <summary>
    /// Fraction of a particle carried between steps, so low rates still emit.
    /// </summary>
    [NonSerialized]
    private float emitCarry;

    [NonSerialized]
    private bool burstDone;

    // Its own generator: effects must never draw from the shared random source the battle rules rely on.
    [NonSerialized]
    private Random? random;

    public ParticleMainModule Main => main;

    public ParticleEmissionModule Emission => emission;

    public ParticleShapeModule Shape => shape;

    public ParticleLifetimeModule Lifetime => lifetime;

    public bool IsPlaying => playing && !paused;

    public bool IsEmitting => playing && emitting;

    public bool IsStopped => !playing;

    public bool IsPaused => paused;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// <summary>
    /// A view into the buffer, not a copy: the next step can move another particle into a slot.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            {
                ps.PlayOne();
            }
            return;
        }
        PlayOne();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            {
                ps.StopOne(stopBehavior);
            }
            return;
        }
        StopOne(stopBehavior);
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            {
                // Only the particles go; clock and play state stay, so emission carries on.
                ps.count = 0;
            }
            return;
        }
        count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            {
                // A stopped system cannot become paused, so a later Play starts it normally.
                ps.paused = ps.playing;
            }
            return;
        }
        paused = playing;
    }

    /// <summary>Runs the simulation for <paramref name="seconds"/> now, from the start when <paramref name="restart"/>.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (withChildren)
        {
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            {
                ps.SimulateOne(seconds, restart);
            }
            return;
        }
        SimulateOne(seconds, restart);
    }

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        // Spawn does nothing once maxParticles is reached, so fewer than n may appear. While the
        // system is stopped, Update does not age them.
        for (var i = 0; i < n; i++)
        {
            Spawn();
        }
    }

    /// <summary>Appends the live particles as quads; returns how many were added.</summary>
    public int GetQuads(List<ParticleQuad> into)
    {
        // Without a renderer each quad shows the whole texture.
        var uv = Renderer?.uvRect ?? new RectF(0, 0, 1, 1);
        for (var i = 0; i < count; i++)
        {
            into.Add(Quad(i, uv));
        }
        return count;
    }

    /// <summary>Writes as many quads as fit; returns how many were written.</summary>
    public int GetQuads(Span<ParticleQuad> into)
    {
        var uv = Renderer?.uvRect ?? new RectF(0, 0, 1, 1);
        var n = Math.Min(count, into.Length);
        for (var i = 0; i < n; i++)
        {
            into[i] = Quad(i, uv);
        }
        return n;
    }

    protected internal override void OnEnable()
    {
        // Checked on each enable; since OnDisable stops and clears, enabling again starts from the
        // beginning.
        if (main.playOnAwake && !playing)
        {
            PlayOne();
        }
    }

    protected internal override void OnDisable() => StopOne(ParticleSystemStopBehavior.StopEmittingAndClear);

    protected internal override void Update()
    {
        if (playing && !paused)
        {
            // Qualified because this class's own Time property hides the engine's clock.
            Step(Engine.Time.DeltaTime * main.simulationSpeed);
        }
    }

    private void PlayOne()
    {
        paused = false;
        if (playing && emitting)
        {
            return;
        }
        // Only a fully stopped system starts over with its delay; a draining one resumes its old
        // cycle.
        if (!playing)
        {
            time = 0f;
            emitCarry = 0f;
            burstDone = false;
            delayLeft = Math.Max(0f, main.startDelay);
        }
        playing = true;
        emitting = true;
    }

    private void StopOne(ParticleSystemStopBehavior how)
    {
        emitting = false;
        paused = false;
        if (how == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            playing = false;
        }
        else if (count == 0)
        {
            // Nothing is left to drain, so it stops now instead of at the next step.
            playing = false;
        }
    }

    private void SimulateOne(float seconds, bool restart)
    {
        // Clearing playing makes PlayOne reset the clock and delay; dropping the generator replays
        // the same random sequence from its seed.
        if (restart)
        {
            count = 0;
            playing = false;
            random = null;
        }
        PlayOne();
        // Fixed slices keep a long simulation close to what frames would have produced.
        const float slice = 1f / 60f;
        // 0.04 seconds gives two full slices and one of about 0.0067.
        while (seconds > 0f)
        {
            var d = Math.Min(slice, seconds);
            Step(d * main.simulationSpeed);
            seconds -= d;
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        // Gravity acts along -y of the simulation space, so in Local it turns with the object.
        var gravity = new Vector3(0f, -9.81f * main.gravityModifier * dt, 0f);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i steps back so the moved one is still
                // aged in this step.
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
        // Emission follows the movement loop, so newborns keep age 0 and their starting position
        // until the next step.
        if (emitting)
        {
            var active = dt;
            if (delayLeft > 0f)
            {
                // The delay takes only its share: 0.04 left in a 0.1 step leaves 0.06 for
                // emission.
                var used = Math.Min(delayLeft, active);
                delayLeft -= used;
                active -= used;
            }
            if (active > 0f)
            {
                Emitting(active);
            }
        }
        if (!emitting && count == 0)
        {
            playing = false;
        }
    }

    private void Emitting(float dt)
    {
        if (!burstDone)
        {
            // Set even when emission is disabled, so enabling it mid-cycle brings no burst until
            // the next cycle.
            burstDone = true;
            Emit(emission.enabled ? emission.burstCount : 0);
        }
        if (emission.enabled && emission.rateOverTime > 0f)
        {
            // At rate 10 and dt 0.25 this reaches 2.5: two spawn, 0.5 stays, and the next such
            // step spawns three.
            emitCarry += emission.rateOverTime * dt;
            var n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
        }
        time += dt;
        if (time >= main.duration)
        {
            // A zero duration cannot loop; it emits for one step and then drains.
            if (main.loop && main.duration > 0f)
            {
                // The overshoot carries over: 5.02 of 5 becomes 0.02. The new cycle's burst fires
                // on the next call.
                time %= main.duration;
                burstDone = false;
            }
            else
            {
                time = main.duration;
                emitting = false;
            }
        }
    }

    private void Spawn()
    {
        // Lowering the limit removes no live particles; it blocks births until enough have died.
        var max = Math.Max(0, main.maxParticles);
        if (count >= max)
        {
            return;
        }
        // Growth runs 16, 32, 64 and so on, capped at max, and leaves room for the write at count
        // below.
        if (particles.Length < max)
        {
            Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));
        }
        random ??= new Random(randomSeed != 0 ? randomSeed : InstanceId);
        var az = (float)(random.NextDouble() * Math.PI * 2);
        var tilt = (float)(random.NextDouble() * shape.angle * Math.PI / 180.0);
        var dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(az), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(az));
        // The square root spreads starts evenly over the disc's area; a draw of 0.25 gives half
        // the radius. Sharing az with the direction makes particles fly outward.
        var r = shape.radius * MathF.Sqrt((float)random.NextDouble());
        var pos = new Vector3(r * MathF.Cos(az), 0f, r * MathF.Sin(az));
        var vel = dir * main.startSpeed;
        // World particles take the object's pose once, at birth. Velocity is only rotated, so the
        // object's scale does not change speed.
        if (main.simulationSpace == ParticleSystemSimulationSpace.World && IsAlive)
        {
            var rot = Transform.Rotation;
            pos = Transform.TransformPoint(pos);
            vel = Vector3.Transform(vel, rot);
        }
        // The lifetime floor keeps Quad from dividing by zero. Rotation draws a random number only
        // when enabled, so toggling it shifts the sequence for later particles.
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0f,
            Lifetime = Math.Max(1e-3f, main.startLifetime),
            Size = main.startSize,
            Rotation = main.randomRotation ? (float)(random.NextDouble() * Math.PI * 2) : 0f,
        };
    }

    private ParticleQuad Quad(int i, RectF uv)
    {
        ref readonly var p = ref particles[i];
        // Stays below 1, because Step removes a particle once its age reaches its lifetime.
        var t = p.Age / p.Lifetime;
        var local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var center = local ? Transform.TransformPoint(p.Position) : p.Position;
        // A mirrored object has negative scale, so the absolute value keeps the size positive.
        var scale = local ? Math.Abs(Transform.LossyScale.X) : 1f;
        // Size 1 with end multiplier 3 at t 0.5 gives width 2, so half is 1.
        var half = p.Size * (1f + ((lifetime.endSizeMultiplier - 1f) * t)) * scale * 0.5f;
        var (s, c) = MathF.SinCos(p.Rotation);
        var ax = new Vector3(c * half, s * half, 0f);
        var ay = new Vector3(-s * half, c * half, 0f);
        // The start colour is read now, not stored at birth, so changing it recolours live
        // particles.
        var colour = lifetime.fadeColor ? Color.Lerp(main.startColor, lifetime.endColor, t) : main.startColor;
        return new ParticleQuad
        {
            P0 = center - ax - ay,
            P1 = center + ax - ay,
            P2 = center + ax + ay,
            P3 = center - ax + ay,
            Uv = uv,
            Color = colour,
        };
    }
}
