using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Services;
using Velmora.Services.Store;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Platform;

// The store account: starting the SDK, login with the cached login record, the login check and logout.
public partial class AdCaller
{
    /// <summary>Starts the store SDK once, then reports "tapInit" (asynchronous: returns at its first wait).</summary>
    public static void tapInit()
    {
        if (__Hotfix0_tapInit is { } hotfix)
        {
            hotfix();
            return;
        }

        StartRoutine(nameof(tapInit), TapInitRoutine);
    }

    /// <summary>Sends the cached login record, or logs the player in with the store and sends the new one (asynchronous).</summary>
    public static void tapLogin()
    {
        if (__Hotfix0_tapLogin is { } hotfix)
        {
            hotfix();
            return;
        }

        StartRoutine(nameof(tapLogin), TapLoginRoutine);
    }

    /// <summary>Reports whether the store SDK has a logged-in user (asynchronous).</summary>
    public static void tapLogCheck()
    {
        if (__Hotfix0_tapLogCheck is { } hotfix)
        {
            hotfix();
            return;
        }

        StartRoutine(nameof(tapLogCheck), TapLogCheckRoutine);
    }

    /// <summary>Ends play-time control, forgets the cached record, logs out of the store and reports "tapLogout".</summary>
    public static void tapLogOut()
    {
        if (__Hotfix0_tapLogOut is { } hotfix)
        {
            hotfix();
            return;
        }

        EngineLog.Info("YOQ TapLogOutCalled");
        PlatformSdks.PlayTimeIfMade?.Exit();
        ForgetCachedRecord();
        Store.Logout();
        Deliver(TapLogoutMessage);
    }

    private static async System.Threading.Tasks.Task TapInitRoutine()
    {
        if (!isInitTap)
        {
            Store.Start(new StoreConfig
            {
                ClientId = TDS_ClientID,
                ClientToken = TDS_ClientToken,
                ServerUrl = TDS_ServerUrl,
                Region = StoreRegion.MainlandChina,
                AnalyticsEnabled = true,
                AnalyticsChannel = Application.Platform == RuntimePlatform.Android ? "Android" : "iOS",
                GameVersion = Game.tagV.ToString(CultureInfo.InvariantCulture),
            });
            isInitTap = true;
            EngineLog.Error(InitialisedLine(StoreSdkName));
        }
        await Store.GetCurrentUserAsync();
        Deliver(TapInitMessage);
    }

