namespace Ninefold.Tools.ContentArt;

/// <summary>A colour with straight alpha, channels from 0 to 1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>A colour from 0..255 channels.</summary>
    public static Rgba Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour part of the way from this one to another.</summary>
    public Rgba Mix(Rgba other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(R + ((other.R - R) * t), G + ((other.G - G) * t), B + ((other.B - B) * t), A + ((other.A - A) * t));
    }

    /// <summary>This colour darkened towards black.</summary>
    public Rgba Darker(float t) => Mix(new Rgba(0f, 0f, 0f, A), t);

    /// <summary>This colour lightened towards white.</summary>
    public Rgba Lighter(float t) => Mix(new Rgba(1f, 1f, 1f, A), t);

    /// <summary>This colour with another alpha.</summary>
    public Rgba WithAlpha(float a) => this with { A = a };
}
