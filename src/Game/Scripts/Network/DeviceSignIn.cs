using Ninefold.Identity;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Services;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The desktop's game-services sign-in: a local device account whose key is kept in the per-user data folder. Signing
/// in loads the key (making it on the first run); every ID token asked for afterwards is a new device token.
/// </summary>
public sealed class DeviceSignIn : IGameServicesSignIn, IGameServicesPlatform
{
    private readonly DeviceKeyStore _store;
    private readonly TimeProvider _time;
    private DeviceTokenIssuer? _issuer;

    /// <summary>A sign-in that keeps its key under <paramref name="dataFolder"/> and dates its tokens by <paramref name="timeProvider"/> (the system clock when none).</summary>
    public DeviceSignIn(string dataFolder, TimeProvider? timeProvider = null)
    {
        _store = new DeviceKeyStore(dataFolder, message => Log.Warning(message));
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <inheritdoc />
    public bool DebugLogEnabled { get; set; }

    /// <summary>The configuration given at start-up; none before.</summary>
    public SignInConfiguration? Configuration { get; private set; }

    /// <summary>The signed-in device account; empty before a sign-in.</summary>
    public string AccountKey => _issuer?.AccountKey ?? string.Empty;

    /// <inheritdoc />
    public void Initialize(SignInConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Configuration = configuration;
    }

    /// <inheritdoc />
    public IGameServicesPlatform Activate() => this;

    /// <summary>
    /// Loads or makes the device key and calls back before returning, on the calling (frame) thread: with
    /// <c>(true, "")</c>, or with <c>(false, text)</c> where the text says what is wrong with the key file.
    /// A failed sign-in may be tried again; a successful one keeps its key.
    /// </summary>
    public void Authenticate(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_issuer == null)
        {
            try
            {
                // The issuer keeps the key for the rest of the run.
                _issuer = new DeviceTokenIssuer(_store.LoadOrCreate(), _time);
            }
            catch (DeviceKeyException e)
            {
                Log.Warning($"Device sign-in failed: {e.Message}");
                callback(false, e.Message);
                return;
            }

            if (DebugLogEnabled)
            {
                Log.Info($"Signed in to the device account {_issuer.AccountKey} with the key in {_store.KeyFile}");
            }
        }

        callback(true, string.Empty);
    }

    /// <summary>A new device token for the game server at <paramref name="audience"/> for every call once signed in; empty before. Never written to a log.</summary>
    public string GetIdToken(string audience) => _issuer?.CreateToken(audience) ?? string.Empty;
}
