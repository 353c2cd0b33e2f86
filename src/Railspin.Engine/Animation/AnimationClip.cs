using System.Numerics;

namespace Railspin.Engine;

/// <summary>What a track of a clip moves.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,

    /// <summary>Local rotation as Euler degrees (x, y, z), interpolated angle by angle.</summary>
    Rotation,

    /// <summary>Local scale (x, y, z).</summary>
    Scale,

    /// <summary>Colour (r, g, b, a) of the object's image, text or mesh renderer's material.</summary>
    Color,
}

/// <summary>One key of a track: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public Keyframe(float time, Vector3 value)
        : this(time, new Vector4(value, 0f))
    {
    }

    public Keyframe(float time, Color value)
        : this(time, new Vector4(value.R, value.G, value.B, value.A))
    {
    }
}

/// <summary>
/// The keys of one property of one object under the animator: <see cref="Path"/> names the object
/// by the names of the children leading to it ("" is the animator's own object, "Boom/Lamp" a
/// grandchild). Between keys the value moves linearly, or eased in and out when <see cref="Smooth"/>.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys, bool smooth = false)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("The keys of a track must be in time order.", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        Keys = keys;
        Smooth = smooth;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    public bool Smooth { get; }

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after it.</summary>
    public Vector4 Evaluate(float time)
    {
        Keyframe[] k = Keys;
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }

        int last = k.Length - 1;
        if (time >= k[last].Time)
        {
            return k[last].Value;
        }

        int i = 1;
        while (k[i].Time < time)
        {
            i++;
        }

        Keyframe a = k[i - 1], b = k[i];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1f : (time - a.Time) / span;
        if (Smooth)
        {
            t = t * t * (3f - 2f * t);
        }

        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A small keyframe animation: tracks played together for <see cref="Length"/> seconds, once or looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public AnimationTrack[] Tracks { get; }

    /// <summary>The clip's own time for a time since its state was entered.</summary>
    public float ClipTime(float elapsed)
    {
        if (Length <= 0)
        {
            return 0;
        }

        return Loop ? elapsed % Length : Math.Min(elapsed, Length);
    }
}
