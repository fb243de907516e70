using Legions.Engine.Core;

namespace Legions.Engine.Platform.Ads;

public enum AdFormat { Banner, Interstitial, RewardedVideo }

/// <summary>How a full-screen ad ended for the viewer.</summary>
public enum AdOutcome { Finished, Skipped, Failed }

/// <summary>The knobs of a simulated ad network; changed by configuration, tests, or the overlay's controls.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Chance in [0, 1] that a load request gets an ad.</summary>
    public float Fill { get; set; } = 1f;

    /// <summary>Per-placement fill, overriding <see cref="Fill"/>.</summary>
    public Dictionary<string, float> PlacementFill { get; } = new(StringComparer.Ordinal);

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>When set, every showing ends this way by itself after <see cref="AutoSeconds"/>; otherwise the viewer decides.</summary>
    public AdOutcome? AutoOutcome { get; set; }

    public float AutoSeconds { get; set; } = 0.1f;

    /// <summary>Length of a video ad in real seconds.</summary>
    public float VideoSeconds { get; set; } = 15f;

    /// <summary>A video may be skipped after this many seconds.</summary>
    public float SkipAfterSeconds { get; set; } = 5f;

    /// <summary>An interstitial may be closed after this many seconds.</summary>
    public float CloseAfterSeconds { get; set; } = 3f;

    public float FillFor(string placement) => PlacementFill.TryGetValue(placement, out var f) ? f : Fill;
}

/// <summary>What a simulated network reports about one showing; each runs on the main thread.</summary>
public sealed class AdShowCallbacks
{
    public Action? Opened { get; init; }

    /// <summary>The video played to its end (the moment a reward is earned).</summary>
    public Action? Completed { get; init; }

    public Action<AdOutcome>? Closed { get; init; }
}

/// <summary>A full-screen ad on screen: its clock, what the viewer may do, and how it ends.</summary>
public sealed class AdShowing
{
    private readonly AdShowCallbacks callbacks;
    private TimerHandle? completeTimer;
    private TimerHandle? autoTimer;

    internal AdShowing(AdSimulator network, string placement, AdFormat format, AdShowCallbacks callbacks)
    {
        Network = network;
        Placement = placement;
        Format = format;
        this.callbacks = callbacks;
        StartedAt = Time.UnscaledTime;
        Duration = format == AdFormat.RewardedVideo ? network.Settings.VideoSeconds : network.Settings.CloseAfterSeconds;
    }

    public AdSimulator Network { get; }
    public string Placement { get; }
    public AdFormat Format { get; }
    public float StartedAt { get; }

    /// <summary>Seconds the ad runs before it may be closed (a video's length, an interstitial's wait).</summary>
    public float Duration { get; }

    public float Elapsed => Time.UnscaledTime - StartedAt;

    public float Remaining => Math.Max(0f, Duration - Elapsed);

    /// <summary>The video reached its end, or the interstitial's wait is over.</summary>
    public bool Completed { get; private set; }

    public bool IsOpen { get; private set; }

    public AdOutcome? Outcome { get; private set; }

    public bool CanSkip => IsOpen && Format == AdFormat.RewardedVideo && !Completed && Elapsed >= Network.Settings.SkipAfterSeconds;

    public bool CanClose => IsOpen && (Completed || Elapsed >= Duration);

    internal void Open()
    {
        IsOpen = true;
        callbacks.Opened?.Invoke();
        completeTimer = Runtime.Timers.Schedule(Duration, Complete, realtime: true);
        if (Network.Settings.AutoOutcome is { } auto)
            autoTimer = Runtime.Timers.Schedule(Network.Settings.AutoSeconds, () => Resolve(auto), realtime: true);
    }

    private void Complete()
    {
        if (!IsOpen || Completed) return;
        Completed = true;
        callbacks.Completed?.Invoke();
    }

    /// <summary>Closes a finished ad (the close button).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (!Completed && Elapsed >= Duration) Complete();
        End(Completed ? AdOutcome.Finished : AdOutcome.Skipped);
    }

    /// <summary>Leaves a video before its end (the skip button): no reward.</summary>
    public void Skip()
    {
        if (!IsOpen) return;
        End(AdOutcome.Skipped);
    }

    /// <summary>The ad breaks down while showing.</summary>
    public void Fail()
    {
        if (!IsOpen) return;
        End(AdOutcome.Failed);
    }

    /// <summary>Ends the showing the given way at once, as the simulator controls and tests do.</summary>
    public void Resolve(AdOutcome outcome)
    {
        if (!IsOpen) return;
        if (outcome == AdOutcome.Finished) Complete();
        End(outcome);
    }

    private void End(AdOutcome outcome)
    {
        IsOpen = false;
        Outcome = outcome;
        completeTimer?.Cancel();
        autoTimer?.Cancel();
        Network.OnShowingEnded(this);
        callbacks.Closed?.Invoke(outcome);
    }

    internal void Abandon()
    {
        IsOpen = false;
        completeTimer?.Cancel();
        autoTimer?.Cancel();
    }
}

