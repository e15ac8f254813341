namespace Ninefold.Platform.Raylib;

/// <summary>An open connection to the X display (none off X11), closed on dispose.</summary>
internal sealed class DisplayConnection : IDisposable
{
    private IntPtr _handle;

    /// <summary>Takes over an open connection; <see cref="IntPtr.Zero"/> where there is no X display to hold.</summary>
    public DisplayConnection(IntPtr handle) => _handle = handle;

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        if (_handle != IntPtr.Zero)
        {
            DisplayCheck.Close(_handle);
            _handle = IntPtr.Zero;
        }
    }
}
