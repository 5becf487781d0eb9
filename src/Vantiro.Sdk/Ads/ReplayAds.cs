using System.Text;
using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The ads service when a game is recorded or replayed. The live service answers on a thread of its own after
/// real delays, so what the game hears, and when, is kept: the start-up's statuses, every answer to
/// "is a video loaded", every show, and each notification at the frame its handed-over work runs. Replaying,
/// the same answers and notifications come back at the same frames, and no service is asked (the video itself
/// is shown by the same overlay, driven by the replayed input and clock).
/// </summary>
public sealed class ReplayAds : IAds, IDisposable
{
    [ThreadStatic]
    private static Notice? _delivering;

    private readonly IAds? _inner;
    private readonly LocalAdsSettings _settings;
    private readonly Video _video;
    private Action<AdsInitializationStatus>? _onInitialized;

    private ReplayAds(IAds? inner, LocalAdsSettings settings)
    {
        _inner = inner;
        _settings = settings;
        _video = new Video(this);
        if (inner is null)
        {
            ReplayPlayer.FrameStarted += OnReplayFrame;
        }
    }

    private enum Kind : byte
    {
        Initialized,
        Loaded,
        Shown,
        FailedToLoad,
        Rewarded,
        Closed,
    }

    public IRewardedVideo RewardedVideo => _video;

    /// <summary>Wraps the live service and keeps what the game hears from it.</summary>
    public static ReplayAds Recording(IAds inner) => new(inner ?? throw new ArgumentNullException(nameof(inner)), new LocalAdsSettings());

    /// <summary>Gives back what a recording kept; the video overlay is the local service's, with these settings.</summary>
    public static ReplayAds Replaying(LocalAdsSettings settings) => new(null, settings);

