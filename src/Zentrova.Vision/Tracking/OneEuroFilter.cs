/*
 * Smooths one scalar signal by blending each new value into the last output, with a cutoff that
 * rises with the smoothed speed, so every call depends on the state left by the one before.
 */
namespace Zentrova.Vision.Tracking;

/// <summary>
/// One-euro filter: strong smoothing while the signal rests, little lag when it moves fast.
/// </summary>
internal sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    private bool _primed;
    private double _x, _dx, _t;

    public double Filter(double value, double timeSeconds)
    {
        if (!_primed)
        {
            _primed = true;
            _x = value;
            _dx = 0;
            _t = timeSeconds;
            return value;
        }
        var dt = timeSeconds - _t;
        // A repeated or backward timestamp counts as a 1/30 s step, which keeps the division below
        // finite.
        if (dt <= 1e-6) dt = 1.0 / 30;
        _t = timeSeconds;
        var dxRaw = (value - _x) / dt;
        _dx += Alpha(derivativeCutoff, dt) * (dxRaw - _dx);
        var cutoff = minCutoff + beta * Math.Abs(_dx);
        _x += Alpha(cutoff, dt) * (value - _x);
        return _x;
    }

    public void Reset() => _primed = false;

    private static double Alpha(double cutoff, double dt)
    {
        // With cutoff 1 and dt 1/30, tau is 0.159 and the weight 0.173.
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
