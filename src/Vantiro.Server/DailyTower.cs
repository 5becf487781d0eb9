using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vantiro.Server;

/// <summary>
/// The day's tower: one seed per UTC day, the same for everyone, from a secret kept in the database so that
/// nobody can know a later day's tower in advance; played from a fixed level on a fresh store.
/// </summary>
internal sealed class DailyTower(byte[] secret)
{
    public const int FirstLevel = 2;

    public const int LevelSpan = 19;

    public static string DateText(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static DateOnly DayOf(long unixMs) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime);

    public (int Seed, int Level) For(DateOnly day)
    {
        var mac = HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes("daily " + DateText(day)));
        var seed = BitConverter.ToInt32(mac, 0) & int.MaxValue;
        var level = FirstLevel + (int)(BitConverter.ToUInt32(mac, 4) % LevelSpan);
        return (seed, level);
    }
}
