using Kavdun.Engine;

namespace Kavdun.Game.Tests.Pieces;

/// <summary>
/// How a colour looks to a player without one kind of cone, and how far apart two colours look: the simulations of
/// Machado, Oliveira and Fernandes (2009) at severity 1, applied in linear RGB, and the CIEDE2000 difference in
/// CIELAB under D65, both written from their published formulas.
/// </summary>
internal static class ColourVision
{
    public enum Deficiency { Protanopia, Deuteranopia, Tritanopia }

    // the published 3 × 3 matrices for severity 1.0, rows for the output's red, green and blue
    private static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };
    private static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };
    private static readonly double[,] Tritanopia =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    public readonly record struct Lab(double L, double A, double B);

    /// <summary>The colour as the deficiency sees it, as a CIELAB colour; what falls outside the display's gamut is
    /// clipped to it, as a screen would show it.</summary>
    public static Lab Seen(Color colour, Deficiency deficiency)
    {
        var m = deficiency switch
        {
            Deficiency.Protanopia => Protanopia,
            Deficiency.Deuteranopia => Deuteranopia,
            _ => Tritanopia,
        };
        double r = Linear(colour.R), g = Linear(colour.G), b = Linear(colour.B);
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0.0, 1.0);
        return FromLinear(Row(0), Row(1), Row(2));
    }

    /// <summary>The colour as a full trichromat sees it.</summary>
    public static Lab Normal(Color colour) => FromLinear(Linear(colour.R), Linear(colour.G), Linear(colour.B));

    private static double Linear(float channel)
    {
        double c = channel;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static Lab FromLinear(double r, double g, double b)
    {
        // sRGB primaries to XYZ, D65
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return new Lab(116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
    }

    /// <summary>CIEDE2000 with the parametric factors at 1.</summary>
    public static double DeltaE2000(Lab one, Lab two)
    {
        double c1 = Math.Sqrt(one.A * one.A + one.B * one.B), c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        double cMean = (c1 + c2) / 2.0;
        double c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1.0 - Math.Sqrt(c7 / (c7 + Math.Pow(25.0, 7))));
        double a1 = (1.0 + g) * one.A, a2 = (1.0 + g) * two.A;
        double c1p = Math.Sqrt(a1 * a1 + one.B * one.B), c2p = Math.Sqrt(a2 * a2 + two.B * two.B);
        double h1 = Hue(a1, one.B), h2 = Hue(a2, two.B);

        double dL = two.L - one.L;
        double dC = c2p - c1p;
        double dh;
        if (c1p * c2p == 0.0) dh = 0.0;
        else if (Math.Abs(h2 - h1) <= 180.0) dh = h2 - h1;
        else if (h2 - h1 > 180.0) dh = h2 - h1 - 360.0;
        else dh = h2 - h1 + 360.0;
        double dH = 2.0 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dh / 2.0));

        double lMean = (one.L + two.L) / 2.0;
        double cpMean = (c1p + c2p) / 2.0;
        double hMean;
        if (c1p * c2p == 0.0) hMean = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180.0) hMean = (h1 + h2) / 2.0;
        else if (h1 + h2 < 360.0) hMean = (h1 + h2 + 360.0) / 2.0;
        else hMean = (h1 + h2 - 360.0) / 2.0;

        double t = 1.0 - 0.17 * Math.Cos(Radians(hMean - 30.0)) + 0.24 * Math.Cos(Radians(2.0 * hMean))
                   + 0.32 * Math.Cos(Radians(3.0 * hMean + 6.0)) - 0.20 * Math.Cos(Radians(4.0 * hMean - 63.0));
        double dTheta = 30.0 * Math.Exp(-Math.Pow((hMean - 275.0) / 25.0, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2.0 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25.0, 7)));
        double l50 = (lMean - 50.0) * (lMean - 50.0);
        double sl = 1.0 + 0.015 * l50 / Math.Sqrt(20.0 + l50);
        double sc = 1.0 + 0.045 * cpMean;
        double sh = 1.0 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Radians(2.0 * dTheta)) * rc;

        double tl = dL / sl, tc = dC / sc, th = dH / sh;
        return Math.Sqrt(tl * tl + tc * tc + th * th + rt * tc * th);

        static double Hue(double a, double b)
        {
            if (a == 0.0 && b == 0.0) return 0.0;
            double h = Math.Atan2(b, a) * 180.0 / Math.PI;
            return h < 0.0 ? h + 360.0 : h;
        }

        static double Radians(double degrees) => degrees * Math.PI / 180.0;
    }
}
