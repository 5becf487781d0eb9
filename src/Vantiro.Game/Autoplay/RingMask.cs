namespace Vantiro.Game;

/// <summary>A ring's good spots seen at its current turn: world heading c is the ring's own c − turn.</summary>
internal readonly struct RingMask(RingView? view, bool[] spots, float turn)
{
    private readonly int _offset = (int)MathF.Round(turn);

    /// <summary>The ring read, or null for a mask that holds everywhere.</summary>
    public RingView? View { get; } = view;

    public static RingMask Anywhere(bool[] all) => new(null, all, 0f);

    public bool At(int worldBin) => spots[Headings.Mod(worldBin - _offset)];
}
