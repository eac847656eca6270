using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Services;
using Velmora.Services.PlayTime;
using Velmora.Services.Store;

namespace Velmora.Shell.Platform;

// Minors' play-time control: start, the SDK's event callback, presence and the user's figures.
public partial class AdCaller
{
    internal const string PlayTimeSdkName = SdkNames.StoreShortName + "防沉迷SDK";

    /// <summary>Initialises the play-time SDK once; sends {"name" : "tapAntiAddictionInit"} on every call.</summary>
    public static void initAntiAddiction()
    {
        if (__Hotfix0_initAntiAddiction is { } hotfix)
        {
            hotfix();
            return;
        }

        if (!isInitTapAA)
        {
            PlayTime.CurrentConfig.GameId = TDS_ClientID;
            var config = new PlayTimeConfig { GameId = TDS_ClientID, ShowSwitchAccount = false, Region = StoreRegion.MainlandChina };
            PlayTime.Init(config, OnPlayTimeEvent);
            EngineLog.Error(InitialisedLine(PlayTimeSdkName));
            isInitTapAA = true;
        }
        Deliver(TapAntiAddictionInitMessage);
    }

    /// <summary>Starts the control for <see cref="userIdentifier"/> as a store user.</summary>
    public static void antiAddiction()
    {
        if (__Hotfix0_antiAddiction is { } hotfix)
        {
            hotfix();
            return;
        }

        PlayTime.Startup(userIdentifier ?? "", true);
    }

    /// <summary>Tells the SDK that the player entered the game.</summary>
    public static void EnterGame()
    {
        if (__Hotfix0_EnterGame is { } hotfix)
        {
            hotfix();
            return;
        }

        PlayTime.EnterGame();
    }

    /// <summary>Tells the SDK that the player left the game, then quits the application.</summary>
    public static void ExitGame()
    {
        if (__Hotfix0_ExitGame is { } hotfix)
        {
            hotfix();
            return;
        }

        PlatformSdks.PlayTimeIfMade?.LeaveGame();
        Application.Quit();
    }

    /// <summary>The SDK's age range of the current user, unchanged.</summary>
    public static int getAgeRange()
    {
        if (__Hotfix0_getAgeRange is { } hotfix)
        {
            return hotfix();
        }

        return PlayTime.GetAgeRange();
    }

    /// <summary>The SDK's remaining play time of the current user in seconds, unchanged.</summary>
    public static int getRemainTimeInSec()
    {
        if (__Hotfix0_getRemainTimeInSec is { } hotfix)
        {
            return hotfix();
        }

        return PlayTime.GetRemainingTimeInSeconds();
    }

    // Called on the SDK's thread: nothing may escape to it.
    private static void OnPlayTimeEvent(int code, string message)
    {
        string what = "play-time event " + code.ToString(CultureInfo.InvariantCulture);
        RunSdkCallback(what, () =>
        {
            var record = new OutcomeRecord();
            record.Set("name", "antiAddiction");
            record.Set("errcode", code);
            // The message is an argument, never part of the format, so its braces stand as they are.
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "code: {0} error MessageAA: {1}", code, LogText.Escape(message)));
            string json = record.ToJson();
            ReportToScripts(what, receiver => receiver.SDKRouter(json));
        });
    }
}
