using Vantiro.Engine;

namespace Vantiro.Sdk;

/// <summary>
/// The game service of the desktop game: the player is signed in on this machine, and the leaderboards and
/// achievements live in a file in the data folder (<see cref="LocalGameServiceSettings.FileName"/>), with
/// screens of their own drawn over the game.
/// </summary>
/// <remarks>
/// Sign-ins and loads finish during the next frame, through <see cref="MainThreadQueue"/>. Changes are
/// written once per frame at most, atomically (by the settings' writer, off the frame, when there is one),
/// and on quitting through <see cref="Flush"/>. A file that
/// cannot be read or parsed is set aside with a warning and the service starts empty.
/// </remarks>
public sealed class LocalGameService : IGameService
{
    private readonly LocalGameServiceSettings _settings;
    private readonly GameServiceRecords _records;
    private readonly GameServiceScreen _screen;
    private ConnectionState _state = ConnectionState.Disconnected;
    private bool _authenticated;
    private bool _achievementsLoaded;
    private bool _dirty;
    private bool _flushQueued;
    private bool _writeWarned;

    /// <summary>Opens the records file, if there is one.</summary>
    public LocalGameService(LocalGameServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _records = new GameServiceRecords(settings.Catalog, settings.MaxEntries);
        _screen = new GameServiceScreen(_records);
        Load();
    }

    /// <inheritdoc/>
    public event Action<ConnectionResult>? ConnectionResultReceived;

    /// <inheritdoc/>
    public event Action<bool>? LeaderboardsLoaded;

    /// <inheritdoc/>
    public event Action<bool>? AuthenticationFinished;

    /// <inheritdoc/>
    public event Action<bool>? LeaderboardInfoLoaded;

    /// <inheritdoc/>
    public event Action<bool>? AchievementsLoaded;

    /// <inheritdoc/>
    public ConnectionState State => _state;

    /// <inheritdoc/>
    public bool IsScreenOpen => _screen.IsOpen;

    /// <summary>The records file.</summary>
    public string FilePath => _settings.FilePath;

    /// <summary>What the service holds (the screens show it).</summary>
    public GameServiceRecords Records => _records;

    private bool SignedIn => _state == ConnectionState.Connected || _authenticated;

    private DateTime Now => _settings.Clock.GetUtcNow().UtcDateTime;

    /// <inheritdoc/>
    public void Connect()
    {
        if (_state is ConnectionState.Connecting or ConnectionState.Connected)
        {
            return;
        }

        _state = ConnectionState.Connecting;
        var result = _settings.SignInResult;
        MainThreadQueue.Enqueue(() =>
        {
            _state = result == ConnectionResult.Success ? ConnectionState.Connected : ConnectionState.Disconnected;
            ConnectionResultReceived?.Invoke(result);
        });
    }

    /// <inheritdoc/>
    public void LoadAchievements()
    {
        if (SignedIn)
        {
            _achievementsLoaded = true;
        }
    }

    /// <inheritdoc/>
    public void LoadLeaderboards() => MainThreadQueue.Enqueue(() => LeaderboardsLoaded?.Invoke(SignedIn));

    /// <inheritdoc/>
    public void SubmitScore(string leaderboardId, long score)
    {
        if (_state == ConnectionState.Connected)
        {
            Post(leaderboardId, score);
        }
    }

    /// <inheritdoc/>
    public GameAchievement? GetAchievement(string achievementId) => _achievementsLoaded ? _records.Achievement(achievementId) : null;

    /// <inheritdoc/>
    public void IncrementAchievement(string achievementId, int steps)
    {
        if (_state == ConnectionState.Connected && _achievementsLoaded && _records.Increment(achievementId, steps, Now))
        {
            MarkDirty();
        }
    }

    /// <inheritdoc/>
    public void Authenticate()
    {
        var success = _settings.SignInResult == ConnectionResult.Success;
        MainThreadQueue.Enqueue(() =>
        {
            _authenticated = success;
            AuthenticationFinished?.Invoke(success);
            if (success)
            {
                MainThreadQueue.Enqueue(() =>
                {
                    _achievementsLoaded = true;
                    AchievementsLoaded?.Invoke(true);
                });
            }
        });
    }

