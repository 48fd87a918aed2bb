namespace Balade.Platform.Location;

/// <summary>
/// The horizontal error of a receiver, east and north in metres: a bias that wanders slowly (on each axis
/// an Ornstein-Uhlenbeck process with a time constant of <see cref="BiasTimeConstant"/> seconds) plus a
/// jitter drawn afresh at each fix. Both are Gaussian; together they give each axis a spread
/// <c>sigma = accuracy / 1.5096</c>, so that, as a phone's reported accuracy means, 68 % of the fixes fall
/// within <c>accuracy</c> metres of the truth. The same seed gives the same errors at the same times.
/// </summary>
public sealed class DriftingGaussianError
{
    public const double BiasTimeConstant = 60;

    /// <summary>Share of the variance held by the slow bias; the rest is the jitter of each fix.</summary>
    public const double BiasShare = 0.7;

    /// <summary>The radius holding 68 % of a two-dimensional Gaussian, in units of its spread per axis.</summary>
    public static readonly double RadiusOf68Percent = Math.Sqrt(-2 * Math.Log(0.32));

    private readonly Random _random;
    private readonly double _biasSigma;
    private readonly double _jitterSigma;
    private double _biasEast;
    private double _biasNorth;
    private double? _last;

    public DriftingGaussianError(double accuracy, int seed)
    {
        if (!(accuracy > 0) || !double.IsFinite(accuracy))
        {
            throw new ArgumentOutOfRangeException(nameof(accuracy), accuracy, "the accuracy must be above 0 metres");
        }

        Accuracy = accuracy;
        Sigma = accuracy / RadiusOf68Percent;
        _biasSigma = Sigma * Math.Sqrt(BiasShare);
        _jitterSigma = Sigma * Math.Sqrt(1 - BiasShare);
        _random = new Random(seed);
    }

    /// <summary>The 68 % radius asked for, metres.</summary>
    public double Accuracy { get; }

    /// <summary>The spread of each axis, metres.</summary>
    public double Sigma { get; }

    /// <summary>The error at time <paramref name="now"/> (seconds, not going back).</summary>
    public (double East, double North) Next(double now)
    {
        if (_last is not { } last)
        {
            // The bias starts where it would be after a long time on: anywhere its spread allows.
            _biasEast = _biasSigma * Gaussian();
            _biasNorth = _biasSigma * Gaussian();
        }
        else
        {
            var dt = Math.Max(0, now - last);
            var keep = Math.Exp(-dt / BiasTimeConstant);
            var fresh = _biasSigma * Math.Sqrt(1 - (keep * keep));
            _biasEast = (_biasEast * keep) + (fresh * Gaussian());
            _biasNorth = (_biasNorth * keep) + (fresh * Gaussian());
        }

        _last = now;
        return (_biasEast + (_jitterSigma * Gaussian()), _biasNorth + (_jitterSigma * Gaussian()));
    }

    // Box-Muller; 1 - NextDouble() is never 0, so the logarithm is finite.
    private double Gaussian() =>
        Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
