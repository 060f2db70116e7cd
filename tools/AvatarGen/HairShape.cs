/*
 * Computes the points of a ponytail or pigtail chain, relative to the same origin as
 * HeadShape.Center. The first point sits just off the skull, and each later one lies a fixed step
 * along a direction that bends further downwards.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>Where hair chains hang from the skull.</summary>
static class HairShape
{
    public static IReadOnlyList<Vector3> PonytailPoints(RoleStyle style, HeadShape head)
    {
        // The clamp keeps Asin within its domain and the root away from the poles.
        float lat = MathF.Asin(Math.Clamp(style.TailHeight / head.B, -0.9f, 0.9f));
        var attach = head.Center + head.SkullLocal(MathF.PI, lat, 0.012f);
        var pts = new List<Vector3> { attach };
        var dir = Vector3.Normalize(new Vector3(0, -0.35f + style.TailHeight * 2, -1));
        float step = 0.072f;
        for (int i = 1; i < 4; i++)
        {
            // Normalising again keeps every segment 0.072 long.
            dir = Vector3.Normalize(Vector3.Lerp(dir, new Vector3(0, -1, -0.12f), 0.55f));
            pts.Add(pts[^1] + dir * step);
        }
        return pts;
    }

    public static IReadOnlyList<Vector3> PigtailPoints(HeadShape head, int side)
    {
        // Side is 1 or -1 and mirrors the result; the root sits 0.35 rad behind the ear line.
        var attach = head.Center + head.SkullLocal(side * (MathF.PI / 2 + 0.35f), 0.1f, 0.012f);
        var pts = new List<Vector3> { attach };
        var dir = Vector3.Normalize(new Vector3(side * 0.8f, -0.4f, -0.2f));
        for (int i = 1; i < 3; i++)
        {
            dir = Vector3.Normalize(Vector3.Lerp(dir, new Vector3(side * 0.12f, -1, -0.05f), 0.6f));
            pts.Add(pts[^1] + dir * 0.065f);
        }
        return pts;
    }
}
