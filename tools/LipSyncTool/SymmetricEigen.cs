/*
 * Decompose turns the matrix step by step until it is nearly diagonal. Each rotation clears one
 * pair of off-diagonal entries and is also applied to v, which starts as the identity and ends up
 * holding the eigenvectors. The diagonal then holds the eigenvalues, and both are sorted together.
 * The input must be symmetric; it is copied and not changed.
 */
namespace LipSyncTool;

/// <summary>Eigen-decomposition of a small symmetric matrix by cyclic Jacobi rotations.</summary>
static class SymmetricEigen
{
    /// <summary>Eigenvalues in descending order and the matching eigenvectors as columns.</summary>
    public static (double[] Values, double[,] Vectors) Decompose(double[,] matrix)
    {
        int n = matrix.GetLength(0);
        var a = (double[,])matrix.Clone();
        var v = new double[n, n];
        for (int i = 0; i < n; i++) v[i, i] = 1;
        for (int sweep = 0; sweep < 100; sweep++)
        {
            double off = 0;
            for (int p = 0; p < n; p++) for (int q = p + 1; q < n; q++) off += a[p, q] * a[p, q];
            // Stops once the squares above the diagonal sum to almost nothing; 100 sweeps is the
            // limit.
            if (off < 1e-22) break;
            for (int p = 0; p < n; p++)
                for (int q = p + 1; q < n; q++)
                {
                    if (Math.Abs(a[p, q]) < 1e-300) continue;
                    double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    // The smaller of the two possible rotations, at most 45 degrees. For the
                    // matrix 2, 1, 1, 2 theta is 0, t is 1, and the diagonal becomes 1 and 3.
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Sign(0) is 0 and would give no rotation at all.
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    for (int k = 0; k < n; k++)
                    {
                        double akp = a[k, p], akq = a[k, q];
                        a[k, p] = c * akp - s * akq; a[k, q] = s * akp + c * akq;
                    }
                    // Rows are turned after the columns and from their results; both are needed to
                    // keep the matrix symmetric and its eigenvalues unchanged.
                    for (int k = 0; k < n; k++)
                    {
                        double apk = a[p, k], aqk = a[q, k];
                        a[p, k] = c * apk - s * aqk; a[q, k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < n; k++)
                    {
                        double vkp = v[k, p], vkq = v[k, q];
                        v[k, p] = c * vkp - s * vkq; v[k, q] = s * vkp + c * vkq;
                    }
                }
        }
        var order = Enumerable.Range(0, n).OrderByDescending(i => a[i, i]).ToArray();
        var values = order.Select(i => a[i, i]).ToArray();
        var vectors = new double[n, n];
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) vectors[i, j] = v[i, order[j]];
        return (values, vectors);
    }
}