    /// <inheritdoc/>
    public void LoadLeaderboardInfo(string leaderboardId) =>
        MainThreadQueue.Enqueue(() => LeaderboardInfoLoaded?.Invoke(_authenticated && _records.IsLeaderboard(leaderboardId)));

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, int context)
    {
        if (_authenticated)
        {
            Post(leaderboardId, score);
        }
    }

    /// <inheritdoc/>
    public float? GetAchievementProgress(string achievementId) =>
        _authenticated && _achievementsLoaded && _records.Achievement(achievementId) is { } a ? (float)a.Percent : null;

    /// <inheritdoc/>
    /// <remarks>There is no completion banner on the desktop.</remarks>
    public void SubmitAchievement(float percent, string achievementId, bool showCompletionBanner)
    {
        if (_authenticated && _records.SetPercent(achievementId, percent, Now))
        {
            MarkDirty();
        }
    }

    /// <inheritdoc/>
    public void ShowLeaderboards() => _screen.ShowLeaderboards();

    /// <summary>The world boards' tab on the leaderboard screen; null (no server set) leaves the screen as it was.</summary>
    public WorldTab? World
    {
        get => _screen.World;
        set => _screen.World = value;
    }

    /// <summary>Opens the leaderboard screen on its WORLD tab (nothing happens without one).</summary>
    public void ShowWorld() => _screen.ShowWorld();

    /// <inheritdoc/>
    public void ShowAchievements() => _screen.ShowAchievements();

    /// <inheritdoc/>
    public void CloseScreen() => _screen.Close();

    /// <summary>Writes pending changes now (the game calls it on quitting).</summary>
    /// <remarks>A failed write gives one warning; the changes stay pending for the next try.</remarks>
    public void Flush()
    {
        _flushQueued = false;
        if (!_dirty)
        {
            return;
        }

        var snapshot = _records.ToJson();
        if (_settings.Writer is { } writer)
        {
            // The write and its syncs are the writer's; a failure marks the records pending again.
            _dirty = false;
            writer.Replace(_settings.FilePath, snapshot, WriteHandedOver);
            return;
        }

        if (Write(snapshot))
        {
            _dirty = false;
        }
    }

    private void WriteHandedOver(byte[] snapshot)
    {
        if (!Write(snapshot))
        {
            MainThreadQueue.Enqueue(() => _dirty = true);
        }
    }

    private bool Write(byte[] snapshot)
    {
        try
        {
            AtomicFile.WriteAllBytes(_settings.FilePath, snapshot);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeWarned)
            {
                _writeWarned = true;
                Debug.LogWarning("Game service: cannot write " + _settings.FilePath + ": " + e.Message);
            }

            return false;
        }
    }

    private void Post(string leaderboardId, long score)
    {
        if (_records.Post(leaderboardId, score, Now))
        {
            MarkDirty();
        }
    }

    // Several changes of one frame (a run's end touches up to six achievements) cost one write.
    private void MarkDirty()
    {
        _dirty = true;
        if (!_flushQueued)
        {
            _flushQueued = true;
            MainThreadQueue.Enqueue(Flush);
        }
    }

    private void Load()
    {
        var path = _settings.FilePath;
        AtomicFile.RemoveStaleTemporaryFiles(path);

        // The store's rules: a regular file only (a pipe would block the start for ever), at most a size cap.
        var status = SafeFile.TryReadRegular(path, GameServiceRecords.MaxFileBytes, out var bytes, out var error);
        if (status == SafeReadStatus.Missing || (status == SafeReadStatus.Read && _records.TryLoad(bytes, out error)))
        {
            return;
        }

        var aside = AtomicFile.SetAside(path);
        Debug.LogWarning("Game service: " + path + " could not be read (" + error + "); "
            + (aside is null ? "it could not be moved aside" : "moved it to " + aside) + " and started empty.");
    }
}
