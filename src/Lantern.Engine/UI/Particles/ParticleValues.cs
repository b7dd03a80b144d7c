namespace Lantern.Engine.UI;

/// <summary>A value that is constant (<see cref="min"/> = <see cref="max"/>) or drawn at random between two, per particle.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public ParticleRange(float value) : this(value, value) { }

    public readonly float Pick(ref ParticleRandom random) => min == max ? min : min + (max - min) * random.NextFloat();

    public override readonly string ToString() => min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min}..{max}";
}

/// <summary>A colour that is constant or drawn at random between two (each particle a blend of both).</summary>
public struct ParticleColorRange
{
    public Color min;
    public Color max;

    public ParticleColorRange(Color min, Color max) { this.min = min; this.max = max; }

    public readonly Color Pick(ref ParticleRandom random) => min == max ? min : Color.Lerp(min, max, random.NextFloat());
}

/// <summary>A colour from birth (<see cref="start"/>) to death (<see cref="end"/>) that multiplies each particle's own.</summary>
public struct ParticleColorOverLifetime
{
    public Color start;
    public Color end;

    public ParticleColorOverLifetime(Color start, Color end) { this.start = start; this.end = end; }
}

/// <summary><see cref="count"/> particles at once, <see cref="time"/> seconds into each cycle, <see cref="cycles"/> times <see cref="interval"/> seconds apart.</summary>
public class ParticleBurst
{
    public float time;
    public int count = 10;
    public int cycles = 1;
    public float interval = 0.1f;
}

/// <summary>Where particles are born and where they head.</summary>
public enum ParticleShape
{
    /// <summary>At the node, in every direction.</summary>
    Point,
    /// <summary>Anywhere in a circle of <c>shapeRadius</c>, heading out from its centre.</summary>
    Circle,
    /// <summary>On the base of a cone (<c>shapeRadius</c> wide) pointing up the node's y axis, heading up to <c>shapeAngle</c> degrees off it.</summary>
    Cone,
    /// <summary>Anywhere in a <c>shapeSize</c> rectangle centred on the node, heading up its y axis.</summary>
    Rectangle,
}

/// <summary>Whether live particles move with their node (local) or stay where they were born (world).</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>A small fast generator of a system's own (xorshift), so a system's draws need no lock and repeat with a seed.</summary>
public struct ParticleRandom
{
    uint mState;

    public ParticleRandom(uint seed) => mState = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = mState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        mState = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));
}