    private static async System.Threading.Tasks.Task TapLoginRoutine()
    {
        EngineLog.Info("YOQ tapLogin");
        var record = new OutcomeRecord();
        string cached = PreferenceStore.GetString(CurrentUserKey, NoCachedUser);
        if (cached is not (NoCachedUser or NullCachedUser))
        {
            switch (ReadCachedRecord(cached, out OutcomeRecord? cachedRecord))
            {
                case CachedRecordState.Usable:
                    userIdentifier = cachedRecord!.GetText("userIdentifier");
                    Deliver(cachedRecord.ToJson());
                    return;
                case CachedRecordState.Unusable:
                    EngineLog.Info("AdCaller.tapLogin: the cached login record is not a record with a text \"userIdentifier\"; nothing is sent");
                    return;
            }
            // The sealed MAC key is lost: the record cannot serve, a fresh login gives a new one.
        }
        else
        {
            EngineLog.Info("YOQTEST currentUser is null");
        }

        try
        {
            ICloudUser user = await Store.LoginAsync();
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "login sucess:{0}", LogText.Escape(user.ObjectId)));
            record.Set("name", "tapLogin");
            record.Set("userID", user.ObjectId);
            record.Set("userName", user.GetValue("nickname"));
            record.Set("avatar", user.GetValue("avatar"));
            IReadOnlyDictionary<string, string?> auth = user.AuthData[SdkNames.StoreAuthDataKey];
            record.Set("unionid", auth["unionid"]);
            record.Set("openid", auth["openid"]);
            record.Set("kid", auth["kid"]);
            record.Set(OutcomeRecord.MacKeyMember, auth["mac_key"]);
            record.Set("userIdentifier", user.ObjectId);
            userIdentifier = user.ObjectId;
            EngineLog.Info("ggggg0");
            EngineLog.Info(record.ToLoggableJson());
            EngineLog.Info("ggggg1");
            CacheRecord(record, auth["mac_key"]);
            EngineLog.Info("savecurrentUser sucess:" + record.ToLoggableJson());
        }
        catch (StoreException e)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.Code, LogText.Escape(e.Message)));
            if (e.Code == StoreException.LoginCancelledCode)
            {
                record.Set("name", "tapLoginCancel");
                ForgetCachedRecord();
                EngineLog.Info("登录取消");
            }
        }
        catch (Exception)
        {
            // Any other failure sends the record as far as it was filled, unlogged.
        }
        Deliver(record.ToJson());
    }

    private static async System.Threading.Tasks.Task TapLogCheckRoutine()
    {
        var record = new OutcomeRecord();
        record.Set("name", "tapCheck");
        bool loggedIn;
        try
        {
            loggedIn = await Store.GetCurrentUserAsync() is not null;
        }
        catch (Exception)
        {
            loggedIn = false;
        }
        record.Set("result", loggedIn);
        Deliver(record.ToJson());
    }

    private enum CachedRecordState
    {
        Usable,
        Unusable,
        KeyLost,
    }

    // A record with a text or null "userIdentifier". Its MAC key comes from the secret store, which
    // wins over a plain "macKey" in the preference: a record cached before keys were sealed has
    // its key moved into the store and is rewritten without it. A session's key that is nowhere
    // (lost, or the store cannot be read) makes the record unfit: the player logs in again.
    private static CachedRecordState ReadCachedRecord(string cached, out OutcomeRecord? record)
    {
        if (!OutcomeRecord.TryParse(cached, out OutcomeRecord parsed)
            || parsed.KindOf("userIdentifier") is not (JsonValueKind.String or JsonValueKind.Null))
        {
            record = null;
            return CachedRecordState.Unusable;
        }
        record = parsed;
        bool hasPlainKey = parsed.Has(OutcomeRecord.MacKeyMember);
        string? plainKey = parsed.GetText(OutcomeRecord.MacKeyMember);
        string? sealedKey = SecretStore.Get(MacKeySecretName);
        if (sealedKey is not null)
        {
            if (hasPlainKey)
            {
                parsed.Set(OutcomeRecord.MacKeyMember, sealedKey);
                PreferenceStore.SetString(CurrentUserKey, parsed.ToLoggableJson());
            }
            else
            {
                parsed.InsertAfter("kid", OutcomeRecord.MacKeyMember, sealedKey);
            }
            return CachedRecordState.Usable;
        }
        if (plainKey is not null)
        {
            SealPlainKey(parsed, plainKey);
            return CachedRecordState.Usable;
        }
        // A session without a key (its null hides nothing), or a record without a session.
        if (hasPlainKey || !parsed.Has("kid"))
        {
            return CachedRecordState.Usable;
        }
        EngineLog.Error("AdCaller.tapLogin: the MAC key of the cached login record cannot be read; the player logs in again");
        return CachedRecordState.KeyLost;
    }

    // A key from before keys were sealed: sealed now, and the preference rewritten without it. When
    // sealing fails the key still serves this once, but never stays in plain text.
    private static void SealPlainKey(OutcomeRecord record, string plainKey)
    {
        try
        {
            SecretStore.Set(MacKeySecretName, plainKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"AdCaller.tapLogin: the MAC key of the cached login record cannot be sealed ({e.GetType().Name}); it is dropped from the preference and the next login asks the store");
        }
        PreferenceStore.SetString(CurrentUserKey, record.ToLoggableJson());
    }

    // The preference holds the record without its MAC key; the key is sealed apart. A session
    // without a key has nothing to hide: its null stays in the record.
    private static void CacheRecord(OutcomeRecord record, string? macKey)
    {
        if (macKey is null)
        {
            SecretStore.Delete(MacKeySecretName);
            PreferenceStore.SetString(CurrentUserKey, record.ToJson());
            return;
        }
        SecretStore.Set(MacKeySecretName, macKey);
        PreferenceStore.SetString(CurrentUserKey, record.ToLoggableJson());
    }

    private static void ForgetCachedRecord()
    {
        PreferenceStore.SetString(CurrentUserKey, NoCachedUser);
        SecretStore.Delete(MacKeySecretName);
    }
}
