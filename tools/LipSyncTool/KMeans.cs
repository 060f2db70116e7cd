/*
 * Groups points into at most k clusters and returns their centres. Fit first picks starting
 * centres that tend to lie far apart, then alternates between assigning points through Nearest and
 * moving each centre to the mean of its points, for a fixed number of rounds.
 */
namespace LipSyncTool;

/// <summary>Lloyd's k-means with k-means++ seeding, deterministic for a given seed.</summary>
static class KMeans
{
    public static float[][] Fit(IReadOnlyList<float[]> points, int k, int seed, int iterations = 25)
    {
        // Needs at least one point, and points of equal length.
        int dims = points[0].Length;
        k = Math.Min(k, points.Count);
        var random = new Random(seed);
        var centres = new List<float[]> { (float[])points[random.Next(points.Count)].Clone() };
        var nearest = points.Select(p => Distance(p, centres[0])).ToArray();
        while (centres.Count < k)
        {
            double total = nearest.Sum(), pick = random.NextDouble() * total;
            int chosen = 0;
            // Picks a point with probability proportional to its squared distance from the closest
            // centre. With distances 0, 1, 3 and pick 2, the sum passes 0 and 1, so index 2 is
            // chosen. The bound keeps rounding from running past the end.
            for (double acc = 0; chosen < points.Count - 1; chosen++) { acc += nearest[chosen]; if (acc >= pick) break; }
            // Cloned because the update step overwrites centres in place and would otherwise alter
            // the caller's points.
            centres.Add((float[])points[chosen].Clone());
            for (int i = 0; i < points.Count; i++) nearest[i] = Math.Min(nearest[i], Distance(points[i], centres[^1]));
        }
        var assignment = new int[points.Count];
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < points.Count; i++) assignment[i] = Nearest(points[i], centres);
            var sums = new double[k, dims];
            var counts = new int[k];
            for (int i = 0; i < points.Count; i++)
            {
                counts[assignment[i]]++;
                for (int d = 0; d < dims; d++) sums[assignment[i], d] += points[i][d];
            }
            // A cluster that lost its points keeps its old centre, which avoids dividing by zero.
            for (int c = 0; c < k; c++)
                if (counts[c] > 0) for (int d = 0; d < dims; d++) centres[c][d] = (float)(sums[c, d] / counts[c]);
        }
        return centres.ToArray();
    }

    public static int Nearest(float[] p, IReadOnlyList<float[]> centres)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int c = 0; c < centres.Count; c++)
        {
            float d = Distance(p, centres[c]);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Squared distance; leaving out the root does not change which centre is nearest.
    /// </summary>
    public static float Distance(float[] a, float[] b)
    {
        float s = 0f;
        for (int i = 0; i < a.Length; i++) { float e = a[i] - b[i]; s += e * e; }
        return s;
    }
}
