using System.Numerics;

namespace Pallory.Engine;

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>
/// A particle emitter without drawing: particles are emitted at <see cref="EmissionRate"/> per
/// second while emitting, live <see cref="Lifetime"/> seconds, and are stepped in Update on scaled
/// time. "Children" are the particle systems on descendant objects.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public uint randomSeed;
    public float EmissionRate = 10;
    public float Lifetime = 1;
    public float StartSpeed = 1;

    private float[] _ages = new float[16];
    private Vector3[] _positions = new Vector3[16];
    private Vector3[] _velocities = new Vector3[16];
    private int _count;
    private float _emitDebt;
    private Random _random = new(0);
    private State _state = State.Stopped;

    private enum State { Stopped, Playing, Paused }

    public int particleCount => _count;
    /// <summary>True from Play until it is stopped and its last particle has died (or it was cleared).</summary>
    public bool isPlaying => _state == State.Playing;
    public bool isPaused => _state == State.Paused;
    public bool isStopped => _state == State.Stopped;
    public bool isEmitting { get; private set; }
    /// <summary>Seconds since the last restart.</summary>
    public float time { get; private set; }

    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static p =>
        {
            if (p._state == State.Stopped) p.Restart();
            p._state = State.Playing;
            p.isEmitting = true;
        });
    }

    public void Pause(bool withChildren = true) =>
        ForSelfAndChildren(withChildren, static p => { if (p._state == State.Playing) p._state = State.Paused; });

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            ForSelfAndChildren(withChildren, static p => p.StopNow(clear: true));
        else
            ForSelfAndChildren(withChildren, static p => p.StopNow(clear: false));
    }

    /// <summary>Removes all live particles.</summary>
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static p =>
    {
        p._count = 0;
        if (p._state == State.Playing && !p.isEmitting) p._state = State.Stopped;
    });

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds (from a restart with the random seed when
    /// <paramref name="restart"/>) and leaves the system paused, as the usual engine does.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var p in SelfAndChildren(withChildren))
        {
            if (restart) p.Restart();
            p.isEmitting = true;
            p.Advance(Math.Max(0, t));
            p._state = State.Paused;
        }
    }

    private void StopNow(bool clear)
    {
        isEmitting = false;
        _emitDebt = 0;
        if (clear) _count = 0;
        if (_count == 0 || _state != State.Playing) _state = State.Stopped;
    }

    private void Restart()
    {
        _count = 0;
        _emitDebt = 0;
        time = 0;
        _random = new Random(unchecked((int)randomSeed));
    }

    protected internal override void Update()
    {
        if (_state != State.Playing) return;
        Advance(Time.deltaTime);
        if (!isEmitting && _count == 0) _state = State.Stopped;
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        time += dt;
        // Age and move the living; drop the dead (order is not kept, which no caller needs).
        for (int i = 0; i < _count;)
        {
            _ages[i] += dt;
            _positions[i] += _velocities[i] * dt;
            if (_ages[i] >= Lifetime) RemoveAt(i);
            else i++;
        }
        if (!isEmitting || EmissionRate <= 0) return;
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int k = 0; k < n; k++)
        {
            // Spread this step's births over the step, so a long simulate gives a spread of ages.
            float age = dt * (n - k - 0.5f) / n;
            if (age < Lifetime) Emit(age);
        }
    }

    private void Emit(float age)
    {
        if (_count == _ages.Length)
        {
            int size = _ages.Length * 2;
            Array.Resize(ref _ages, size);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _velocities, size);
        }
        var dir = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
        if (dir != Vector3.Zero) dir = Vector3.Normalize(dir);
        _velocities[_count] = dir * StartSpeed;
        _positions[_count] = dir * StartSpeed * age;
        _ages[_count] = age;
        _count++;
    }

    private void RemoveAt(int i)
    {
        _count--;
        _ages[i] = _ages[_count];
        _positions[i] = _positions[_count];
        _velocities[i] = _velocities[_count];
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        foreach (var p in SelfAndChildren(withChildren)) action(p);
    }

    private List<ParticleSystem> SelfAndChildren(bool withChildren)
    {
        var list = new List<ParticleSystem>();
        if (!withChildren) { list.Add(this); return list; }
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        if (!list.Contains(this)) list.Insert(0, this);
        return list;
    }
}
