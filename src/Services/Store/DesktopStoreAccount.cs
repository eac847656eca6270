using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Services.Store;

/// <summary>
/// A store account a person can use on this machine. The cloud user and its session live in the
/// engine's folder of the persistent data folder ("StoreAccount/user.json"); the session's MAC key
/// is kept in the engine's <see cref="SecretStore"/>, never in that file. A login shows
/// <see cref="StoreLoginDialog"/> in the game window; its cancel, or the dialog destroyed before a
/// choice, fails the login with code 80002.
/// </summary>
public sealed class DesktopStoreAccount : IStoreAccount
{
    public const string FolderName = "StoreAccount";
    public const string UserFileName = "user.json";
    public const string DialogObjectName = "StoreLoginDialog";

    internal const string MacKeySecretName = "StoreAccount.session.mac_key";

    private readonly object _gate = new();
    private readonly Func<Font?>? _dialogFont;
    private bool _started;
    private TaskCompletionSource<ICloudUser>? _pendingLogin;

    /// <param name="dialogFont">Gives the login dialog's font when a login begins (null: a dialog without texts).</param>
    public DesktopStoreAccount(Func<Font?>? dialogFont = null)
    {
        _dialogFont = dialogFont;
    }

    public static string UserFilePath => Path.Combine(Application.PersistentDataPath, Application.EngineRuntimeFolderName, FolderName, UserFileName);

    public void Start(StoreConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (config.FindProblem() is { } problem)
        {
            throw new InvalidOperationException($"The store account cannot start: {problem}; nothing is sent");
        }
        lock (_gate)
        {
            _started = true;
        }
    }

    public Task<ICloudUser?> GetCurrentUserAsync()
    {
        EnsureStarted();
        return Task.Run(() =>
        {
            lock (_gate)
            {
                return ReadUser(out _) is { Kid: not null } stored && SecretStore.Get(MacKeySecretName) is { } macKey
                    ? (ICloudUser?)stored.ToCloudUser(macKey)
                    : null;
            }
        });
    }

    /// <summary>Shows the login dialog (call it on the main thread); a second call while it is open waits for the same choice.</summary>
    public Task<ICloudUser> LoginAsync()
    {
        EnsureStarted();
        lock (_gate)
        {
            if (_pendingLogin is { } pending)
            {
                return pending.Task;
            }
            _pendingLogin = new TaskCompletionSource<ICloudUser>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        SceneObject? dialogObject = null;
        StoreLoginDialog dialog;
        try
        {
            dialogObject = new SceneObject(DialogObjectName);
            dialog = dialogObject.AddComponent<StoreLoginDialog>();
            dialog.Font = _dialogFont?.Invoke();
        }
        catch (Exception e)
        {
            // No dialog will ever answer this login (called off the main thread, a font that failed):
            // left pending, it would hold every later login.
            TaskCompletionSource<ICloudUser> failed;
            lock (_gate)
            {
                failed = _pendingLogin!;
                _pendingLogin = null;
            }
            failed.TrySetException(e);
            if (dialogObject is not null)
            {
                SceneObject.DestroyImmediate(dialogObject);
            }
            throw;
        }
        dialog.Chosen += login =>
        {
            SceneObject.Destroy(dialogObject);
            TaskCompletionSource<ICloudUser> done;
            lock (_gate)
            {
                done = _pendingLogin!;
                _pendingLogin = null;
            }
            if (!login)
            {
                done.SetException(new StoreException(StoreException.LoginCancelledCode, "the player cancelled the login"));
                return;
            }
            try
            {
                done.SetResult(NewSession());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                done.SetException(e);
            }
        };
        return _pendingLogin!.Task;
    }

    public void Logout()
    {
        lock (_gate)
        {
            if (ReadUser(out _) is { } stored)
            {
                WriteUser(stored with { Kid = null });
            }
            SecretStore.Delete(MacKeySecretName);
        }
    }

    private void EnsureStarted()
    {
        lock (_gate)
        {
            if (!_started)
            {
                throw new InvalidOperationException("The store account has not been started");
            }
        }
    }

    // The same player keeps their cloud user across sessions; each login gets a new key.
    private ICloudUser NewSession()
    {
        lock (_gate)
        {
            StoredUser user = ReadUser(out _) ?? new StoredUser(
                RandomHex(12), "Player " + RandomHex(2).ToUpperInvariant(), null, RandomHex(16), RandomHex(16), null);
            user = user with { Kid = RandomHex(8) };
            string macKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
            SecretStore.Set(MacKeySecretName, macKey);
            WriteUser(user);
            return user.ToCloudUser(macKey);
        }
    }

    // A stored user is a few hundred bytes.
    private const int MaxUserFileSize = 65_536;

    private static string RandomHex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private static StoredUser? ReadUser(out string? problem)
    {
        problem = null;
        string path = UserFilePath;
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<StoredUser>(SafeFiles.ReadAllBytes(path, MaxUserFileSize)) is { ObjectId.Length: > 0 } user ? user : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void WriteUser(StoredUser user)
    {
        SafeFiles.WriteAllBytes(UserFilePath, JsonSerializer.SerializeToUtf8Bytes(user));
    }

    // Kid is null while no session is open.
    private sealed record StoredUser(string ObjectId, string? Nickname, string? Avatar, string Unionid, string Openid, string? Kid)
    {
        public CloudUser ToCloudUser(string macKey) => CloudUser.WithStoreEntry(ObjectId, Nickname, Avatar, Unionid, Openid, Kid, macKey);
    }
}
