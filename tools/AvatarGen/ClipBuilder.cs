/*
 * Collects key poses and blendshape curves for one clip and bakes them into rotation tracks. Key
 * and Morph only store their input and return the builder for chaining, and Build does the
 * sampling. For each bone it multiplies the eased pose from At by the idle motion from Life,
 * rounds the result and lets Reduce thin out the samples. Keys must be added in rising time order,
 * since At walks the list as it stands, and at least one is needed.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>
/// Turns key poses into sampled clips: eased between keys, with bones further down a chain trailing a little
/// (overlap), breathing and a slow sway on top, and keys that a straight interpolation already gives removed.
/// </summary>
sealed class ClipBuilder
{
    // Samples a second: at 15 the straight pieces between samples turned a quick head turn into steps of speed the hair jolted on.
    const float Rate = 30;
    readonly string _name;
    readonly float _duration;
    readonly bool _loop;
    readonly List<(float t, Pose pose)> _keys = new();
    readonly SortedDictionary<int, SortedDictionary<float, float>> _morphs = new();

    public ClipBuilder(string name, float duration, bool loop)
    {
        _name = name; _duration = duration; _loop = loop;
    }

    public ClipBuilder Key(float t, Pose pose)
    {
        _keys.Add((t, pose));
        return this;
    }

    /// <summary>Blendshape weight keys (0..1), eased between.</summary>
    public ClipBuilder Morph(int index, params (float t, float w)[] keys)
    {
        // Samples each span about eight times a second with the easing applied: a rise lasting 0.7
        // seconds becomes 6 steps. At least one key is required, and a second call for the same
        // index replaces the first.
        var sampled = new SortedDictionary<float, float>();
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var (t0, w0) = keys[i];
            var (t1, w1) = keys[i + 1];
            int steps = Math.Max(1, (int)MathF.Ceiling((t1 - t0) * 8));
            for (int s = 0; s < steps; s++)
            {
                float f = s / (float)steps;
                sampled[Round(t0 + (t1 - t0) * f)] = Round(w0 + (w1 - w0) * Ease(f));
            }
        }
        // The loop writes only the start of each step, so the final key has to be added here.
        sampled[Round(keys[^1].t)] = keys[^1].w;
        _morphs[index] = sampled;
        return this;
    }

    /// <summary>
    /// Three decimals, applied to times as well as weights, so times that differ only by float
    /// noise fall on the same dictionary key.
    /// </summary>
    static float Round(float v) => MathF.Round(v * 1000) / 1000;

    /// <summary>
    /// Starts and stops with zero speed and zero acceleration, so motion doesn't jerk when it
    /// passes a key.
    /// </summary>
    static float Ease(float f) => f * f * f * (f * (f * 6 - 15) + 10);

    /// <summary>
    /// Seconds a bone lags behind the keyed time, more towards the hands and head. Bones ending in
    /// 1 or 2, such as finger joints, come last.
    /// </summary>
    static float Delay(string bone)
    {
        if (bone.EndsWith("LowerArm")) return 0.06f;
        if (bone.EndsWith("Hand")) return 0.11f;
        if (bone.EndsWith("1") || bone.EndsWith("2")) return 0.14f;
        return bone switch { "Chest" => 0.03f, "Neck" => 0.07f, "Head" => 0.12f, _ => 0 };
    }

    Quaternion At(string bone, float t)
    {
        t -= Delay(bone);
        // The remainder keeps the sign in C#, hence the added duration: a hand at time 0 of a 7.6
        // second loop reads 7.49. The very end wraps to 0, so a loop's last key must repeat its
        // first pose.
        if (_loop) t = (t % _duration + _duration) % _duration;
        else t = Math.Clamp(t, 0, _duration);
        int i = 0;
        while (i < _keys.Count - 1 && _keys[i + 1].t <= t) i++;
        var a = _keys[i];
        var b = i + 1 < _keys.Count ? _keys[i + 1] : a;
        float f = b.t > a.t ? Ease(Math.Clamp((t - a.t) / (b.t - a.t), 0, 1)) : 0;
        // A bone a pose doesn't mention counts as unrotated in that key; it doesn't hold its
        // earlier value.
        var qa = a.pose.Rotations.GetValueOrDefault(bone, Quaternion.Identity);
        var qb = b.pose.Rotations.GetValueOrDefault(bone, Quaternion.Identity);
        return Quaternion.Slerp(qa, qb, f);
    }

    /// <summary>Breathing and a slow weight shift that loop over the clip.</summary>
    Quaternion Life(string bone, float t)
    {
        // A whole number of breaths, so the motion meets itself at the loop point: 7.6 seconds
        // gives two and 4.4 gives one.
        int breaths = Math.Max(1, (int)MathF.Round(_duration / 3.8f));
        float b = MathF.Sin(MathF.Tau * breaths * t / _duration);
        float sway = MathF.Sin(MathF.Tau * t / _duration);
        float sway2 = MathF.Sin(MathF.Tau * 2 * t / _duration + 1.3f);
        return bone switch
        {
            "Hips" => Pose.Euler(0, 1.2f * sway2, 1.6f * sway),
            "Spine" => Pose.Euler(0.8f * b, 0, -1.1f * sway),
            "Chest" => Pose.Euler(-1.8f * b, 0.9f * sway2, -0.4f * sway),
            "Neck" => Pose.Euler(0.9f * b, 0, 0),
            "Head" => Pose.Euler(0.6f * b + 1.4f * sway2, 2.2f * sway, 0.9f * sway),
            "LeftShoulder" => Pose.Euler(0, 0, 1.6f * b),
            "RightShoulder" => Pose.Euler(0, 0, -1.6f * b),
            _ => Quaternion.Identity,
        };
    }

    public Clip Build()
    {
        var clip = new Clip(_name, _duration);
        // Adds the bones Life moves even if no pose names them, and sorts by ordinal so the track
        // order is the same on any machine.
        var bones = _keys.SelectMany(k => k.pose.Rotations.Keys)
            .Concat(new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftShoulder", "RightShoulder" })
            .Distinct().OrderBy(b => b, StringComparer.Ordinal);
        // The duration must give at least one sample, as it is divided by this count below.
        int samples = (int)MathF.Round(_duration * Rate);
        foreach (var bone in bones)
        {
            var keys = new List<(float t, Quaternion q)>();
            for (int s = 0; s <= samples; s++)
            {
                float t = Round(s * _duration / samples);
                var q = Quaternion.Normalize(At(bone, t) * Life(bone, t));
                // q and -q are the same rotation, but blending between opposite signs would pass
                // through wrong values, so each sample is kept on the side of the one before.
                if (keys.Count > 0 && Quaternion.Dot(keys[^1].q, q) < 0) q = -q;
                keys.Add((t, Quantize(q)));
            }
            var reduced = Reduce(keys);
            // Skips a bone that stays within about half a degree of no rotation.
            if (reduced.Count == 2 && Quaternion.Dot(reduced[0].q, Quaternion.Identity) > 0.99999f
                && Quaternion.Dot(reduced[1].q, Quaternion.Identity) > 0.99999f) continue;
            var dict = new SortedDictionary<float, Quaternion>();
            foreach (var (t, q) in reduced) dict[t] = q;
            clip.Rotations[bone] = dict;
        }
        foreach (var (index, keys) in _morphs) clip.Morphs[index] = keys;
        return clip;
    }

    /// <summary>
    /// Rounding changes the length slightly, so the result is normalised again.
    /// </summary>
    static Quaternion Quantize(Quaternion q) =>
        Quaternion.Normalize(new Quaternion(MathF.Round(q.X * 1e4f) / 1e4f, MathF.Round(q.Y * 1e4f) / 1e4f, MathF.Round(q.Z * 1e4f) / 1e4f, MathF.Round(q.W * 1e4f) / 1e4f));

    /// <summary>Drops keys that linear interpolation of their neighbours reproduces within a small angle.</summary>
    static List<(float t, Quaternion q)> Reduce(List<(float t, Quaternion q)> keys)
    {
        // Stretches a span from the last kept key for as long as every sample inside it is matched
        // to about 0.36 degrees. When the span to i + 1 fails, key i is kept and becomes the new
        // start. The first and last keys stay.
        var kept = new List<(float t, Quaternion q)> { keys[0] };
        int anchor = 0;
        for (int i = 1; i < keys.Count - 1; i++)
        {
            bool ok = true;
            for (int j = anchor + 1; j <= i && ok; j++)
            {
                float f = (keys[j].t - keys[anchor].t) / (keys[i + 1].t - keys[anchor].t);
                var q = Quaternion.Slerp(keys[anchor].q, keys[i + 1].q, f);
                ok = MathF.Abs(Quaternion.Dot(q, keys[j].q)) > 0.999995f;
            }
            if (!ok)
            {
                kept.Add(keys[i]);
                anchor = i;
            }
        }
        kept.Add(keys[^1]);
        return kept;
    }
}
