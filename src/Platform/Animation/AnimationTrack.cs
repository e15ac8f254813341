namespace Ninefold.Platform.Animation;

/// <summary>
/// Moves one property along keys, straight from one to the next; before the first key it holds the first value and
/// after the last the last value.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>Makes a track of keys, which must be in order of time.</summary>
    public AnimationTrack(AnimatedProperty property, params AnimationKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].time < keys[i - 1].time)
            {
                throw new ArgumentException($"The keys of the {property} track are not in order of time.", nameof(keys));
            }
        }

        Property = property;
        Keys = keys;
    }

    /// <summary>The property moved.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keys in order of time.</summary>
    public IReadOnlyList<AnimationKey> Keys { get; }

    /// <summary>The time of the last key.</summary>
    public float Length => Keys[^1].time;

    /// <summary>The value at a time in seconds.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time < next.time)
            {
                var previous = keys[i - 1];
                var share = (time - previous.time) / (next.time - previous.time);
                return previous.value + ((next.value - previous.value) * share);
            }
        }

        return keys[^1].value;
    }
}
