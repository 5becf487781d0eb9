using System.Globalization;
using Vantiro.Engine;
using Vantiro.SaveLoop;

// Usage: Vantiro.SaveLoop <settings file>
// Continues the counter found in the file and saves every step; after each finished save it prints the
// counter, so the parent knows which saves must survive a kill. Runs until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vantiro.SaveLoop <settings file>");
    return 2;
}

var store = new SettingsStore(args[0], message => Console.Error.WriteLine(message));
var counter = store.GetInt(SaveLoopKeys.Counter);
// A large value makes each write span many pages, so a torn write would be visible.
var padding = new string('x', SaveLoopKeys.PaddingLength);
var output = Console.Out;
while (true)
{
    counter++;
    var text = counter.ToString(CultureInfo.InvariantCulture);
    store.SetInt(SaveLoopKeys.Counter, counter);
    store.SetInt(SaveLoopKeys.Negated, -counter);
    store.SetFloat(SaveLoopKeys.AsFloat, counter);
    store.SetString(SaveLoopKeys.AsText, text);
    store.SetString(SaveLoopKeys.Padding, text + padding + text);
    store.Save();
    output.WriteLine(text);
    output.Flush();
}