/// <summary>A banner strip on screen.</summary>
public sealed record AdBanner(AdSimulator Network, string Placement, string Kind);

/// <summary>
/// One simulated ad network: placements that load with a fill chance, full-screen showings with a
/// clock and close/skip rules, and banners. Everything runs on the main thread in real time.
/// </summary>
public sealed class AdSimulator
{
    private enum SlotState { Empty, Loading, Ready }

    private readonly Dictionary<string, SlotState> slots = new(StringComparer.Ordinal);
    private readonly List<AdBanner> banners = [];
    private int generation;

    public AdSimulator(string name, string label)
    {
        Name = name;
        Label = label;
        AdSimulators.Add(this);
    }

    public string Name { get; }

    /// <summary>What the overlay calls the network.</summary>
    public string Label { get; }

    public AdNetworkSettings Settings { get; private set; } = new();

    public AdShowing? Showing { get; private set; }

    public IReadOnlyList<AdBanner> Banners => banners;

    public bool IsReady(string placement) => slots.TryGetValue(placement, out var s) && s == SlotState.Ready;

    public bool IsLoading(string placement) => slots.TryGetValue(placement, out var s) && s == SlotState.Loading;

    /// <summary>Asks for an ad; <paramref name="done"/> gets whether one came. A ready or loading placement is left as it is.</summary>
    public void Load(string placement, Action<bool>? done = null)
    {
        if (IsReady(placement)) { done?.Invoke(true); return; }
        if (IsLoading(placement)) return;
        slots[placement] = SlotState.Loading;
        int gen = generation;
        Runtime.Timers.Schedule(Settings.LoadSeconds, () =>
        {
            if (gen != generation) return;
            bool filled = Roll(Settings.FillFor(placement));
            slots[placement] = filled ? SlotState.Ready : SlotState.Empty;
            done?.Invoke(filled);
        }, realtime: true);
    }

    /// <summary>Shows the ready ad of a placement; none when nothing is ready or another ad is on screen.</summary>
    public AdShowing? Show(string placement, AdFormat format, AdShowCallbacks callbacks)
    {
        if (!IsReady(placement) || AdSimulators.FullScreen is not null) return null;
        slots[placement] = SlotState.Empty;
        var showing = new AdShowing(this, placement, format, callbacks);
        Showing = showing;
        showing.Open();
        return showing;
    }

    /// <summary>Puts up a banner when the network fills it; true when it is on screen.</summary>
    public bool ShowBanner(string placement, string kind = "banner")
    {
        if (banners.Any(b => b.Placement == placement)) return true;
        if (!Roll(Settings.FillFor(placement))) return false;
        banners.Add(new AdBanner(this, placement, kind));
        return true;
    }

    public bool HideBanner(string placement) => banners.RemoveAll(b => b.Placement == placement) > 0;

    public void HideAllBanners() => banners.Clear();

    internal void OnShowingEnded(AdShowing showing)
    {
        if (Showing == showing) Showing = null;
    }

    /// <summary>Back to the state of a fresh start: nothing loaded or shown, default settings.</summary>
    public void Reset()
    {
        generation++;
        slots.Clear();
        banners.Clear();
        Showing?.Abandon();
        Showing = null;
        Settings = new AdNetworkSettings();
    }

    private static bool Roll(float fill) => fill >= 1f || (fill > 0f && GameRandom.Value < fill);
}

/// <summary>Every simulated network, for the overlay that draws them and for resets.</summary>
public static class AdSimulators
{
    private static readonly List<AdSimulator> all = [];

    static AdSimulators() => Runtime.Resetting += () => { foreach (var n in all.ToArray()) n.Reset(); };

    public static IReadOnlyList<AdSimulator> All => all;

    internal static void Add(AdSimulator network) => all.Add(network);

    /// <summary>The full-screen ad on screen, if any (one at a time across networks).</summary>
    public static AdShowing? FullScreen
    {
        get
        {
            // Asked every frame: a plain loop, no garbage.
            foreach (var n in all)
                if (n.Showing is { IsOpen: true } s) return s;
            return null;
        }
    }

    public static IEnumerable<AdBanner> Banners => all.SelectMany(n => n.Banners);

    /// <summary>The first banner showing on any network, if any; asked every frame, so a plain loop.</summary>
    public static AdBanner? FirstBanner
    {
        get
        {
            foreach (var n in all)
                if (n.Banners.Count > 0) return n.Banners[0];
            return null;
        }
    }
}
