using Legions.Engine.Core;

namespace Legions.Engine.Platform.Ads;

/// <summary>How a video of the engine maker's network ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// Desktop stand-in of the engine maker's ad network: placements that fill after initialisation and
/// again after each showing, and videos whose result goes to the show options' callback.
/// </summary>
public static class EngineAdvertisement
{
    public const string DEFAULT_PLACEMENT = "defaultVideo";

    public static AdSimulator Simulator { get; } = new("engineads", "Engine Ads");

    /// <summary>The placements the network serves for this game.</summary>
    public static IReadOnlyList<string> Placements { get; set; } = [DEFAULT_PLACEMENT, "rewardedVideo", "video"];

    public static bool IsInitialized { get; private set; }
    public static string GameId { get; private set; } = "";
    public static bool TestMode { get; private set; }

    static EngineAdvertisement() => Runtime.Resetting += () => { IsInitialized = false; GameId = ""; };

    public static void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = true;
        foreach (var p in Placements) Simulator.Load(p);
    }

    /// <summary>Whether a placement (the default one when none is named) has a video ready.</summary>
    public static bool IsReady(string? placementId = null) => IsInitialized && Simulator.IsReady(placementId ?? DEFAULT_PLACEMENT);

    public static void Show(string? placementId, ShowOptions? options)
    {
        var placement = placementId ?? DEFAULT_PLACEMENT;
        if (!IsReady(placement))
        {
            options?.resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        Simulator.Show(placement, AdFormat.RewardedVideo, new AdShowCallbacks
        {
            Closed = outcome =>
            {
                Simulator.Load(placement);
                options?.resultCallback?.Invoke(outcome switch
                {
                    AdOutcome.Finished => ShowResult.Finished,
                    AdOutcome.Skipped => ShowResult.Skipped,
                    _ => ShowResult.Failed,
                });
            },
        });
    }
}
