namespace TowerTide.Game;

/// <summary>
/// Ratings from a set of two-sided results: the Bradley-Terry model (the chance that i beats j is
/// γi / (γi + γj)) fitted by maximum likelihood and written on the Elo scale, with each rating's standard
/// error from the curvature of the likelihood. One drawn game between every pair is added before fitting,
/// so a kind that won everything still gets a finite rating.
/// </summary>
public sealed class Ladder
{
    public const double Mean = 1500;
    /// <summary>Elo points per unit of the log-strength.</summary>
    public static readonly double Scale = 400 / Math.Log(10);

    readonly int n;
    readonly double[,] games, wins;

    public int Games { get; private set; }

    public Ladder(int entrants)
    {
        n = entrants;
        games = new double[n, n];
        wins = new double[n, n];
    }

    /// <summary>One game between a and b: a scored 1 (won), 0 (lost) or 0.5 (no result).</summary>
    public void Add(int a, int b, double scoreOfA)
    {
        if (a == b) return;
        games[a, b]++; games[b, a]++;
        wins[a, b] += scoreOfA;
        wins[b, a] += 1 - scoreOfA;
        Games++;
    }

    /// <summary>Ratings (mean <see cref="Mean"/>) and their standard errors, both in Elo points.</summary>
    public (double[] rating, double[] error) Solve()
    {
        var g = new double[n, n];
        var w = new double[n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            if (i == j) continue;
            g[i, j] = games[i, j] + 1;
            w[i] += wins[i, j] + 0.5;
        }
        // the minorise-maximise steps of Hunter (2004): each converges to the unique maximum
        var gamma = new double[n];
        Array.Fill(gamma, 1.0);
        for (int iter = 0; iter < 10000; iter++)
        {
            double change = 0;
            var next = new double[n];
            for (int i = 0; i < n; i++)
            {
                double d = 0;
                for (int j = 0; j < n; j++)
                    if (j != i) d += g[i, j] / (gamma[i] + gamma[j]);
                next[i] = d > 0 ? w[i] / d : gamma[i];
            }
            double logMean = 0;
            for (int i = 0; i < n; i++) logMean += Math.Log(next[i]);
            logMean /= n;
            for (int i = 0; i < n; i++)
            {
                next[i] = Math.Exp(Math.Log(next[i]) - logMean);
                change = Math.Max(change, Math.Abs(Math.Log(next[i] / gamma[i])));
            }
            gamma = next;
            if (change < 1e-12) break;
        }
        // the information matrix in log-strengths is a weighted Laplacian; its pseudo-inverse is the covariance
        // of ratings that sum to zero
        var info = new double[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            if (i == j) continue;
            double p = gamma[i] / (gamma[i] + gamma[j]);
            double v = g[i, j] * p * (1 - p);
            info[i, j] -= v;
            info[i, i] += v;
        }
        var shifted = new double[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            shifted[i, j] = info[i, j] + 1.0 / n;
        var inverse = Invert(shifted);
        var rating = new double[n];
        var error = new double[n];
        for (int i = 0; i < n; i++)
        {
            rating[i] = Mean + Scale * Math.Log(gamma[i]);
            double variance = inverse[i, i] - 1.0 / n;
            error[i] = Scale * Math.Sqrt(Math.Max(0, variance));
        }
        return (rating, error);
    }

    /// <summary>Gauss-Jordan with partial pivoting; the matrix here is always well conditioned.</summary>
    static double[,] Invert(double[,] a)
    {
        int n = a.GetLength(0);
        var m = new double[n, 2 * n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++) m[i, j] = a[i, j];
            m[i, n + i] = 1;
        }
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++)
                if (Math.Abs(m[r, c]) > Math.Abs(m[pivot, c])) pivot = r;
            if (pivot != c)
                for (int j = 0; j < 2 * n; j++) (m[c, j], m[pivot, j]) = (m[pivot, j], m[c, j]);
            double d = m[c, c];
            for (int j = 0; j < 2 * n; j++) m[c, j] /= d;
            for (int r = 0; r < n; r++)
            {
                if (r == c) continue;
                double f = m[r, c];
                if (f == 0) continue;
                for (int j = 0; j < 2 * n; j++) m[r, j] -= f * m[c, j];
            }
        }
        var inv = new double[n, n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++) inv[i, j] = m[i, n + j];
        return inv;
    }
}
