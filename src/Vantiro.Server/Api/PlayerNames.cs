using System.Globalization;
using System.Text;

namespace Vantiro.Server.Api;

/// <summary>Display names: 1 to 16 printable characters, unique without regard to case.</summary>
internal static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>Null when the name is fine, else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "a name is needed";
        }

        if (!name.IsNormalized(NormalizationForm.FormC))
        {
            name = name.Normalize(NormalizationForm.FormC);
        }

        var count = 0;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                return "the name holds a broken character";
            }

            // Controls, format characters (direction overrides, zero widths), unassigned and private-use code points
            // and separators other than the plain space print nothing a reader can rely on.
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (cat == UnicodeCategory.SpaceSeparator && rune.Value != ' '))
            {
                return "the name holds a character that does not print";
            }

            count++;
            i += used;
        }

        if (count > MaxLength)
        {
            return $"a name is at most {MaxLength} characters";
        }

        if (name.Trim().Length != name.Length || name.Trim().Length == 0)
        {
            return "a name neither starts nor ends with a space";
        }

        return null;
    }

    /// <summary>The form two names are compared in: case and composition do not tell names apart.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();

    public static string Clean(string name) => name.Normalize(NormalizationForm.FormC);
}
