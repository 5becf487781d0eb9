using SharpFuzz;
using Vantiro.Engine;
using Vantiro.Fuzz;

// Vantiro.Fuzz instrument DLL...       instruments assemblies in place for afl-fuzz
// Vantiro.Fuzz TARGET                  runs TARGET under afl-fuzz (the input on standard input)
// Vantiro.Fuzz TARGET FILE|FOLDER...   runs TARGET on each file, saying which ones fail
if (args.Length == 0 || (args[0] != "instrument" && !FuzzTargets.All.ContainsKey(args[0])))
{
    Console.Error.WriteLine("usage: Vantiro.Fuzz instrument DLL... | TARGET [FILE|FOLDER...]; targets: " + string.Join(", ", FuzzTargets.All.Keys));
    return 2;
}

if (args[0] == "instrument")
{
    foreach (var dll in args[1..])
    {
        Fuzzer.Instrument(dll, static _ => true, Options.Value);
        Console.WriteLine("instrumented " + dll);
    }

    return 0;
}

var target = FuzzTargets.All[args[0]];
if (args.Length == 1)
{
    // Instrumented code may run only inside the fork server, once afl's coverage map is in place.
    Fuzzer.Run(stream =>
    {
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        Debug.ConsoleEnabled = false;
        Debug.Reset();
        target(bytes.ToArray());
    });
    return 0;
}

Debug.ConsoleEnabled = false;

var failed = 0;
foreach (var file in args[1..].SelectMany(a => Directory.Exists(a) ? Directory.GetFiles(a) : [a]))
{
    try
    {
        target(File.ReadAllBytes(file));
    }
    catch (Exception e)
    {
        failed++;
        Console.Error.WriteLine(file + ": " + e.GetType().Name + ": " + e.Message);
    }
}

return failed == 0 ? 0 : 1;
