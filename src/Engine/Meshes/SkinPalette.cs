using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Skin matrices (bind pose × bone world matrix) of one set of bones with one set of bind poses, shared by every mesh
/// bound to both, as an avatar's body, face, hair and clothes are: a bone's product is worked out again only when its
/// world matrix moved since the last request, so in a frame the first mesh pays for it and the others compare.
/// </summary>
internal sealed class SkinPalette
{
    // By first bone: a skeleton's palettes go with its objects. Each world's objects are used by one thread only.
    private static readonly ConditionalWeakTable<Transform, List<SkinPalette>> ByFirstBone = new();

    private readonly Transform[] _bones;
    private readonly Matrix4x4[] _bindposes;
    private readonly Matrix4x4[] _seen;
    private bool _any;

    private SkinPalette(Transform[] bones, Matrix4x4[] bindposes)
    {
        _bones = bones;
        _bindposes = bindposes;
        Matrices = new Matrix4x4[bindposes.Length];
        _seen = new Matrix4x4[bindposes.Length];
    }

    public Matrix4x4[] Matrices { get; }

    /// <summary>The palette of these bones and bind poses; null when a bone is missing (its vertices then follow the
    /// renderer's own object, which no other mesh shares).</summary>
    public static SkinPalette? For(Transform?[] bones, Matrix4x4[] bindposes)
    {
        int n = bindposes.Length;
        if (n == 0 || bones.Length < n) return null;
        var own = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            if (bones[i] is not { } bone || !bone) return null;
            own[i] = bone;
        }
        var list = ByFirstBone.GetOrCreateValue(own[0]);
        list.RemoveAll(p => p._bones.Any(b => b.IsDestroyed));
        foreach (var p in list)
            if (p._bones.AsSpan().SequenceEqual(own) && p._bindposes.AsSpan().SequenceEqual(bindposes)) return p;
        var palette = new SkinPalette(own, (Matrix4x4[])bindposes.Clone());
        list.Add(palette);
        return palette;
    }

    /// <summary>Brings the matrices up to date with the bones.</summary>
    public Matrix4x4[] Update()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var world = _bones[i].localToWorldMatrix;
            if (_any && world == _seen[i]) continue;
            _seen[i] = world;
            Matrices[i] = _bindposes[i] * world;
        }
        _any = true;
        return Matrices;
    }
}
