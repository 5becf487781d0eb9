namespace Vantiro.Sdk;

/// <summary>One row of a world board as the WORLD tab shows it.</summary>
public readonly record struct WorldEntry(int Rank, string Name, long Value, bool Mine);

/// <summary>What the WORLD tab shows, read each time it is drawn.</summary>
public sealed record WorldTabState
{
    /// <summary>The player has no name on the server yet: the tab asks for one.</summary>
    public bool NeedsName { get; init; }

    /// <summary>Why the last name was not taken; null when none was refused.</summary>
    public string? NameProblem { get; init; }

    /// <summary>A name is on its way to the server.</summary>
    public bool Registering { get; init; }

    public string PlayerName { get; init; } = string.Empty;

    public IReadOnlyList<WorldEntry> Top { get; init; } = [];

    /// <summary>The entries around the player (the player's own among them).</summary>
    public IReadOnlyList<WorldEntry> Around { get; init; } = [];

    /// <summary>The player's rank on the board, when the player has an entry.</summary>
    public int? MyRank { get; init; }

    /// <summary>The boards were asked for and have not answered yet.</summary>
    public bool Loading { get; init; }

    /// <summary>Submissions of the player's not yet counted, in words ("2 games waiting to be sent"); empty when none.</summary>
    public string Pending { get; init; } = string.Empty;

    /// <summary>One quiet line about a failure; null when all is well.</summary>
    public string? Line { get; init; }
}

/// <summary>
/// The game's world boards as the leaderboard screen reaches them: a WORLD tab beside the local boards, drawn
/// from <see cref="State"/>. Opening the tab calls <see cref="Opened"/> (the boards are asked for); a name typed
/// at the prompt goes to <see cref="SubmitName"/>; the game calls <see cref="Refresh"/> when its state changed.
/// </summary>
public sealed class WorldTab(Func<WorldTabState> state, Action opened, Action<string> submitName)
{
    /// <summary>Names are 1 to 16 characters; the prompt's keys give letters, digits, '-' and '_'.</summary>
    public const int MaxNameLength = 16;

    public Func<WorldTabState> State { get; } = state ?? throw new ArgumentNullException(nameof(state));

    public Action Opened { get; } = opened ?? throw new ArgumentNullException(nameof(opened));

    public Action<string> SubmitName { get; } = submitName ?? throw new ArgumentNullException(nameof(submitName));

    /// <summary>Set by the screen: redraws the tab when it is the one shown.</summary>
    internal Action? Redraw { get; set; }

    /// <summary>Redraws the WORLD tab if it is open (main thread).</summary>
    public void Refresh() => Redraw?.Invoke();
}
