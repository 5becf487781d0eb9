using Vantiro.Fuzz;

namespace Vantiro.Desktop.Tests;

/// <summary>
/// Every input the fuzzers kept (fuzz/cases: each crash or hang they ever found; fuzz/corpus: the seeds) goes
/// through its reader again: each must be taken or refused in the reader's own way (see FuzzTargets).
/// </summary>
public sealed class FuzzCaseTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "fuzz");

    public static TheoryData<string, string> KeptInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "cases", "corpus" })
        {
            var folder = Path.Combine(Root, kind);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetRelativePath(Root, file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KeptInputs))]
    public void FuzzCase_KeptInput_IsTakenOrRefusedByItsReader(string target, string file)
    {
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            FuzzTargets.All[target](File.ReadAllBytes(Path.Combine(Root, file)));
        }
        finally
        {
            Engine.Debug.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void FuzzCorpus_EveryReader_HasSeedsAndEveryKeptCaseAReader()
    {
        Assert.All(FuzzTargets.All.Keys, t => Assert.NotEmpty(Directory.GetFiles(Path.Combine(Root, "corpus", t))));
        var cases = Path.Combine(Root, "cases");
        if (Directory.Exists(cases))
        {
            Assert.All(Directory.GetDirectories(cases), d => Assert.Contains(Path.GetFileName(d), FuzzTargets.All.Keys));
        }
    }
}
