using System.Text;

namespace Ninefold.Fuzzing;

/// <summary>Shows a frame of any bytes as one line of C#-like text: printable ASCII as it is, everything else escaped.</summary>
public static class FuzzText
{
    /// <summary>The frame as text that can be pasted back as a byte array literal's source.</summary>
    public static string Show(byte[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var text = new StringBuilder(frame.Length + 16);
        foreach (var b in frame)
        {
            if (b is >= 0x20 and < 0x7F && b != (byte)'\\')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append("\\x").Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return text.ToString();
    }

    /// <summary>An exception as its type, message and the frame it was thrown from.</summary>
    public static string Show(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var top = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "no stack";
        return $"{e.GetType().Name}: {e.Message} ({top})";
    }
}