    public void Initialize(Action<AdsInitializationStatus> onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        if (_inner is null)
        {
            _onInitialized = onInitialized;
            return;
        }

        // The start-up's answer is handed to the main thread, so the frame it reaches the game is known.
        _inner.Initialize(status => MainThreadQueue.Enqueue(() =>
        {
            Keep(Kind.Initialized, w =>
            {
                w.Write7BitEncodedInt(status.AdapterStatusMap.Count);
                foreach (var (name, state) in status.AdapterStatusMap)
                {
                    w.Write(name);
                    w.Write((byte)state);
                }
            });
            onInitialized(status);
        }));
    }

    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_inner is not null && _delivering is { } notice)
        {
            // Work handed over by a notification: the notification is kept at the frame the work runs.
            _inner.ExecuteInUpdate(() =>
            {
                Keep(notice.Kind, notice.Write);
                action();
            });
            return;
        }

        if (_inner is not null)
        {
            _inner.ExecuteInUpdate(action);
        }
        else
        {
            MainThreadQueue.Enqueue(action);
        }
    }

    public void Dispose()
    {
        ReplayPlayer.FrameStarted -= OnReplayFrame;
        (_inner as IDisposable)?.Dispose();
    }

    private static void Keep(Kind kind, Action<BinaryWriter>? write)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)kind);
            write?.Invoke(w);
        }

        Replay.Record(ReplayEventKind.Ads, buffer.ToArray());
    }

    // Recorded notifications of this frame are raised first thing, so the work they hand over runs in this
    // frame's update, where it ran when recorded.
    private void OnReplayFrame()
    {
        while (Replay.TryTake(ReplayEventKind.Ads, static p => p.Length > 0 && (Kind)p[0] is Kind.Initialized or Kind.FailedToLoad or Kind.Rewarded or Kind.Closed, out var payload))
        {
            try
            {
                Raise(payload);
            }
            catch (Exception e) when (ReplayText.IsDamage(e))
            {
                Replay.Damaged("an unreadable notice of the rewarded-video service");
                return;
            }
        }
    }

    private void Raise(byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload, 1, payload.Length - 1), ReplayText.Strict);
        switch ((Kind)payload[0])
        {
            case Kind.Initialized:
                var adapters = new List<KeyValuePair<string, AdapterState>>();
                for (int i = 0, n = r.Read7BitEncodedInt(); i < n; i++)
                {
                    var name = r.ReadString();
                    var state = r.ReadByte();
                    if (!Enum.IsDefined((AdapterState)state))
                    {
                        throw new FormatException("an unknown adapter state");
                    }

                    adapters.Add(new(name, (AdapterState)state));
                }

                var status = new AdsInitializationStatus(adapters);
                var callback = _onInitialized;
                MainThreadQueue.Enqueue(() => callback?.Invoke(status));
                break;
            case Kind.FailedToLoad:
                _video.RaiseFailed(r.ReadString());
                break;
            case Kind.Rewarded:
                var type = r.ReadString();
                var amount = r.ReadDouble();
                if (!double.IsFinite(amount))
                {
                    throw new FormatException("an impossible reward");
                }

                _video.RaiseRewarded(type, amount);
                break;
            case Kind.Closed:
                _video.RaiseClosed();
                break;
        }
    }

    private static bool TakeAnswer(Kind kind) =>
        Replay.TryTake(ReplayEventKind.Ads, p => p.Length >= 2 && (Kind)p[0] == kind, out var payload) && payload[1] != 0;

    private sealed record Notice(Kind Kind, Action<BinaryWriter>? Write);

    private sealed class Video(ReplayAds owner) : IRewardedVideo
    {
        private bool _subscribed;

        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

        public event EventHandler<AdReward>? OnAdRewarded;

        public event EventHandler? OnAdClosed;

        private RewardedVideoOverlay? _shown;

        private IRewardedVideo? Inner => owner._inner?.RewardedVideo;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            if (Inner is { } inner)
            {
                Subscribe(inner);
                inner.LoadAd(request, adUnitId);
            }
        }

        public bool IsLoaded()
        {
            if (Inner is not { } inner)
            {
                return TakeAnswer(Kind.Loaded);
            }

            var loaded = inner.IsLoaded();
            Keep(Kind.Loaded, w => w.Write(loaded));
            return loaded;
        }

        public void Show()
        {
            if (Inner is { } inner)
            {
                Subscribe(inner);
                var shown = inner.IsLoaded();
                Keep(Kind.Shown, w => w.Write(shown));
                inner.Show();
                return;
            }

            if (TakeAnswer(Kind.Shown))
            {
                // The same video as recorded; how it ends comes from the recording, not from this overlay.
                _shown = RewardedVideoOverlay.Open(owner._settings.VideoSeconds, owner._settings.EndCardSeconds, static () => { }, static () => { });
            }
        }

        public bool IsShowing => Inner is { } inner ? inner.IsShowing : _shown is { IsClosed: false, IsDestroyed: false };

        public void Close()
        {
            if (Inner is { } inner)
            {
                inner.Close();
            }
            else if (IsShowing)
            {
                _shown!.Close();
            }
        }

        public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

        public void RaiseRewarded(string type, double amount) => OnAdRewarded?.Invoke(this, new AdReward(type, amount));

        public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

        private void Subscribe(IRewardedVideo inner)
        {
            if (_subscribed)
            {
                return;
            }

            _subscribed = true;
            inner.OnAdFailedToLoad += (_, e) => Deliver(new Notice(Kind.FailedToLoad, w => w.Write(e.Message)), () => OnAdFailedToLoad?.Invoke(this, e));
            inner.OnAdRewarded += (_, e) => Deliver(new Notice(Kind.Rewarded, w => { w.Write(e.Type); w.Write(e.Amount); }), () => OnAdRewarded?.Invoke(this, e));
            inner.OnAdClosed += (_, e) => Deliver(new Notice(Kind.Closed, null), () => OnAdClosed?.Invoke(this, e));
        }

        private static void Deliver(Notice notice, Action raise)
        {
            _delivering = notice;
            try
            {
                raise();
            }
            finally
            {
                _delivering = null;
            }
        }
    }
}
